/*
 * Builds the mesh for one UI picture from a sprite, a colour and the fill settings. The property
 * setters store a value and mark the graphic dirty only when it differs; the geometry itself is
 * made in OnPopulateMesh, which hands the rect to Simple, Sliced or Filled. These map the sprite's
 * UV rectangles onto the rect and append to the VertexHelper they are given. Filled cuts a single
 * quad for the straight methods and leaves the radial one to Radial, which fans triangles round
 * the rect's centre.
 */
using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// Draws a sprite: stretched over the rect (simple), as a 9-slice whose border keeps its pixel size
/// (sliced), or partly, by <see cref="fillAmount"/> (filled: horizontal, vertical or radial).
/// Without a sprite it draws the rect in its colour.
/// </summary>
public class Image : MaskableGraphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>
    /// The origin enums name the values of the plain int in mFillOrigin, whose meaning changes with
    /// the fill method. Their order matters: Radial switches on the bare numbers of Origin360.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    [Serialized("sprite")] Sprite mSprite;
    [Serialized("type")] Type mType;
    /// <summary>
    /// Honoured by Simple and Filled; Sliced spans the whole rect regardless.
    /// </summary>
    [Serialized("preserveAspect")] bool mPreserveAspect;
    [Serialized("fillCenter")] bool mFillCenter = true;
    [Serialized("fillMethod")] FillMethod mFillMethod = FillMethod.Radial360;
    [Serialized("fillOrigin")] int mFillOrigin;
    [Serialized("fillAmount")] float mFillAmount = 1f;
    [Serialized("fillClockwise")] bool mFillClockwise = true;
    Sprite mOverrideSprite;

    public Sprite sprite { get => mSprite; set { if (!ReferenceEquals(mSprite, value)) { mSprite = value; SetAllDirty(); } } }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite overrideSprite { get => activeSprite; set { if (!ReferenceEquals(mOverrideSprite, value)) { mOverrideSprite = value; SetAllDirty(); } } }

    /// <summary>
    /// A sprite that compares equal to null comes out as a real null reference, which the ?. and
    /// pattern tests in mainTexture and hasBorder depend on.
    /// </summary>
    public Sprite activeSprite => mOverrideSprite != null ? mOverrideSprite : (mSprite == null ? null : mSprite);

    public Type type { get => mType; set { if (mType != value) { mType = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => mPreserveAspect; set { if (mPreserveAspect != value) { mPreserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => mFillCenter; set { if (mFillCenter != value) { mFillCenter = value; SetVerticesDirty(); } } }
    public FillMethod fillMethod { get => mFillMethod; set { if (mFillMethod != value) { mFillMethod = value; SetVerticesDirty(); } } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => mFillOrigin; set { if (mFillOrigin != value) { mFillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamped before the comparison, so setting 1.5 on a full image leaves it at 1 and asks for no
    /// rebuild.
    /// </summary>
    public float fillAmount { get => mFillAmount; set { value = Math.Clamp(value, 0f, 1f); if (mFillAmount != value) { mFillAmount = value; SetVerticesDirty(); } } }
    public bool fillClockwise { get => mFillClockwise; set { if (mFillClockwise != value) { mFillClockwise = value; SetVerticesDirty(); } } }

    public bool hasBorder => activeSprite is { HasBorder: true };

    public override Texture2D mainTexture => activeSprite?.texture ?? Texture2D.WhiteTexture;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        var rt = rectTransform;
        if (s == null || rt is null) return;
        rt.SetSizeWithCurrentAnchors(0, s.rect.width);
        rt.SetSizeWithCurrentAnchors(1, s.rect.height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        var r = rectTransform.Rect;
        Color32 c = color;
        // Without a sprite the type, fill amount and aspect are all ignored.
        if (s == null) { AddQuad(vh, r.Min, r.Max, c, Vector2.Zero, Vector2.One); return; }
        switch (mType)
        {
            // A sliced image whose sprite has no border fails this guard and falls to Simple.
            case Type.Sliced when s.HasBorder: Sliced(vh, s, r, c); break;
            case Type.Filled: Filled(vh, s, r, c); break;
            default: Simple(vh, s, r, c); break;
        }
    }

    void Simple(VertexHelper vh, Sprite s, Rect r, Color32 c)
    {
        var uv = s.OuterUV;
        if (mPreserveAspect) r = FitAspect(r, s.rect.width / s.rect.height);
        AddQuad(vh, r.Min, r.Max, c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>
    /// Shrinks the side that is too long for the aspect (width over height) and shares the spare
    /// room by the pivot. A 200 by 100 rect with aspect 1 and pivot 0.5 becomes 100 wide, moved
    /// right by 50; pivot 0 would keep it at the left edge.
    /// </summary>
    Rect FitAspect(Rect r, float aspect)
    {
        var pivot = rectTransform.Pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    void Sliced(VertexHelper vh, Sprite s, Rect r, Color32 c)
    {
        var b = s.border; // left, bottom, right, top
        // A rect smaller than the border squeezes the border, keeping its proportions.
        float kx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        // Each axis is squeezed on its own: borders of 30 and 30 in a height of 40 give 40 / 60,
        // so each takes 20 and the middle row has no height left.
        float ky = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * kx, r.XMax - b.Z * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * ky, r.YMax - b.W * ky, r.YMax };
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !mFillCenter) continue;
                // Drops cells without area, which come from a zero border or from a squeezed axis.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    void Filled(VertexHelper vh, Sprite s, Rect r, Color32 c)
    {
        if (mFillAmount <= 0f) return;
        var uv = s.OuterUV;
        if (mPreserveAspect) r = FitAspect(r, s.rect.width / s.rect.height);
        float f = mFillAmount;
        switch (mFillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The U range is cut by the same fraction as the width, so the picture is
                // uncovered, not compressed: at 0.25 a rect 200 wide gives a quad 50 wide with a
                // quarter of the texture.
                float w = r.width * f, du = (uv.Z - uv.X) * f;
                if (mFillOrigin == (int)OriginHorizontal.Right)
                    AddQuad(vh, new Vector2(r.XMax - w, r.YMin), r.Max, c, new Vector2(uv.Z - du, uv.Y), new Vector2(uv.Z, uv.W));
                else
                    AddQuad(vh, r.Min, new Vector2(r.XMin + w, r.YMax), c, new Vector2(uv.X, uv.Y), new Vector2(uv.X + du, uv.W));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, dv = (uv.W - uv.Y) * f;
                if (mFillOrigin == (int)OriginVertical.Top)
                    AddQuad(vh, new Vector2(r.XMin, r.YMax - h), r.Max, c, new Vector2(uv.X, uv.W - dv), new Vector2(uv.Z, uv.W));
                else
                    AddQuad(vh, r.Min, new Vector2(r.XMax, r.YMin + h), c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y + dv));
                return;
            }
            default:
                Radial(vh, r, uv, c, f);
                return;
        }
    }

    /// <summary>
    /// Adds the centre, the point where the sweep starts on the edge, the corners it passes and the
    /// point where it ends, then fans triangles over them. For a square filled 0.25 clockwise from
    /// the bottom, the sweep runs from -90 to -180 degrees and passes only the bottom-left corner,
    /// giving two triangles.
    /// </summary>
    void Radial(VertexHelper vh, Rect r, Vector4 uv, Color32 c, float f)
    {
        if (f >= 1f) { AddQuad(vh, r.Min, r.Max, c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W)); return; }
        var centre = r.Center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        // Degrees counter-clockwise from the right; the mask wraps any stored origin into 0 to 3.
        float start = (mFillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = f * 360f;
        float dir = mFillClockwise ? -1f : 1f;
        // Corners along the sweep, in sweep order.
        Span<float> cornerS = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[] { new(hw, hh), new(-hw, hh), new(-hw, -hh), new(hw, -hh) };
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Atan2(corners[i].Y, corners[i].X) * 180f / MathF.PI;
            // Degrees travelled from the start to reach this corner, in the fill's own direction,
            // so one ascending order serves both directions.
            cornerS[i] = Mod((a - start) * dir, 360f);
        }
        int start0 = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), c, UvAt(centre, r, uv));
        AddBoundary(vh, RayToEdge(start, hw, hh) + centre, r, uv, c);
        Span<int> order = stackalloc int[] { 0, 1, 2, 3 };
        // Insertion sort of the indices only; corners and cornerS stay in step with each other.
        for (int i = 1; i < 4; i++)
            for (int k = i; k > 0 && cornerS[order[k]] < cornerS[order[k - 1]]; k--) (order[k], order[k - 1]) = (order[k - 1], order[k]);
        for (int i = 0; i < 4; i++)
        {
            float s = cornerS[order[i]];
            // A corner lying exactly on the start or end ray is left out, since the ray's own
            // point already stands there.
            if (s > 0f && s < sweep) AddBoundary(vh, corners[order[i]] + centre, r, uv, c);
        }
        AddBoundary(vh, RayToEdge(start + dir * sweep, hw, hh) + centre, r, uv, c);
        // Indices count from start0 because the helper may already hold vertices. The fan is right
        // only if the boundary points were added in sweep order.
        for (int i = start0 + 1; i < vh.currentVertCount - 1; i++) vh.AddTriangle(start0, i, i + 1);
    }

    static void AddBoundary(VertexHelper vh, Vector2 p, Rect r, Vector4 uv, Color32 c) => vh.AddVert(new Vector3(p, 0), c, UvAt(p, r, uv));

    static Vector2 UvAt(Vector2 p, Rect r, Vector4 uv) =>
        new(uv.X + (uv.Z - uv.X) * (p.X - r.x) / r.width, uv.Y + (uv.W - uv.Y) * (p.Y - r.y) / r.height);

    /// <summary>
    /// Scales the direction until it meets the nearer pair of sides, relative to the centre. With
    /// half sizes 50 and 20 at 45 degrees, the top is met first, at (20, 20).
    /// </summary>
    static Vector2 RayToEdge(float degrees, float hw, float hh)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        // At -90 degrees the float cosine is tiny but not zero; the limit makes that axis lose the
        // Min below.
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    static float Mod(float x, float m)
    {
        // The remainder keeps the sign of x: -135 % 360 is -135, lifted to 225.
        float r = x % m;
        return r < 0 ? r + m : r;
    }
}
