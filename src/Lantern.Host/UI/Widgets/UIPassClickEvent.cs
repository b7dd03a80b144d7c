using Lantern.Engine;
using Lantern.Engine.Events;

namespace Lantern.Host;

/// <summary>
/// Hands a click on its node on to the first node below the pointer that handles clicks itself
/// (handlers on that node only, not its parents): for overlays that must not swallow clicks.
/// </summary>
public class UIPassClickEvent : Behaviour, IPointerClickHandler
{
    public bool isPass = true;

    readonly List<RaycastResult> mHits = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isPass || eventData is null) return;
        var events = EventSystem.current;
        if (events is null) return;
        mHits.Clear();
        events.RaycastAll(eventData, mHits);
        var clicked = eventData.pointerCurrentRaycast.node;
        try
        {
            foreach (var hit in mHits)
            {
                var node = hit.node;
                if (node == null || ReferenceEquals(node, clicked) || ReferenceEquals(node, Node)) continue; // never back to itself
                if (ExecuteEvents.Execute(node, eventData, ExecuteEvents.pointerClickHandler)) break;
            }
        }
        finally { mHits.Clear(); }
    }
}
