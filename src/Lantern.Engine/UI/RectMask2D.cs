using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Clips everything below its node to its rect (shrunk by <see cref="padding"/>: left, bottom, right, top).</summary>
public sealed class RectMask2D : Behaviour
{
    internal override bool AffectsDrawing => true;

    public Vector4 padding;

    /// <summary>The clip rectangle in screen pixels: the rect's screen bounds less the padding.</summary>
    public Rect ClipRect => MaskRects.ScreenBounds(Node.RectTransform, padding);
}
