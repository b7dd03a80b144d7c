namespace Lantern.Engine.Events;

/// <summary>An event record of the event system: selection events and the per-frame update of the selected node.</summary>
public class BaseEventData : AbstractEventData
{
    readonly EventSystem mEventSystem;

    public BaseEventData(EventSystem eventSystem)
    {
        mEventSystem = eventSystem ?? throw new ArgumentNullException(nameof(eventSystem));
    }

    public EventSystem eventSystem => mEventSystem;

    /// <summary>The node currently selected.</summary>
    public Node selectedObject
    {
        get => mEventSystem.currentSelected;
        set => mEventSystem.SetSelected(value, this);
    }
}
