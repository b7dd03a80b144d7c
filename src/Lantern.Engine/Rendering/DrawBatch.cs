namespace Lantern.Engine;

/// <summary>Consecutive triangles drawn with one texture, one material and one clip rectangle.</summary>
public struct DrawBatch
{
    public Texture2D texture;
    /// <summary>Null: the renderer's default shader.</summary>
    public Material material;
    public bool clipped;
    /// <summary>Screen pixels, origin bottom-left; only when <see cref="clipped"/>.</summary>
    public Rect clipRect;
    public int firstVertex;
    public int vertexCount;
}
