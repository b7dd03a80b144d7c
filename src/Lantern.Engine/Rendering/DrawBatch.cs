namespace Lantern.Engine;

/// <summary>Consecutive quads of a draw list drawn with one texture, one material and one clip rectangle.</summary>
public struct DrawBatch
{
    public Texture2D texture;
    /// <summary>Null: the renderer's default shader.</summary>
    public Material material;
    public bool clipped;
    /// <summary>Screen pixels, origin bottom-left; only when <see cref="clipped"/>.</summary>
    public Rect clipRect;
    /// <summary>Both multiples of four: whole quads.</summary>
    public int firstVertex;
    public int vertexCount;
}
