using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Engine.UI;

/// <summary>
/// What one drawable keeps between frames: its mesh in local space, in quads as the draw list holds
/// them, and the matrix, opacity and clip it was last carried to the screen with. There is no screen
/// copy: the draw list's vertices are written straight from the local quads and the matrix, when
/// one of those changed or the mesh moved to another place in the list. It also remembers where the
/// draw list holds its vertices, so a change writes only them.
/// Two triangles (a, b, c), (c, d, a) become the four corners a, b, c, d, and a triangle without
/// such a partner becomes (a, b, c, c), whose second triangle has no area and draws nothing.
/// </summary>
internal sealed class MeshCache
{
    /// <summary>A corner without its second texture coordinate, which few meshes have (those keep them in <see cref="More.seconds"/>).</summary>
    struct Corner
    {
        public Vector3 position;
        public Color32 color;
        public Vector2 uv0;
    }

    [InlineArray(4)]
    struct OneQuad { Corner mFirst; }

    /// <summary>What a mesh of more than one quad, or with second coordinates, or asked for its triangles, keeps besides.</summary>
    sealed class More
    {
        // The corners of a mesh of more than one quad; once made it is kept, so a mesh that
        // shrinks and grows again does not allocate.
        public Corner[] quads;
        // Each corner's second texture coordinate, while some corner has one other than zero.
        public Vector2[] seconds;
        // The triangle list as built: kept when the triangles do not pair up in order (the quads
        // cannot give it back), else made from the quads when asked; −1: not made.
        public UIVertex[] triangles;
        public int triangleCount = -1;
    }

    // The corners of a one-quad mesh (most images) sit here, those of a bigger one in mMore.
    OneQuad mFirstQuad;
    int mQuadCount;
    More mMore;

    // The graphic or the renderer that draws it, told apart by mIsGraphic (no type check on the way).
    readonly Behaviour mOwner;
    readonly bool mIsGraphic;
    /// <summary>The next drawable's mesh on the same node (the node's list, walked when it moves).</summary>
    internal MeshCache nextOnNode;
    /// <summary>The walk that last drew it; a mesh of an older walk is not on screen.</summary>
    internal int walk = -1;
    /// <summary>Where the draw list holds its vertices, or −1 when it holds none.</summary>
    internal int listOffset = -1;
    /// <summary>The layout that placed it at <see cref="listOffset"/>; an older one's offset may hold another mesh's vertices by now.</summary>
    internal int laidOut = -1;
    /// <summary>Vertices it takes in the draw list, as of the last <see cref="UpdateWorld"/>.</summary>
    internal int worldCount;
    /// <summary>Its screen vertices changed since they were written to the draw list.</summary>
    internal bool stale;
    /// <summary>Waiting in the builder's queue of meshes to look at.</summary>
    internal bool queued;
    internal bool clipped;
    internal bool localChanged = true;
    /// <summary>False when every vertex lies outside the clip rectangle.</summary>
    internal bool visible = true;
    // Some corner has a second texture coordinate other than zero.
    bool mHasSecond;
    internal float alpha = -1f;
    // The matrix's entries that reach a screen vertex's x and y.
    float mM11, mM12, mM21, mM22, mM31, mM32, mM41, mM42;
    internal Rect clip;
    internal Texture2D texture;
    internal Material material;

    internal MeshCache(Graphic owner) { mOwner = owner; mIsGraphic = true; }
    internal MeshCache(Renderer owner) { mOwner = owner; }

    /// <summary>The graphic that draws it, or null for a renderer's.</summary>
    internal Graphic graphic => mIsGraphic ? Unsafe.As<Graphic>(mOwner) : null;
    /// <summary>The renderer that draws it, or null for a graphic's.</summary>
    internal Renderer renderer => mIsGraphic ? null : Unsafe.As<Renderer>(mOwner);

    More Extra => mMore ??= new More();

    /// <summary>The local quads, four corners each.</summary>
    Span<Corner> Corners
    {
        get
        {
            var quads = mMore?.quads;
            return quads is null ? MemoryMarshal.CreateSpan(ref mFirstQuad[0], mQuadCount * 4) : quads.AsSpan(0, mQuadCount * 4);
        }
    }

    /// <summary>The mesh as a triangle list in local space, as it was built.</summary>
    internal ReadOnlySpan<UIVertex> LocalSpan
    {
        get
        {
            var more = Extra;
            if (more.triangleCount < 0)
            {
                var corners = Corners;
                int n = mQuadCount * 6;
                if (more.triangles is null || more.triangles.Length < n) more.triangles = new UIVertex[n];
                var t = more.triangles;
                for (int q = 0, i = 0; q < corners.Length; q += 4, i += 6)
                {
                    t[i] = Vertex(corners, q);
                    t[i + 1] = Vertex(corners, q + 1);
                    t[i + 2] = Vertex(corners, q + 2);
                    t[i + 3] = t[i + 2];
                    t[i + 4] = Vertex(corners, q + 3);
                    t[i + 5] = t[i];
                }
                more.triangleCount = n;
            }
            return more.triangles.AsSpan(0, more.triangleCount);
        }
    }

    internal void SetLocal(VertexHelper vh)
    {
        int n = vh.currentIndexCount;
        bool inOrder = n % 6 == 0;
        for (int i = 0; inOrder && i < n; i += 6) inOrder = Pairs(vh, i);
        int quads = inOrder ? n / 6 : CountQuads(vh, n);
        if (quads > 1 || mMore?.quads is not null)
        {
            var more = Extra;
            if (more.quads is null || more.quads.Length < quads * 4) more.quads = new Corner[Math.Max(quads * 4, (more.quads?.Length ?? 0) * 2)];
        }
        mQuadCount = quads;
        mHasSecond = false;
        if (inOrder)
        {
            for (int i = 0, c = 0; i < n; i += 6, c += 4)
            {
                Put(vh, c, i);
                Put(vh, c + 1, i + 1);
                Put(vh, c + 2, i + 2);
                Put(vh, c + 3, i + 4);
            }
            if (mMore is not null) mMore.triangleCount = -1;
        }
        else
        {
            int c = 0;
            for (int i = 0; i + 3 <= n;)
            {
                Put(vh, c, i);
                Put(vh, c + 1, i + 1);
                Put(vh, c + 2, i + 2);
                if (i + 6 <= n && Pairs(vh, i)) { Put(vh, c + 3, i + 4); i += 6; }
                else { Put(vh, c + 3, i + 2); i += 3; }
                c += 4;
            }
            var more = Extra;
            if (more.triangles is null || more.triangles.Length < n) more.triangles = new UIVertex[n];
            for (int i = 0; i < n; i++) more.triangles[i] = vh.GetVertex(vh.GetIndex(i));
            more.triangleCount = n;
        }
        localChanged = true;
    }

    // Corner c from the index at i; the second coordinates' store is made on the first one other than zero.
    void Put(VertexHelper vh, int c, int i)
    {
        var v = vh.GetVertex(vh.GetIndex(i));
        ref var d = ref Corners[c];
        d.position = v.position;
        d.color = v.color;
        d.uv0 = v.uv0;
        if (!mHasSecond)
        {
            if (v.uv1 == Vector2.Zero) return;
            int size = mQuadCount * 4;
            var more = Extra;
            if (more.seconds is null || more.seconds.Length < size) more.seconds = new Vector2[Math.Max(size, (more.seconds?.Length ?? 0) * 2)];
            more.seconds.AsSpan(0, c).Clear();
            mHasSecond = true;
        }
        mMore.seconds[c] = v.uv1;
    }

    UIVertex Vertex(Span<Corner> corners, int c)
    {
        ref readonly var k = ref corners[c];
        return new UIVertex(k.position, k.color, k.uv0, mHasSecond ? mMore.seconds[c] : default);
    }

    static int CountQuads(VertexHelper vh, int n)
    {
        int quads = 0;
        for (int i = 0; i + 3 <= n; quads++) i += i + 6 <= n && Pairs(vh, i) ? 6 : 3;
        return quads;
    }

    /// <summary>Whether the triangles at <paramref name="i"/> and <paramref name="i"/> + 3 are (a, b, c), (c, d, a).</summary>
    static bool Pairs(VertexHelper vh, int i) =>
        Same(vh, i + 3, i + 2) && Same(vh, i + 5, i);

    static bool Same(VertexHelper vh, int x, int y)
    {
        int a = vh.GetIndex(x), b = vh.GetIndex(y);
        return a == b || SameBits(vh.GetVertex(a), vh.GetVertex(b));
    }

    static bool SameBits(in UIVertex a, in UIVertex b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<UIVertex>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<UIVertex>(in b)));

    /// <summary>Takes the placement it is drawn with; true when its screen vertices changed (or the texture, material or clip did).</summary>
    internal bool UpdateWorld(in Matrix4x4 m, float opacity, bool isClipped, Rect clipRect, Texture2D tex, Material mat)
    {
        bool sameClip = clipped == isClipped && (!isClipped || clip == clipRect);
        bool needVerts = localChanged || opacity != alpha || !SameMatrix(m);
        if (!needVerts && sameClip && ReferenceEquals(tex, texture) && ReferenceEquals(mat, material))
            return false;
        mM11 = m.M11; mM12 = m.M12; mM21 = m.M21; mM22 = m.M22;
        mM31 = m.M31; mM32 = m.M32; mM41 = m.M41; mM42 = m.M42;
        alpha = opacity;
        clipped = isClipped;
        clip = clipRect;
        texture = tex;
        material = mat;
        localChanged = false;
        worldCount = mQuadCount * 4;
        visible = worldCount > 0 && (!isClipped || Overlaps(clipRect));
        return true;
    }

    bool SameMatrix(in Matrix4x4 m) =>
        m.M11 == mM11 && m.M12 == mM12 && m.M21 == mM21 && m.M22 == mM22 &&
        m.M31 == mM31 && m.M32 == mM32 && m.M41 == mM41 && m.M42 == mM42;

    // Only the entries kept reach x and y, so this gives the same floats as the whole matrix.
    Matrix4x4 Matrix => new(mM11, mM12, 0f, 0f, mM21, mM22, 0f, 0f, mM31, mM32, 0f, 0f, mM41, mM42, 0f, 1f);

    /// <summary>Writes its screen vertices into the draw list at <paramref name="at"/>.</summary>
    internal void WriteTo(DrawList list, int at)
    {
        Debug.Assert(!localChanged && worldCount == mQuadCount * 4, "a mesh is written as its last update placed it");
        var corners = Corners;
        list.Open(at, corners.Length, mHasSecond, out var vertices, out var second);
        var m = Matrix;
        float opacity = alpha;
        for (int i = 0; i < corners.Length; i++)
        {
            ref readonly var src = ref corners[i];
            ref var d = ref vertices[i];
            var p = Vector3.Transform(src.position, m);
            d.x = p.X;
            d.y = p.Y;
            d.color = src.color.WithAlphaScaled(opacity);
            d.u = src.uv0.X;
            d.v = 1f - src.uv0.Y;
        }
        if (mHasSecond) mMore.seconds.AsSpan(0, corners.Length).CopyTo(second);
        else second.Clear();
    }

    bool Overlaps(Rect r)
    {
        var m = Matrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in Corners)
        {
            var p = Vector3.Transform(v.position, m);
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return maxX > r.XMin && minX < r.XMax && maxY > r.YMin && minY < r.YMax;
    }

    /// <summary>Forces the next update to take the placement again.</summary>
    internal void Invalidate() => localChanged = true;

    /// <summary>Puts this mesh on its node's list, which a move of the node walks.</summary>
    internal void Link(Node node)
    {
        nextOnNode = node.mMeshes;
        node.mMeshes = this;
    }

    internal void Unlink(Node node)
    {
        if (node is null) return;
        if (ReferenceEquals(node.mMeshes, this)) { node.mMeshes = nextOnNode; nextOnNode = null; return; }
        for (var m = node.mMeshes; m is not null; m = m.nextOnNode)
            if (ReferenceEquals(m.nextOnNode, this)) { m.nextOnNode = nextOnNode; nextOnNode = null; return; }
    }
}
