using Lantern.Engine;

namespace Lantern.Host;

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
