namespace Lantern.Engine;

/// <summary>A run of vertices of a draw list: the first one's index and how many.</summary>
public struct DrawRange
{
    public int firstVertex;
    public int vertexCount;

    public DrawRange(int firstVertex, int vertexCount)
    {
        this.firstVertex = firstVertex;
        this.vertexCount = vertexCount;
    }

    public override string ToString() => $"[{firstVertex}, {firstVertex + vertexCount})";
}
