/*
 * Computes axis-aligned rectangles for clipping: the bounds of a transformed rect, and the overlap
 * of two rects.
 */
using System.Numerics;

namespace Lantern.Engine.UI;

internal static class MaskRects
{
    /// <summary>
    /// Padding insets left, bottom, right and top in local units, before the transform. All four
    /// corners are needed because of rotation: a 100 by 100 rect turned 45 degrees gives bounds
    /// about 141 wide.
    /// </summary>
    internal static Rect ScreenBounds(RectTransform rt, Vector4 padding)
    {
        if (rt is null) return default;
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        float x0 = r.XMin + padding.X, y0 = r.YMin + padding.Y, x1 = r.XMax - padding.Z, y1 = r.YMax - padding.W;
        var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var b = Vector3.Transform(new Vector3(x0, y1, 0), m);
        var c = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var d = Vector3.Transform(new Vector3(x1, y0, 0), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(minX, minY, MathF.Max(minX, maxX), MathF.Max(minY, maxY));
    }

    /// <summary>
    /// Rects that do not meet give zero size, not a negative one: 0 to 10 against 20 to 30 yields
    /// width 0 at 20.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
