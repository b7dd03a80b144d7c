namespace Lantern.Engine;

/// <summary>
/// The frame's triangles in draw order, grouped into batches. Rebuilt only when something on screen
/// changed; <see cref="Version"/> counts the rebuilds so renderers upload only then.
/// </summary>
public sealed class DrawList
{
    DrawVertex[] mVertices = new DrawVertex[1024];
    DrawBatch[] mBatches = new DrawBatch[64];

    public int VertexCount { get; private set; }
    public int BatchCount { get; private set; }
    public int Version { get; private set; }

    public DrawVertex[] Vertices => mVertices;
    public DrawBatch[] Batches => mBatches;

    public ReadOnlySpan<DrawBatch> BatchSpan => mBatches.AsSpan(0, BatchCount);
    public ReadOnlySpan<DrawVertex> VertexSpan => mVertices.AsSpan(0, VertexCount);

    public void Clear()
    {
        VertexCount = 0;
        BatchCount = 0;
        Version++;
    }

    /// <summary>Appends triangles; joins the last batch when texture, material and clip match.</summary>
    public void Add(ReadOnlySpan<DrawVertex> vertices, Texture2D texture, Material material, bool clipped, Rect clip)
    {
        if (vertices.Length == 0) return;
        if (VertexCount + vertices.Length > mVertices.Length)
            Array.Resize(ref mVertices, Math.Max(mVertices.Length * 2, VertexCount + vertices.Length));
        vertices.CopyTo(mVertices.AsSpan(VertexCount));
        if (BatchCount > 0)
        {
            ref var last = ref mBatches[BatchCount - 1];
            if (ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) && last.clipped == clipped && (!clipped || last.clipRect == clip))
            {
                last.vertexCount += vertices.Length;
                VertexCount += vertices.Length;
                return;
            }
        }
        if (BatchCount == mBatches.Length) Array.Resize(ref mBatches, mBatches.Length * 2);
        mBatches[BatchCount++] = new DrawBatch
        {
            texture = texture, material = material, clipped = clipped, clipRect = clipped ? clip : default,
            firstVertex = VertexCount, vertexCount = vertices.Length,
        };
        VertexCount += vertices.Length;
    }
}
