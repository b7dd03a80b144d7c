/*
 * Builds a single tinted quad for a sprite, placed so that the sprite's pivot falls on the node's
 * origin. Setting a different sprite or colour calls SetDirty, which has the base class run
 * OnPopulateMesh again before the next frame.
 */
using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>Draws a sprite at its pixel size around its pivot, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Serialized("sprite")] Sprite mSprite;
    [Serialized("color")] Color mColor = Color.White;

    public Sprite sprite
    {
        get => mSprite;
        set { if (!ReferenceEquals(mSprite, value)) { mSprite = value; SetDirty(); } }
    }

    public Color color
    {
        get => mColor;
        set { if (mColor != value) { mColor = value; SetDirty(); } }
    }

    public override Texture2D mainTexture => mSprite == null ? Texture2D.WhiteTexture : mSprite.texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (mSprite == null) return;
        var r = mSprite.rect;
        // The pivot is a fraction of the sprite's size: (0.5, 0.5) on a 64 by 32 sprite puts this
        // corner at (-32, -16).
        var min = new Vector2(-mSprite.pivot.X * r.width, -mSprite.pivot.Y * r.height);
        var uv = mSprite.OuterUV;
        Color32 c = mColor;
        // Triangle indices count from the vertices already in the helper.
        int s = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(min.X, min.Y + r.height, 0), c, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(min.X + r.width, min.Y + r.height, 0), c, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(min.X + r.width, min.Y, 0), c, new Vector2(uv.Z, uv.Y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}
