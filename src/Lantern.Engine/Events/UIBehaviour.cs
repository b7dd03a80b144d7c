namespace Lantern.Engine.Events;

/// <summary>Base of the UI controls: a behaviour that says whether it takes part in UI events right now.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>True while the component is enabled on an active node.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The node's rect transform (null on a plain node).</summary>
    public RectTransform rectTransform => Node?.RectTransform;
}
