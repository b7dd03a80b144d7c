using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Conversions between screen points and rect nodes (a null camera means the screen-space overlay).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, in the rect's
    /// local space. False when the plane is seen edge-on (no such point).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where the view ray through <paramref name="screenPoint"/> meets the rect's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        if (rect is null) throw new ArgumentNullException(nameof(rect));
        var origin = cam is null ? new Vector3(screenPoint, 0) : cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        var m = rect.LocalToWorldMatrix;
        var planePoint = new Vector3(m.M41, m.M42, m.M43);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, Matrix4x4.Transpose(rect.WorldToLocalMatrix)));
        float denom = normal.Z; // the ray runs along +z
        if (MathF.Abs(denom) < 1e-6f) { worldPoint = default; return false; }
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        worldPoint = origin + new Vector3(0, 0, t);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint)
    {
        var s = cam is null ? worldPoint : cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>True when the screen point falls inside the rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }
}
