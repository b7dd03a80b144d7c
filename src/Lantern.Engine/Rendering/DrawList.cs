using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The frame's quads in draw order, grouped into batches: four vertices each, drawn as the
/// triangles 0-1-2 and 2-3-0 (a lone triangle repeats its last corner, so its second triangle has no
/// area), which lets a renderer draw them indexed from one fixed index buffer and upload two thirds
/// of the vertices a triangle list needs. It is kept between frames and only
/// what changed is written again: <see cref="Version"/> counts the changes, and
/// <see cref="ChangedRanges"/> holds the vertices the last change wrote, so a renderer that holds
/// the previous version uploads only those (any other version: the whole list).
/// </summary>
public sealed class DrawList
{
    const int MAX_RANGES = 32;

    DrawVertex[] mVertices = new DrawVertex[1024];
    // Made on the first quad with a second coordinate other than zero, or when a renderer asks:
    // most lists never need one.
    Vector2[] mSecond;
    DrawBatch[] mBatches = new DrawBatch[64];
    readonly DrawRange[] mRanges = new DrawRange[MAX_RANGES];
    int mRangeCount;
    bool mChanging;

    public int VertexCount { get; private set; }
    public int BatchCount { get; private set; }
    public int Version { get; private set; }

    public DrawVertex[] Vertices => mVertices;
    /// <summary>Each vertex's second texture coordinate, unchanged from the mesh (same index as <see cref="Vertices"/>).</summary>
    public Vector2[] SecondTexCoords => mSecond ??= new Vector2[mVertices.Length];
    public DrawBatch[] Batches => mBatches;

    public ReadOnlySpan<DrawBatch> BatchSpan => mBatches.AsSpan(0, BatchCount);
    public ReadOnlySpan<DrawVertex> VertexSpan => mVertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> SecondTexCoordSpan => SecondTexCoords.AsSpan(0, VertexCount);

    /// <summary>The vertices written since the previous version (some may lie past <see cref="VertexCount"/>).</summary>
    public ReadOnlySpan<DrawRange> ChangedRanges => mRanges.AsSpan(0, mRangeCount);

    /// <summary>Vertices per quad.</summary>
    public const int QUAD_VERTICES = 4;

    /// <summary>Starts a new version with no quads.</summary>
    public void Clear()
    {
        EndChange();
        BeginChange();
        VertexCount = 0;
        BatchCount = 0;
    }

    /// <summary>Appends quads (four vertices each, second texture coordinates zero); joins the last batch when texture, material and clip match.</summary>
    public void Add(ReadOnlySpan<DrawVertex> vertices, Texture2D texture, Material material, bool clipped, Rect clip) =>
        Add(vertices, default, texture, material, clipped, clip);

    /// <summary>Appends quads with their second texture coordinates (empty: all zero).</summary>
    public void Add(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<Vector2> second, Texture2D texture, Material material, bool clipped, Rect clip)
    {
        if (second.Length != 0 && second.Length != vertices.Length)
            throw new ArgumentException($"{second.Length} second texture coordinates for {vertices.Length} vertices", nameof(second));
        if (vertices.Length % QUAD_VERTICES != 0)
            throw new ArgumentException($"quads take four vertices each, not {vertices.Length} in all", nameof(vertices));
        if (vertices.Length == 0) return;
        int at = VertexCount;
        Write(at, vertices, second);
        VertexCount = at + vertices.Length;
        if (BatchCount > 0)
        {
            ref var last = ref mBatches[BatchCount - 1];
            if (Joins(last, texture, material, clipped, clip))
            {
                last.vertexCount += vertices.Length;
                return;
            }
        }
        if (BatchCount == mBatches.Length) Array.Resize(ref mBatches, mBatches.Length * 2);
        mBatches[BatchCount++] = NewBatch(texture, material, clipped, clip, at, vertices.Length);
    }

    internal static bool Joins(in DrawBatch last, Texture2D texture, Material material, bool clipped, Rect clip) =>
        ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material) && last.clipped == clipped && (!clipped || last.clipRect == clip);

    internal static DrawBatch NewBatch(Texture2D texture, Material material, bool clipped, Rect clip, int first, int count) => new()
    {
        texture = texture, material = material, clipped = clipped, clipRect = clipped ? clip : default,
        firstVertex = first, vertexCount = count,
    };

    /// <summary>Opens a new version on the first change of a build; later changes join it.</summary>
    internal void BeginChange()
    {
        if (mChanging) return;
        mChanging = true;
        Version++;
        mRangeCount = 0;
    }

    /// <summary>Closes the version a build wrote; the next change opens another.</summary>
    internal void EndChange() => mChanging = false;

    /// <summary>Copies vertices and their second coordinates (empty: zero) to <paramref name="at"/>, growing the store, and records the range.</summary>
    internal void Write(int at, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<Vector2> second)
    {
        BeginChange();
        int end = at + vertices.Length;
        if (end > mVertices.Length) Grow(end);
        vertices.CopyTo(mVertices.AsSpan(at));
        if (second.Length != 0 && (mSecond is not null || second.ContainsAnyExcept(Vector2.Zero))) second.CopyTo(SecondTexCoords.AsSpan(at));
        else mSecond?.AsSpan(at, vertices.Length).Clear();
        MarkChanged(at, vertices.Length);
    }

    /// <summary>Hands out the store's vertices from <paramref name="at"/> for a writer to fill, growing the store, and records the range.</summary>
    /// <remarks><paramref name="second"/> is empty when the list holds no second coordinates and <paramref name="withSecond"/> is false (they are all zero).</remarks>
    internal void Open(int at, int count, bool withSecond, out Span<DrawVertex> vertices, out Span<Vector2> second)
    {
        BeginChange();
        int end = at + count;
        if (end > mVertices.Length) Grow(end);
        vertices = mVertices.AsSpan(at, count);
        second = mSecond is null && !withSecond ? default : SecondTexCoords.AsSpan(at, count);
        MarkChanged(at, count);
    }

    void Grow(int end)
    {
        int size = Math.Max(mVertices.Length * 2, end);
        Array.Resize(ref mVertices, size);
        if (mSecond is not null) Array.Resize(ref mSecond, size);
    }

    void MarkChanged(int first, int count)
    {
        int end = first + count;
        if (mRangeCount > 0)
        {
            ref var last = ref mRanges[mRangeCount - 1];
            int lastEnd = last.firstVertex + last.vertexCount;
            if (first <= lastEnd && end >= last.firstVertex)
            {
                int start = Math.Min(first, last.firstVertex);
                last = new DrawRange(start, Math.Max(end, lastEnd) - start);
                return;
            }
        }
        if (mRangeCount < MAX_RANGES) { mRanges[mRangeCount++] = new DrawRange(first, count); return; }
        // Too many scattered writes: one range over all of them uploads less often than many small ones.
        int min = first, max = end;
        for (int i = 0; i < mRangeCount; i++)
        {
            min = Math.Min(min, mRanges[i].firstVertex);
            max = Math.Max(max, mRanges[i].firstVertex + mRanges[i].vertexCount);
        }
        mRanges[0] = new DrawRange(min, max - min);
        mRangeCount = 1;
    }

    /// <summary>Sets batch <paramref name="index"/> during a layout; true when it differs from what was there.</summary>
    internal bool SetBatch(int index, in DrawBatch batch)
    {
        if (index == mBatches.Length) Array.Resize(ref mBatches, mBatches.Length * 2);
        ref var old = ref mBatches[index];
        bool same = index < BatchCount && ReferenceEquals(old.texture, batch.texture) && ReferenceEquals(old.material, batch.material)
            && old.clipped == batch.clipped && old.clipRect == batch.clipRect && old.firstVertex == batch.firstVertex && old.vertexCount == batch.vertexCount;
        old = batch;
        return !same;
    }

    /// <summary>Ends a layout: the list holds <paramref name="vertices"/> vertices in <paramref name="batches"/> batches.</summary>
    internal void SetCounts(int vertices, int batches)
    {
        if (vertices != VertexCount || batches != BatchCount) BeginChange();
        for (int i = batches; i < BatchCount; i++) mBatches[i] = default; // let go of textures and materials
        VertexCount = vertices;
        BatchCount = batches;
    }
}
