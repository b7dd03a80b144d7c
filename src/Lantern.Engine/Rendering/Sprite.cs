using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A rectangle of a texture with a pivot and a 9-slice border. <see cref="rect"/> is in texture
/// pixels with the origin at the bottom-left corner; the border (left, bottom, right, top) is in
/// pixels from the rectangle's edges. A sheet's main sprite holds its slices (<see cref="GetSlice"/>).
/// </summary>
public sealed class Sprite : Asset
{
    readonly Texture2D mTexture;
    readonly Rect mRect;
    readonly Vector2 mPivot;
    readonly Vector4 mBorder;
    Sprite[] mSlices = Array.Empty<Sprite>();

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, string name)
    {
        mTexture = texture;
        mRect = rect;
        mPivot = pivot;
        mBorder = border;
        Name = name;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/> (the whole texture when null).</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null, Vector2? pivot = null, Vector4? border = null, string name = null)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture), "a sprite needs a texture");
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.width <= 0 || r.height <= 0 || r.x < 0 || r.y < 0 || r.XMax > texture.Width || r.YMax > texture.Height)
            throw new ArgumentException($"sprite \"{name ?? texture.Name}\": rect {r} does not lie inside the {texture.Width}x{texture.Height} texture");
        var b = border ?? Vector4.Zero;
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > r.width || b.Y + b.W > r.height)
            throw new ArgumentException($"sprite \"{name ?? texture.Name}\": border {b} does not fit its {r.width}x{r.height} rect");
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f), b, name ?? texture.Name);
    }

    public Texture2D texture => mTexture;
    public Rect rect => mRect;
    /// <summary>Pivot as a fraction of the rect.</summary>
    public Vector2 pivot => mPivot;
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 border => mBorder;
    public bool HasBorder => mBorder != Vector4.Zero;

    /// <summary>The rect's texture coordinates: (min u, min v, max u, max v).</summary>
    public Vector4 OuterUV => new(mRect.x / mTexture.Width, mRect.y / mTexture.Height, mRect.XMax / mTexture.Width, mRect.YMax / mTexture.Height);

    /// <summary>The texture coordinates of the rect less its border.</summary>
    public Vector4 InnerUV => new((mRect.x + mBorder.X) / mTexture.Width, (mRect.y + mBorder.Y) / mTexture.Height,
        (mRect.XMax - mBorder.Z) / mTexture.Width, (mRect.YMax - mBorder.W) / mTexture.Height);

    /// <summary>The slices of a sheet, in the order of its import data.</summary>
    public IReadOnlyList<Sprite> Slices => mSlices;

    public Sprite GetSlice(string name)
    {
        foreach (var s in mSlices) if (s.Name == name) return s;
        return null;
    }

    internal void SetSlices(Sprite[] slices) => mSlices = slices ?? Array.Empty<Sprite>();

    public override string ToString() => mDestroyed ? "null" : $"{Name} (Sprite)";
}
