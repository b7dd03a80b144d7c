using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Draws a texture over the rect, sampling the part given by <see cref="uvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    [Serialized("texture")] Texture2D mTexture;
    [Serialized("uvRect")] Rect mUvRect = new(0, 0, 1, 1);

    public Texture2D texture { get => mTexture; set { if (!ReferenceEquals(mTexture, value)) { mTexture = value; SetAllDirty(); } } }

    /// <summary>Texture coordinates of the drawn part: x, y of its bottom-left corner, width, height.</summary>
    public Rect uvRect { get => mUvRect; set { if (mUvRect != value) { mUvRect = value; SetVerticesDirty(); } } }

    public override Texture2D mainTexture => mTexture == null ? Texture2D.WhiteTexture : mTexture;

    /// <summary>Sizes the rect to the drawn part of the texture, in pixels.</summary>
    public override void SetNativeSize()
    {
        var rt = rectTransform;
        if (mTexture == null || rt is null) return;
        rt.SetSizeWithCurrentAnchors(0, MathF.Round(mTexture.Width * mUvRect.width));
        rt.SetSizeWithCurrentAnchors(1, MathF.Round(mTexture.Height * mUvRect.height));
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.Rect;
        AddQuad(vh, r.Min, r.Max, color, mUvRect.Min, mUvRect.Max);
    }
}
