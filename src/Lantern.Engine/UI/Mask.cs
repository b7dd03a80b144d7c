using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// Clips its subtree to the rect of its node. The node's own graphic is drawn only while
/// <see cref="showMaskGraphic"/> is set. The clip follows the rect's bounds on screen, not the
/// picture's shape.
/// </summary>
public sealed class Mask : Behaviour
{
    internal override bool AffectsDrawing => true;

    public bool showMaskGraphic = true;

    public Rect ClipRect => MaskRects.ScreenBounds(Node.RectTransform, Vector4.Zero);
}
