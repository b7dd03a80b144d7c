using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>Where the adjusters read the UI root and the adapted screen: the layer manager, else the node's root canvas.</summary>
internal static class AdjustorRoot
{
    internal static LayerManager Layers => AppFacade.Instance.GetManager<LayerManager>();

    internal static Transform RootOf(Component c)
    {
        var root = Layers?.Root;
        if (root != null) return root;
        var canvas = c.GetComponentInParent<Canvas>(true);
        return canvas == null ? null : canvas.rootCanvas.Transform;
    }
}
