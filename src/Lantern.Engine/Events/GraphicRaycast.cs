/*
 * Answers one pointer query by a single depth-first pass over the active scene's roots and then
 * the kept scene's. Walk hands canvas, sorting, group and clip state down by value, so a change
 * made at one node reaches its descendants but not its siblings. Graphics that pass are gathered
 * in a reused buffer, which RaycastAll sorts and copies into the caller's list. The point,
 * counters and buffer are fields shared by the whole pass, so one instance must not run two
 * queries at once.
 */
using System.Numerics;
using Lantern.Engine.UI;

namespace Lantern.Engine.Events;

/// <summary>
/// Finds the graphics under a screen point, front to back. It walks the scene in draw order: a
/// graphic counts when it is a raycast target, enabled on an active node below a canvas that has
/// a <see cref="GraphicRaycaster"/> (on its own node or a canvas above), no canvas group above it
/// stops raycasts, and the point lies inside its rect and inside every mask above it. Allocates
/// nothing once its buffers have grown.
/// </summary>
internal sealed class GraphicRaycast
{
    readonly EngineContext mContext;
    struct Hit
    {
        public Graphic graphic;
        public int order, seq, index;
    }

    /// <summary>
    /// Only the first mCount entries belong to the current query; the array doubles when full and
    /// is kept for later queries.
    /// </summary>
    Hit[] mHits = new Hit[32];
    int mCount, mSeq, mIndex;
    Vector2 mPoint;

    internal GraphicRaycast(EngineContext context) { mContext = context; }

    internal void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        mCount = mSeq = mIndex = 0;
        mPoint = screenPoint;
        var world = mContext.mWorld;
        var roots = world.mActiveScene.mRoots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false, 0, 0, false, false, false, default);
        // The counters run on from the active scene, so at equal sorting order a canvas here lies
        // in front.
        roots = world.mKeptScene.mRoots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], false, 0, 0, false, false, false, default);

        // front first: higher sorting order, then later canvas, then later in the hierarchy
        for (int i = 1; i < mCount; i++)
        {
            // Insertion sort, in place. As (order, seq, index), hits found as (0,0,1), (0,0,4),
            // (5,1,2) end as (5,1,2), (0,0,4), (0,0,1).
            var h = mHits[i];
            int j = i - 1;
            while (j >= 0 && Behind(mHits[j], h)) { mHits[j + 1] = mHits[j]; j--; }
            mHits[j + 1] = h;
        }
        for (int i = 0; i < mCount; i++)
        {
            var h = mHits[i];
            results.Add(new RaycastResult
            {
                node = h.graphic.Node,
                graphic = h.graphic,
                camera = null,
                sortingOrder = h.order,
                index = i,
                screenPosition = screenPoint,
                distance = 0f,
            });
            // The buffer outlives the query, so a reference left here would keep the graphic
            // reachable.
            mHits[i].graphic = null;
        }
    }

    static bool Behind(in Hit a, in Hit b)
    {
        if (a.order != b.order) return a.order < b.order;
        if (a.seq != b.seq) return a.seq < b.seq;
        return a.index < b.index;
    }

    void Walk(Node node, bool inCanvas, int order, int seq, bool raycast, bool blocked, bool clipped, Rect clip)
    {
        // Returning here skips the whole subtree.
        if (node.mDestroyed || !node.mActiveInHierarchy) return;
        Canvas canvas = null;
        CanvasGroup group = null;
        Graphic graphic = null;
        bool hasRaycaster = false, hasMask = false;
        Rect maskRect = default;
        ref readonly var comps = ref node.mComponents;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.mDestroyed) continue;
            switch (c)
            {
                // The first enabled graphic is kept, while for the other kinds the last enabled
                // one wins.
                case Graphic g when graphic is null && g.Enabled: graphic = g; break;
                case Canvas cv when cv.Enabled: canvas = cv; break;
                case CanvasGroup cg when cg.Enabled: group = cg; break;
                case GraphicRaycaster gr when gr.Enabled: hasRaycaster = true; break;
                case RectMask2D rm when rm.Enabled: hasMask = true; maskRect = rm.ClipRect; break;
                case Mask mk when mk.Enabled: hasMask = true; maskRect = mk.ClipRect; break;
            }
        }

        if (canvas is not null)
        {
            // A nested canvas without overrideSorting keeps the inherited order and seq, so its
            // graphics compete by index alone.
            if (!inCanvas || canvas.overrideSorting)
            {
                order = canvas.OwnSortingOrder;
                seq = mSeq++;
            }
            inCanvas = true;
            if (hasRaycaster) raycast = true;
        }
        // With ignoreParentGroups the group's own setting replaces the inherited one; otherwise a
        // block from above cannot be lifted below.
        if (group is not null) blocked = group.ignoreParentGroups ? !group.blocksRaycasts : blocked || !group.blocksRaycasts;

        if (inCanvas && graphic is not null)
        {
            // Counted before the hit tests, so index follows hierarchy order whatever is hit.
            int index = mIndex++;
            if (raycast && !blocked && graphic.raycastTarget && (!clipped || Inside(clip, mPoint)) && HitsRect(graphic))
            {
                if (mCount == mHits.Length) Array.Resize(ref mHits, mHits.Length * 2);
                mHits[mCount++] = new Hit { graphic = graphic, order = order, seq = seq, index = index };
            }
        }
        // Applied after the node's own graphic was tested, so a mask clips descendants only.
        if (hasMask && inCanvas)
        {
            clip = clipped ? MaskRects.Intersect(clip, maskRect) : maskRect;
            clipped = true;
        }

        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) Walk(children[i].mNode, inCanvas, order, seq, raycast, blocked, clipped, clip);
    }

    bool HitsRect(Graphic g)
    {
        var rt = g.rectTransform;
        return rt is not null && RectTransformUtility.RectangleContainsScreenPoint(rt, mPoint, null);
    }

    /// <summary>
    /// Edges count as inside.
    /// </summary>
    static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
