namespace Lantern.Engine.UI;

/// <summary>
/// The draw list of one engine context and the buffers it is built in; <see cref="DrawListBuilder"/>
/// says how a frame's list is made.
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

    sealed class GroupOrder : IComparer<Group>
    {
        public int Compare(Group a, Group b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);
    }

    internal readonly DrawList mList = new();
    readonly List<Group> mPool = new();
    Group[] mSorted = new Group[16];
    int mGroupCount;
    List<MeshCache> mFlat = new(256), mPrevFlat = new(256);
    readonly GroupOrder mOrder = new();
    bool mChanged;
    int mLastScreenVersion = -1;

    internal DrawListState(EngineContext context) { mContext = context; }

    /// <summary>Called before every build (<see cref="Canvas.willRenderCanvases"/>).</summary>
    internal Action mWillRender;

    internal DrawList Build()
    {
        if (mWillRender != null) WillRender();
        mGroupCount = 0;
        mChanged = false;
        mFlat.Clear();
        int screenVersion = mContext.mScreen.mVersion;
        if (screenVersion != mLastScreenVersion) { mLastScreenVersion = screenVersion; mChanged = true; }
        var world = mContext.mWorld;
        WalkRoots(world.mActiveScene.mRoots);
        WalkRoots(world.mKeptScene.mRoots);

        if (mSorted.Length < mGroupCount) mSorted = new Group[Math.Max(mGroupCount, mSorted.Length * 2)];
        for (int i = 0; i < mGroupCount; i++) mSorted[i] = mPool[i];
        Array.Sort(mSorted, 0, mGroupCount, mOrder);
        for (int i = 0; i < mGroupCount; i++)
        {
            var items = mSorted[i].items;
            for (int k = 0; k < items.Count; k++) mFlat.Add(items[k]);
        }
        if (!mChanged && !SameSequence()) mChanged = true;
        if (mChanged)
        {
            mList.Clear();
            for (int i = 0; i < mFlat.Count; i++)
            {
                var m = mFlat[i];
                mList.Add(m.WorldSpan, m.texture, m.material, m.clipped, m.clip);
            }
        }
        (mFlat, mPrevFlat) = (mPrevFlat, mFlat);
        for (int i = 0; i < mGroupCount; i++) mSorted[i] = null;
        return mList;
    }

    bool SameSequence()
    {
        if (mFlat.Count != mPrevFlat.Count) return false;
        for (int i = 0; i < mFlat.Count; i++)
            if (!ReferenceEquals(mFlat[i], mPrevFlat[i])) return false;
        return true;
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
        Canvas ownCanvas = null;
        CanvasGroup canvasGroup = null;
        Graphic graphic = null;
        Renderer renderer = null;
        bool hasMask = false, showGraphic = true;
        Rect maskRect = default;
        var comps = node.mComponents;
        for (int i = 1; i < comps.Count; i++) // 0 is the transform
        {
            var c = comps[i];
            if (c.mDestroyed) continue;
            switch (c)
            {
                case Graphic g when graphic is null && g.Enabled: graphic = g; break;
                case Canvas cv when cv.Enabled: ownCanvas = cv; break;
                case CanvasGroup cg when cg.Enabled: canvasGroup = cg; break;
                case RectMask2D rm when rm.Enabled: hasMask = true; maskRect = rm.ClipRect; break;
                case Mask mk when mk.Enabled: hasMask = true; maskRect = mk.ClipRect; showGraphic = mk.showMaskGraphic; break;
                case Renderer r when renderer is null && r.Enabled: renderer = r; break;
            }
        }

        if (ownCanvas is not null)
        {
            if (group is null)
            {
                var scaler = node.GetComponent<CanvasScaler>();
                if (scaler is not null && scaler.Enabled) scaler.Refresh();
                else ownCanvas.ApplyRootLayout();
                group = NewGroup(ownCanvas.OwnSortingOrder);
            }
            else if (ownCanvas.overrideSorting) group = NewGroup(ownCanvas.OwnSortingOrder);
            canvas = ownCanvas;
        }
        if (canvasGroup is not null) alpha = canvasGroup.ignoreParentGroups ? canvasGroup.alpha : alpha * canvasGroup.alpha;

        if (renderer is not null) DrawRenderer(renderer);
        if (group is not null && graphic is not null && showGraphic) DrawGraphic(graphic, group, alpha, clipped, clip, canvas);
        if (hasMask && group is not null)
        {
            clip = clipped ? MaskRects.Intersect(clip, maskRect) : maskRect;
            clipped = true;
        }

        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) Walk(children[i].mNode, group, alpha, clipped, clip, canvas);
    }

    void DrawGraphic(Graphic g, Group group, float alpha, bool clipped, Rect clip, Canvas canvas)
    {
        var rt = g.rectTransform;
        if (rt is null) return;
        g.mCanvas = canvas;
        float a = alpha * 1f;
        if (a <= 0f) return;
        if (g.NeedsRebuild()) g.Rebuild();
        var m = rt.LocalToWorldMatrix;
        if (g.mMesh.UpdateWorld(m, a, clipped && (g is not MaskableGraphic mg || mg.maskable), clip, g.mainTexture ?? Texture2D.WhiteOf(mContext.mGraphics), g.materialForRendering)) mChanged = true;
        if (g.mMesh.visible) group.items.Add(g.mMesh);
    }

    void DrawRenderer(Renderer r)
    {
        if (r.NeedsRebuild()) r.Rebuild();
        var m = r.Transform.LocalToWorldMatrix;
        if (r.mMesh.UpdateWorld(m, 1f, false, default, r.mainTexture ?? Texture2D.WhiteOf(mContext.mGraphics), r.material == null ? null : r.material)) mChanged = true;
        if (r.mMesh.visible) NewGroup(r.sortingOrder).items.Add(r.mMesh);
    }
}
