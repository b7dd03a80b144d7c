using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A mesh being built: vertices and triangles (three vertex indices each). Graphics fill it when
/// they rebuild; mesh modifiers then read and rewrite it, either vertex by vertex or as a triangle
/// stream (three vertices per triangle).
/// </summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> mVerts = new(64);
    readonly List<int> mIndices = new(96);

    public int currentVertCount => mVerts.Count;
    public int currentIndexCount => mIndices.Count;

    public void Clear()
    {
        mVerts.Clear();
        mIndices.Clear();
    }

    public void AddVert(UIVertex v) => mVerts.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) => mVerts.Add(new UIVertex(position, color, uv0, uv1));

    public void AddTriangle(int a, int b, int c)
    {
        int n = mVerts.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) names a vertex beyond the {n} added");
        mIndices.Add(a); mIndices.Add(b); mIndices.Add(c);
    }

    /// <summary>Adds four vertices (in the order given) and the triangles 0-1-2 and 2-3-0.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = mVerts.Count;
        for (int i = 0; i < 4; i++) mVerts.Add(quad[i]);
        mIndices.Add(start); mIndices.Add(start + 1); mIndices.Add(start + 2);
        mIndices.Add(start + 2); mIndices.Add(start + 3); mIndices.Add(start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = mVerts[i];

    public void SetUIVertex(UIVertex vertex, int i) => mVerts[i] = vertex;

    public UIVertex GetVertex(int i) => mVerts[i];

    public int GetIndex(int i) => mIndices[i];

    /// <summary>Fills <paramref name="stream"/> with the mesh as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < mIndices.Count; i++) stream.Add(mVerts[mIndices[i]]);
    }

    /// <summary>Adds a triangle list (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException($"a triangle stream holds a multiple of three vertices, not {stream.Count}", nameof(stream));
        int start = mVerts.Count;
        for (int i = 0; i < stream.Count; i++)
        {
            mVerts.Add(stream[i]);
            mIndices.Add(start + i);
        }
    }

    /// <summary>Adds vertices and triangles whose indices count from the first added vertex.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        int start = mVerts.Count;
        mVerts.AddRange(verts);
        for (int i = 0; i < indices.Count; i++) mIndices.Add(start + indices[i]);
    }
}
