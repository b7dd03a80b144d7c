using System.Numerics;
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

/// <summary>Scales its node, once, by how the UI root's shape differs from the 720 × 1280 design (or the reverse).</summary>
public class UIScreenAdjustor : Behaviour
{
    public bool isReverse;

    protected override void Start()
    {
        if (AdjustorRoot.RootOf(this) is not RectTransform root) return;
        var r = root.Rect;
        float ratio = r.width / r.height;
        float f = isReverse ? ratio / 0.5625f : 0.5625f / ratio;
        Transform.LocalScale *= f;
    }
}

/// <summary>Sets its node's scale, once, so that its scale relative to the UI root is <see cref="localScale"/>.</summary>
public class UILossyScaleAdjustor : Behaviour
{
    public Vector3 localScale = Vector3.One;

    protected override void Start()
    {
        var root = AdjustorRoot.RootOf(this);
        if (root == null) return;
        float q = Transform.LossyScale.X / root.LossyScale.X;
        Transform.LocalScale = localScale / q;
    }
}

/// <summary>Grows a mask drawn for the 720 × 1280 design, once, by how much the adapted screen exceeds it.</summary>
public class UIMaskScale : Behaviour
{
    protected override void Start()
    {
        var layers = AdjustorRoot.Layers;
        if (layers == null) return;
        var size = layers.ScreenSize;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(size.X - 720f + s.X, size.Y - 1280f + s.Y, s.Z);
    }
}

/// <summary>Keeps its node at <see cref="scale"/> in screen pixels whatever the canvas scale.</summary>
public class UINativeScale : Behaviour
{
    public Vector3 scale = Vector3.One;

    protected override void Start() => SetScale(scale);

    public void SetScale(Vector3 value)
    {
        scale = value;
        var root = AdjustorRoot.RootOf(this);
        if (root == null) return;
        Transform.LocalScale = value / root.LocalScale.X;
    }
}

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
