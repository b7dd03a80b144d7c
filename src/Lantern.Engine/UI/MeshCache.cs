using System.Numerics;
using System.Runtime.InteropServices;

namespace Lantern.Engine.UI;

/// <summary>
/// What one drawable keeps between frames: its mesh in local space (a triangle list) and that mesh
/// carried to the screen with the matrix, opacity and clip it was last drawn with. The world copy is
/// redone only when one of those changed. It also remembers where the draw list holds its vertices,
/// so a change writes only them.
/// The screen copy is in quads, as the draw list holds them: two triangles (a, b, c), (c, d, a)
/// become the four corners a, b, c, d, and a triangle without such a partner becomes (a, b, c, c),
/// whose second triangle has no area and draws nothing.
/// </summary>
internal sealed class MeshCache
{
    UIVertex[] mLocal = new UIVertex[6];
    internal int localCount;
    internal DrawVertex[] world = new DrawVertex[4];
    internal Vector2[] worldSecond = new Vector2[4];
    internal int worldCount;
    // Which local vertex each screen corner takes; null when the triangles pair up in order, each
    // pair a quad (every image, text and particle mesh), so the corners are 0, 1, 2, 4 of each six.
    int[] mCorners;
    int[] mCornerStore = System.Array.Empty<int>();
    int mQuadCount;

    /// <summary>The drawable: a graphic or a renderer.</summary>
    internal readonly Component owner;
    /// <summary>The next drawable's mesh on the same node (the node's list, walked when it moves).</summary>
    internal MeshCache nextOnNode;
    /// <summary>The walk that last drew it; a mesh of an older walk is not on screen.</summary>
    internal int walk = -1;
    /// <summary>Where the draw list holds its vertices, or −1 when it holds none.</summary>
    internal int listOffset = -1;
    /// <summary>The layout that placed it at <see cref="listOffset"/>; an older one's offset may hold another mesh's vertices by now.</summary>
    internal int laidOut = -1;
    /// <summary>The screen copy changed since it was written to the draw list.</summary>
    internal bool stale;
    /// <summary>Waiting in the builder's queue of meshes to look at.</summary>
    internal bool queued;

    Matrix4x4 mMatrix;
    internal float alpha = -1f;
    internal bool clipped;
    internal Rect clip;
    internal Texture2D texture;
    internal Material material;
    internal bool localChanged = true;
    /// <summary>False when every vertex lies outside the clip rectangle.</summary>
    internal bool visible = true;

    internal MeshCache(Component owner) { this.owner = owner; }

    internal ReadOnlySpan<DrawVertex> WorldSpan => world.AsSpan(0, worldCount);
    internal ReadOnlySpan<Vector2> WorldSecondSpan => worldSecond.AsSpan(0, worldCount);
    internal ReadOnlySpan<UIVertex> LocalSpan => mLocal.AsSpan(0, localCount);

    internal void SetLocal(VertexHelper vh)
    {
        int n = vh.currentIndexCount;
        if (mLocal.Length < n) mLocal = new UIVertex[Math.Max(n, mLocal.Length * 2)];
        for (int i = 0; i < n; i++) mLocal[i] = vh.GetVertex(vh.GetIndex(i));
        localCount = n;
        localChanged = true;
        FindQuads(vh);
    }

    void FindQuads(VertexHelper vh)
    {
        int n = localCount;
        bool inOrder = n % 6 == 0;
        for (int i = 0; inOrder && i < n; i += 6) inOrder = Pairs(vh, i);
        if (inOrder) { mCorners = null; mQuadCount = n / 6; return; }
        // Each triangle takes four corners at most.
        int most = n / 3 * 4;
        if (mCornerStore.Length < most) mCornerStore = new int[Math.Max(most, mCornerStore.Length * 2)];
        var corners = mCornerStore;
        int c = 0;
        for (int i = 0; i + 3 <= n;)
        {
            corners[c] = i; corners[c + 1] = i + 1; corners[c + 2] = i + 2;
            if (i + 6 <= n && Pairs(vh, i)) { corners[c + 3] = i + 4; i += 6; }
            else { corners[c + 3] = i + 2; i += 3; }
            c += 4;
        }
        mCorners = corners;
        mQuadCount = c / 4;
    }

    /// <summary>Whether the triangles at <paramref name="i"/> and <paramref name="i"/> + 3 are (a, b, c), (c, d, a).</summary>
    bool Pairs(VertexHelper vh, int i) =>
        Same(vh, i + 3, i + 2) && Same(vh, i + 5, i);

    bool Same(VertexHelper vh, int x, int y) =>
        vh.GetIndex(x) == vh.GetIndex(y) || SameBits(mLocal[x], mLocal[y]);

    static bool SameBits(in UIVertex a, in UIVertex b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<UIVertex>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<UIVertex>(in b)));

    /// <summary>Brings the screen copy up to date; true when it changed (or the texture, material or clip did).</summary>
    internal bool UpdateWorld(in Matrix4x4 m, float opacity, bool isClipped, Rect clipRect, Texture2D tex, Material mat)
    {
        bool sameClip = clipped == isClipped && (!isClipped || clip == clipRect);
        bool needVerts = localChanged || opacity != alpha || m != mMatrix;
        if (!needVerts && sameClip && ReferenceEquals(tex, texture) && ReferenceEquals(mat, material))
            return false;
        mMatrix = m;
        alpha = opacity;
        clipped = isClipped;
        clip = clipRect;
        texture = tex;
        material = mat;
        localChanged = false;
        if (needVerts)
        {
            int count = mQuadCount * 4;
            if (world.Length < count)
            {
                int size = Math.Max(count, world.Length * 2);
                world = new DrawVertex[size];
                worldSecond = new Vector2[size];
            }
            var corners = mCorners;
            var second = worldSecond;
            if (corners is null)
            {
                for (int q = 0, i = 0; q < count; q += 4, i += 6)
                {
                    Put(ref world[q], ref second[q], mLocal[i], m, opacity);
                    Put(ref world[q + 1], ref second[q + 1], mLocal[i + 1], m, opacity);
                    Put(ref world[q + 2], ref second[q + 2], mLocal[i + 2], m, opacity);
                    Put(ref world[q + 3], ref second[q + 3], mLocal[i + 4], m, opacity);
                }
            }
            else
            {
                for (int q = 0; q < count; q++) Put(ref world[q], ref second[q], mLocal[corners[q]], m, opacity);
            }
            worldCount = count;
        }
        visible = worldCount > 0 && (!isClipped || Overlaps(clipRect));
        return true;
    }

    static void Put(ref DrawVertex d, ref Vector2 second, in UIVertex src, in Matrix4x4 m, float opacity)
    {
        var p = Vector3.Transform(src.position, m);
        d.x = p.X;
        d.y = p.Y;
        d.color = src.color.WithAlphaScaled(opacity);
        d.u = src.uv0.X;
        d.v = 1f - src.uv0.Y;
        second = src.uv1;
    }

    bool Overlaps(Rect r)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < worldCount; i++)
        {
            ref readonly var v = ref world[i];
            if (v.x < minX) minX = v.x;
            if (v.x > maxX) maxX = v.x;
            if (v.y < minY) minY = v.y;
            if (v.y > maxY) maxY = v.y;
        }
        return maxX > r.XMin && minX < r.XMax && maxY > r.YMin && minY < r.YMax;
    }

    /// <summary>Forces the next update to redo the screen copy.</summary>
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
