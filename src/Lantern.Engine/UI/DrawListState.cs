namespace Lantern.Engine.UI;

/// <summary>
/// The draw list of one engine context, kept between frames; <see cref="DrawListBuilder"/> says how
/// a frame's list is made. Changes arrive as notes: a mesh that may have moved or changed is queued
/// (by its node's placement, its graphic's dirty calls), a change of order or membership (hierarchy,
/// activity, sorting, canvases, masks, canvas groups, the screen) asks for a walk of the scene.
/// </summary>
internal sealed class DrawListState
{
    readonly EngineContext mContext;

    sealed class Group
    {
        public int order;
        public int seq;
        public readonly List<MeshCache> items = new();
    }

    // Made once: sorting with a comparer object makes a delegate on every call.
    static readonly Comparison<Group> sGroupOrder = (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);

    /// <summary>The components of one node that take part in drawing (the last enabled of each kind; the first graphic and renderer).</summary>
    struct Parts
    {
        public Canvas canvas;
        public CanvasGroup group;
        public Graphic graphic;
        public Renderer renderer;
        public Behaviour mask;
        public Mask stencil;
    }

    struct SeenGroup { public CanvasGroup group; public float alpha; public bool ignoreParents; }
    struct SeenMask { public Behaviour mask; public Mask stencil; public Rect clip; public bool showGraphic; }
    struct SeenRenderer { public Renderer renderer; public int order; }

    internal readonly DrawList mList = new();
    readonly List<Group> mPool = new();
    Group[] mSorted = new Group[16];
    int mGroupCount;

    // The last walk's groups in draw order; their meshes, in turn, are every mesh it drew, on screen or culled.
    int mSortedCount;
    // Meshes to look at in the next build; each is in it at most once.
    readonly List<MeshCache> mQueue = new(256);
    bool mWalkNeeded = true, mLayoutNeeded;
    int mWalk, mLayouts;
    int mLastScreenVersion = -1;

    // What the last walk saw that can change without a note: looked at every frame.
    readonly List<Canvas> mRootCanvases = new();
    readonly List<SeenGroup> mGroups = new();
    readonly List<SeenMask> mMasks = new();
    readonly List<SeenRenderer> mRenderers = new();
    readonly List<Graphic> mWatched = new();

    // The canvas groups and masks above a node, while its entry state is worked out.
    readonly List<float> mAlphas = new();
    readonly List<Rect> mClips = new();

    /// <summary>Nodes the last build walked (0 when nothing changed the order, opacity or clips).</summary>
    internal int mVisited;

    internal DrawListState(EngineContext context) { mContext = context; }

    /// <summary>A mesh may have moved or changed: look at it in the next build (a mesh the last walk did not draw waits for the next walk).</summary>
    internal void Enqueue(MeshCache m)
    {
        if (m.queued || m.walk != mWalk) return;
        m.queued = true;
        mQueue.Add(m);
    }

    /// <summary>Order or membership may have changed: walk the scene in the next build.</summary>
    internal void WalkNeeded() => mWalkNeeded = true;

    /// <summary>Called before every build (<see cref="Canvas.willRenderCanvases"/>).</summary>
    internal Action mWillRender;

    internal DrawList Build()
    {
        if (mWillRender != null) WillRender();
        mVisited = 0;
        int screenVersion = mContext.mScreen.mVersion;
        if (screenVersion != mLastScreenVersion) { mLastScreenVersion = screenVersion; mWalkNeeded = true; }
        if (!mWalkNeeded) Check();
        if (mWalkNeeded) Walk();
        else
        {
            Refresh();
            if (mWalkNeeded) Walk();
            else if (mLayoutNeeded) Layout();
        }
        mList.EndChange();
        return mList;
    }

    /// <summary>Looks at what the last walk saw and no note reports; asks for a walk when it changed.</summary>
    void Check()
    {
        for (int i = 0; i < mRootCanvases.Count; i++)
        {
            var c = mRootCanvases[i];
            if (c.mDestroyed) { mWalkNeeded = true; return; }
            FitRoot(c);
        }
        // A group's opacity or a mask's rectangle reaches the meshes below it; the set drawn stays
        // (a mesh that would appear or vanish asks for a walk).
        for (int i = 0; i < mGroups.Count; i++)
        {
            var s = mGroups[i];
            if (s.group.mDestroyed) { mWalkNeeded = true; return; }
            if (s.group.alpha == s.alpha && s.group.ignoreParentGroups == s.ignoreParents) continue;
            s.alpha = s.group.alpha;
            s.ignoreParents = s.group.ignoreParentGroups;
            mGroups[i] = s;
            RedoBelow(s.group.Node);
            if (mWalkNeeded) return;
        }
        for (int i = 0; i < mMasks.Count; i++)
        {
            var s = mMasks[i];
            if (s.mask.mDestroyed) { mWalkNeeded = true; return; }
            if (s.stencil is not null && (s.stencil.mDestroyed || s.stencil.showMaskGraphic != s.showGraphic)) { mWalkNeeded = true; return; }
            var clip = ClipOf(s.mask);
            if (clip == s.clip) continue;
            s.clip = clip;
            mMasks[i] = s;
            RedoBelow(s.mask.Node);
            if (mWalkNeeded) return;
        }
        for (int i = 0; i < mRenderers.Count; i++)
        {
            var s = mRenderers[i];
            if (s.renderer.mDestroyed || s.renderer.sortingOrder != s.order) { mWalkNeeded = true; return; }
        }
        for (int i = 0; i < mWatched.Count; i++)
        {
            var g = mWatched[i];
            if (!g.mDestroyed && g.NeedsRebuild()) Enqueue(g.mMesh);
        }
    }

    static Rect ClipOf(Behaviour mask) => mask is Mask mk ? mk.ClipRect : ((RectMask2D)mask).ClipRect;

    static void FitRoot(Canvas canvas)
    {
        var scaler = canvas.Node.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) scaler.Refresh();
        else canvas.ApplyRootLayout();
    }

    /// <summary>Brings every queued mesh up to date; notes what the list must do about it.</summary>
    void Refresh()
    {
        var white = Texture2D.WhiteOf(mContext.mGraphics);
        // Rebuilding a mesh may queue more: the loop takes them too.
        for (int i = 0; i < mQueue.Count; i++)
        {
            var m = mQueue[i];
            if (m.walk == mWalk) RefreshOne(m, white); // a walk in between drew it already
            m.queued = false;
        }
        mQueue.Clear();
    }

    void RefreshOne(MeshCache m, Texture2D white)
    {
        var g = m.graphic;
        if (g is not null)
        {
            var rt = g.rectTransform;
            if (g.mDestroyed || rt is null) { mWalkNeeded = true; return; }
            if (g.NeedsRebuild()) g.Rebuild();
            Apply(m, rt.LocalToWorldMatrix, m.alpha, m.clipped, m.clip, g.mainTexture ?? white, g.materialForRendering);
        }
        else
        {
            var r = m.renderer;
            if (r.mDestroyed) { mWalkNeeded = true; return; }
            if (r.NeedsRebuild()) r.Rebuild();
            Apply(m, r.Transform.LocalToWorldMatrix, 1f, false, default, r.mainTexture ?? white, r.material == null ? null : r.material);
        }
    }

    /// <summary>New screen vertices: written at once where the list holds the old ones when they fit there (while the mesh is at hand), else laid out again.</summary>
    void Apply(MeshCache m, in System.Numerics.Matrix4x4 matrix, float alpha, bool clipped, Rect clip, Texture2D tex, Material mat)
    {
        bool wasVisible = m.visible;
        int count = m.worldCount;
        var oldTex = m.texture;
        var oldMat = m.material;
        if (!m.UpdateWorld(matrix, alpha, clipped, clip, tex, mat)) return;
        m.stale = true;
        if (m.visible != wasVisible || m.visible && (m.worldCount != count || !ReferenceEquals(tex, oldTex) || !ReferenceEquals(mat, oldMat) || m.listOffset < 0 || m.laidOut != mLayouts))
            mLayoutNeeded = true;
        else if (m.visible)
        {
            m.WriteTo(mList, m.listOffset);
            m.stale = false;
        }
    }

    /// <summary>
    /// Lays the walked meshes out in the list: offsets, batches, and the vertices of every mesh that
    /// changed or moved to another offset (a mesh at its old offset is already there).
    /// </summary>
    void Layout()
    {
        mLayoutNeeded = false;
        var list = mList;
        int previous = mLayouts, current = ++mLayouts;
        int offset = 0, batches = 0;
        bool open = false;
        DrawBatch batch = default;
        for (int g = 0; g < mSortedCount; g++)
        {
            var items = mSorted[g].items;
            for (int i = 0; i < items.Count; i++) LayOne(items[i]);
        }
        if (open && list.SetBatch(batches++, batch)) list.BeginChange();
        list.SetCounts(offset, batches);

        void LayOne(MeshCache m)
        {
            if (!m.visible || m.worldCount == 0) { m.listOffset = -1; return; }
            // Left alone only when the last layout put it here and it has not changed since.
            if (m.stale || m.listOffset != offset || m.laidOut != previous) m.WriteTo(list, offset);
            m.stale = false;
            m.listOffset = offset;
            m.laidOut = current;
            if (open && DrawList.Joins(batch, m.texture, m.material, m.clipped, m.clip)) batch.vertexCount += m.worldCount;
            else
            {
                if (open && list.SetBatch(batches++, batch)) list.BeginChange();
                batch = DrawList.NewBatch(m.texture, m.material, m.clipped, m.clip, offset, m.worldCount);
                open = true;
            }
            offset += m.worldCount;
        }
    }

    /// <summary>Walks the active nodes of the scene (active scene, then the kept set) and lays the list out.</summary>
    void Walk()
    {
        mWalkNeeded = false;
        mWalk++;
        for (int i = 0; i < mQueue.Count; i++) mQueue[i].queued = false; // the walk looks at every mesh
        mQueue.Clear();
        mGroupCount = 0;
        mRootCanvases.Clear();
        mGroups.Clear();
        mMasks.Clear();
        mRenderers.Clear();
        mWatched.Clear();
        var world = mContext.mWorld;
        WalkRoots(world.mActiveScene.mRoots);
        WalkRoots(world.mKeptScene.mRoots);

        if (mSorted.Length < mGroupCount) mSorted = new Group[Math.Max(mGroupCount, mSorted.Length * 2)];
        for (int i = mGroupCount; i < mSortedCount; i++) mSorted[i] = null;
        for (int i = 0; i < mGroupCount; i++) mSorted[i] = mPool[i];
        mSortedCount = mGroupCount;
        mSorted.AsSpan(0, mGroupCount).Sort(sGroupOrder);
        // What the walk itself queued (a root canvas fitted to the screen moves everything under it).
        Refresh();
        Layout();
    }

    void WalkRoots(List<Node> roots)
    {
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], null, 1f, false, default, null);
    }

    Group NewGroup(int order)
    {
        if (mGroupCount == mPool.Count) mPool.Add(new Group());
        var g = mPool[mGroupCount];
        g.order = order;
        g.seq = mGroupCount++;
        g.items.Clear();
        return g;
    }

    Action mWillRenderListed;
    Delegate[] mWillRenderList;

    // one handler's failure is logged and does not keep the others or the frame from drawing; the
    // handlers' list is made again only when they change
    void WillRender()
    {
        if (!ReferenceEquals(mWillRender, mWillRenderListed))
        {
            mWillRenderListed = mWillRender;
            mWillRenderList = mWillRender.GetInvocationList();
        }
        foreach (Action handler in mWillRenderList)
        {
            try { handler(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    void Walk(Node node, Group group, float alpha, bool clipped, Rect clip, Canvas canvas)
    {
        if (node.mDestroyed || !node.mActiveInHierarchy) return;
        mVisited++;
        var parts = Scan(node);
        var ownCanvas = parts.canvas;
        var canvasGroup = parts.group;
        var mask = parts.mask;
        var stencil = parts.stencil;
        var renderer = parts.renderer;
        var graphic = parts.graphic;

        if (ownCanvas is not null)
        {
            if (group is null)
            {
                FitRoot(ownCanvas);
                mRootCanvases.Add(ownCanvas);
                group = NewGroup(ownCanvas.OwnSortingOrder);
            }
            else if (ownCanvas.overrideSorting) group = NewGroup(ownCanvas.OwnSortingOrder);
            canvas = ownCanvas;
        }
        if (canvasGroup is not null)
        {
            mGroups.Add(new SeenGroup { group = canvasGroup, alpha = canvasGroup.alpha, ignoreParents = canvasGroup.ignoreParentGroups });
            alpha = canvasGroup.ignoreParentGroups ? canvasGroup.alpha : alpha * canvasGroup.alpha;
        }

        bool showGraphic = stencil is null || stencil.showMaskGraphic;
        Rect maskRect = default;
        if (mask is not null && group is not null)
        {
            maskRect = ClipOf(mask);
            mMasks.Add(new SeenMask { mask = mask, stencil = stencil, clip = maskRect, showGraphic = showGraphic });
        }

        if (renderer is not null) DrawRenderer(renderer);
        if (group is not null && graphic is not null && showGraphic) DrawGraphic(graphic, group, alpha, clipped, clip, canvas);
        if (mask is not null && group is not null)
        {
            clip = clipped ? MaskRects.Intersect(clip, maskRect) : maskRect;
            clipped = true;
        }

        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) Walk(children[i].mNode, group, alpha, clipped, clip, canvas);
    }

    static Parts Scan(Node node)
    {
        var p = new Parts();
        ref readonly var comps = ref node.mComponents;
        for (int i = 1; i < comps.Count; i++) // 0 is the transform
        {
            var c = comps[i];
            if (c.mDestroyed) continue;
            switch (c)
            {
                case Graphic g when p.graphic is null && g.Enabled: p.graphic = g; break;
                case Canvas cv when cv.Enabled: p.canvas = cv; break;
                case CanvasGroup cg when cg.Enabled: p.group = cg; break;
                case RectMask2D rm when rm.Enabled: p.mask = rm; break;
                case Mask mk when mk.Enabled: p.mask = p.stencil = mk; break;
                case Renderer r when p.renderer is null && r.Enabled: p.renderer = r; break;
            }
        }
        return p;
    }

    /// <summary>
    /// Carries the meshes of a subtree to the screen again with the opacity and clip it now inherits
    /// (a canvas group's alpha or a mask's rectangle changed), as the walk would reach them.
    /// </summary>
    void RedoBelow(Node start)
    {
        if (start.mDestroyed || !start.mActiveInHierarchy) { mWalkNeeded = true; return; }
        // The walk's state on entering the node: opacity multiplied top down, clips of the masks
        // at or below the outermost canvas above it, and whether any canvas is above it.
        // Both are combined top down, in the walk's order, so the floats come out the same.
        mAlphas.Clear();
        mClips.Clear();
        bool inCanvas = false;
        int applied = 0;
        for (var t = start.mTransform.mParent; t is not null; t = t.mParent)
        {
            var p = Scan(t.mNode);
            if (p.group is not null && !ignoreAbove(mAlphas))
            {
                mAlphas.Add(p.group.alpha);
                if (p.group.ignoreParentGroups) mAlphas.Add(float.NaN); // nothing above counts
            }
            if (p.mask is not null) mClips.Add(ClipOf(p.mask));
            if (p.canvas is not null) { inCanvas = true; applied = mClips.Count; }
        }
        bool clipped = applied > 0;
        Rect clip = clipped ? mClips[applied - 1] : default;
        for (int i = applied - 2; i >= 0; i--) clip = MaskRects.Intersect(clip, mClips[i]);
        float alpha = 1f;
        for (int i = mAlphas.Count - 1; i >= 0; i--)
        {
            float a = mAlphas[i];
            if (float.IsNaN(a)) { alpha = mAlphas[--i]; continue; }
            alpha *= a;
        }
        Redo(start, alpha, clipped, clip, inCanvas);

        static bool ignoreAbove(List<float> alphas) => alphas.Count > 0 && float.IsNaN(alphas[^1]);
    }

    void Redo(Node node, float alpha, bool clipped, Rect clip, bool inCanvas)
    {
        if (node.mDestroyed || !node.mActiveInHierarchy) return;
        mVisited++;
        var p = Scan(node);
        if (p.canvas is not null) inCanvas = true;
        if (p.group is not null) alpha = p.group.ignoreParentGroups ? p.group.alpha : alpha * p.group.alpha;
        bool showGraphic = p.stencil is null || p.stencil.showMaskGraphic;
        if (inCanvas && p.graphic is not null && showGraphic) RedoGraphic(p.graphic, alpha, clipped, clip);
        if (mWalkNeeded) return;
        if (p.mask is not null && inCanvas)
        {
            var r = ClipOf(p.mask);
            clip = clipped ? MaskRects.Intersect(clip, r) : r;
            clipped = true;
        }
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count && !mWalkNeeded; i++) Redo(children[i].mNode, alpha, clipped, clip, inCanvas);
    }

    void RedoGraphic(Graphic g, float alpha, bool clipped, Rect clip)
    {
        if (g is MaskableGraphic { maskable: false }) clipped = false;
        var rt = g.rectTransform;
        if (rt is null) return;
        var m = g.mMesh;
        float a = alpha * 1f;
        // Appearing or vanishing changes what the list holds: that is the walk's to sort out.
        if ((a > 0f) != (m.walk == mWalk)) { mWalkNeeded = true; return; }
        if (a <= 0f) return;
        if (g.NeedsRebuild()) g.Rebuild();
        bool wasClipped = m.clipped;
        var oldClip = m.clip;
        var tex = g.mainTexture ?? Texture2D.WhiteOf(mContext.mGraphics);
        Apply(m, rt.LocalToWorldMatrix, a, clipped, clip, tex, g.materialForRendering);
        if (wasClipped != clipped || clipped && oldClip != clip) mLayoutNeeded = true; // the batches' clip rectangles
    }

    void DrawGraphic(Graphic g, Group group, float alpha, bool clipped, Rect clip, Canvas canvas)
    {
        if (g is MaskableGraphic { maskable: false }) clipped = false;
        var rt = g.rectTransform;
        if (rt is null) return;
        g.mCanvas = canvas;
        float a = alpha * 1f;
        if (a <= 0f) return;
        if (g.NeedsRebuild()) g.Rebuild();
        if (g.WatchesMesh) mWatched.Add(g);
        var m = g.mMesh;
        m.walk = mWalk;
        if (m.UpdateWorld(rt.LocalToWorldMatrix, a, clipped, clip, g.mainTexture ?? Texture2D.WhiteOf(mContext.mGraphics), g.materialForRendering)) m.stale = true;
        group.items.Add(m);
    }

    void DrawRenderer(Renderer r)
    {
        if (r.NeedsRebuild()) r.Rebuild();
        mRenderers.Add(new SeenRenderer { renderer = r, order = r.sortingOrder });
        var m = r.mMesh;
        m.walk = mWalk;
        if (m.UpdateWorld(r.Transform.LocalToWorldMatrix, 1f, false, default, r.mainTexture ?? Texture2D.WhiteOf(mContext.mGraphics), r.material == null ? null : r.material)) m.stale = true;
        NewGroup(r.sortingOrder).items.Add(m);
    }
}
