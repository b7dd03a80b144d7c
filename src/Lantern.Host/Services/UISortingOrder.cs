using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>Draws its node's canvas, or its renderers, at <see cref="orderInParent"/> above the enclosing canvas.</summary>
public class UISortingOrder : Behaviour
{
    public int orderInParent = 1;

    protected override void Start() => Reset();

    public void SetOrder(int order)
    {
        orderInParent = order;
        Reset();
    }

    /// <summary>The nearest canvas from the parent node upwards (never the node's own), or null.</summary>
    public Canvas GetParentCanvas()
    {
        var parent = Transform.Parent;
        return parent == null ? null : parent.Node.GetComponentInParent<Canvas>(true);
    }

    public void Reset()
    {
        var parent = GetParentCanvas();
        var own = GetComponent<Canvas>();
        if (own != null)
        {
            if (parent == null) return;
            own.overrideSorting = true;
            own.sortingOrder = parent.sortingOrder + orderInParent;
            return;
        }
        var renderers = Node.GetComponentsInChildren<Renderer>(false);
        if (renderers.Length == 0 || parent == null) return;
        foreach (var r in renderers) r.sortingOrder = parent.sortingOrder + orderInParent;
    }
}
