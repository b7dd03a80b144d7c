namespace Lantern.Engine;

/// <summary>
/// The scene graph of one engine context: scenes and their roots, the per-frame dispatch lists,
/// behaviours waiting for their first frame, and objects waiting for destruction.
/// </summary>
internal sealed class World
{
    internal const int FIXED = 0, UPDATE = 1, LATE = 2;

    internal readonly BehaviourList[] mLists = { new(FIXED), new(UPDATE), new(LATE) };
    readonly List<Behaviour> mPendingStart = new();
    readonly List<Behaviour> mStartBatch = new();
    readonly List<EngineObject> mDestroyQueue = new();
    readonly List<EngineObject> mDestroyBatch = new();
    int mSuspendMoments;
    readonly List<Node> mOwedTrees = new();

    internal Scene mActiveScene = new("Untitled");
    internal readonly Scene mKeptScene = new("Kept");

    /// <summary>True while a copy or a template is being built: moments run once it is complete.</summary>
    internal bool MomentsSuspended => mSuspendMoments > 0;

    internal void SuspendMoments() => mSuspendMoments++;

    internal void ResumeMoments(Node built)
    {
        if (built is not null) mOwedTrees.Add(built);
        ResumeMoments();
    }

    internal void ResumeMoments(IReadOnlyList<Node> built)
    {
        for (int i = 0; i < built.Count; i++) mOwedTrees.Add(built[i]);
        ResumeMoments();
    }

    // Trees finished while an outer build was still suspended get their moments with the outer one.
    internal void ResumeMoments()
    {
        if (mSuspendMoments <= 0) throw new InvalidOperationException("moments resumed more often than suspended");
        if (--mSuspendMoments > 0) return;
        for (int i = 0; i < mOwedTrees.Count; i++)
        {
            var tree = mOwedTrees[i];
            if (!tree.mDestroyed) SyncTree(tree);
        }
        mOwedTrees.Clear();
    }

    /// <summary>
    /// Builds trees with moments held back: <paramref name="build"/> makes and places them, then
    /// their Awake/OnEnable run over the finished trees. When it fails, every node made so far
    /// (<paramref name="made"/>, which may not be attached to a root yet) is destroyed first.
    /// </summary>
    internal IReadOnlyList<Node> BuildWithMomentsHeld(Func<IReadOnlyList<Node>> build, Func<IEnumerable<Node>> made)
    {
        SuspendMoments();
        IReadOnlyList<Node> roots;
        try
        {
            roots = build();
        }
        catch
        {
            foreach (var node in made()) if (node is not null) EngineObject.DestroyImmediate(node);
            ResumeMoments();
            throw;
        }
        ResumeMoments(roots);
        return roots;
    }

    /// <summary>Runs the moments a finished tree is owed (Awake, OnEnable), parents before children.</summary>
    internal static void SyncTree(Node node)
    {
        if (!node.mActiveInHierarchy) return;
        ref readonly var comps = ref node.mComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].SyncState();
            if (node.mDestroyed) return;
        }
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i].mNode);
    }

    internal static void Guard<T>(T target, Action<T> moment) where T : Behaviour
    {
        try { moment(target); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    // --- per-frame dispatch ---

    internal void Register(Behaviour b)
    {
        if (!b.mStarted)
        {
            if (!b.mStartQueued) { b.mStartQueued = true; mPendingStart.Add(b); }
            return;
        }
        AddToLists(b);
    }

    void AddToLists(Behaviour b)
    {
        if ((b.mMoments & Moments.FixedUpdate) != 0) mLists[FIXED].Add(b);
        if ((b.mMoments & Moments.Update) != 0) mLists[UPDATE].Add(b);
        if ((b.mMoments & Moments.LateUpdate) != 0) mLists[LATE].Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        mLists[FIXED].Remove(b);
        mLists[UPDATE].Remove(b);
        mLists[LATE].Remove(b);
    }

    /// <summary>Calls Start on every behaviour enabled since the last call, then lets it take its moments.</summary>
    internal void RunPendingStarts()
    {
        while (mPendingStart.Count > 0)
        {
            mStartBatch.AddRange(mPendingStart);
            mPendingStart.Clear();
            for (int i = 0; i < mStartBatch.Count; i++)
            {
                var b = mStartBatch[i];
                b.mStartQueued = false;
                if (b.mDestroyed || b.mStarted || !b.mEnableCalled) continue;
                b.mStarted = true;
                Guard(b, static x => x.InvokeStart());
                if (!b.mDestroyed && b.mEnableCalled) AddToLists(b);
            }
            mStartBatch.Clear();
        }
    }

    // --- destruction ---

    internal void QueueDestroy(EngineObject obj) => mDestroyQueue.Add(obj);

    internal int PendingDestroyCount => mDestroyQueue.Count;

    /// <summary>Destroys everything queued this frame, including what their OnDestroy queues.</summary>
    internal void FlushDestroyQueue()
    {
        while (mDestroyQueue.Count > 0)
        {
            mDestroyBatch.AddRange(mDestroyQueue);
            mDestroyQueue.Clear();
            for (int i = 0; i < mDestroyBatch.Count; i++)
            {
                var o = mDestroyBatch[i];
                if (!o.mDestroyed) DestroyNow(o);
            }
            mDestroyBatch.Clear();
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.mDestroyed) return;
        obj.DestroyInternal();
        obj.mDestroyed = true;
    }

    /// <summary>
    /// Tears a node's subtree down: disable moments top-down, then destroy moments top-down, then
    /// detach the subtree and mark every object in it destroyed.
    /// </summary>
    internal static void DestroyNodeTree(Node node)
    {
        if (node.mActiveInHierarchy) DisableTree(node);
        TeardownTree(node);
        var t = node.mTransform;
        node.mContext.mDraw.WalkNeeded();
        if (t.mParent is not null)
        {
            t.mParent.mChildren.Remove(t);
            t.mParent.OnChildrenChanged();
            t.mParent = null;
        }
        else RemoveRoot(node);
        MarkDestroyed(node);
    }

    static void DisableTree(Node node)
    {
        node.mActiveInHierarchy = false;
        ref readonly var comps = ref node.mComponents;
        for (int i = 0; i < comps.Count; i++) comps[i].SyncState();
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
            if (children[i].mNode.mActiveInHierarchy) DisableTree(children[i].mNode);
    }

    static void TeardownTree(Node node)
    {
        ref readonly var comps = ref node.mComponents;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].mDestroyed) comps[i].RunTeardown();
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) TeardownTree(children[i].mNode);
    }

    static void MarkDestroyed(Node node)
    {
        node.mDestroyed = true;
        ref readonly var comps = ref node.mComponents;
        for (int i = 0; i < comps.Count; i++) comps[i].mDestroyed = true;
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].mNode);
    }

    // --- roots and scenes ---

    internal void AddRoot(Node node)
    {
        // A root stays in the kept set when it came from there; every other root joins the active scene.
        var scene = node.mScene == mKeptScene ? mKeptScene : mActiveScene;
        node.mTransform.SetSceneOfTree(scene);
        scene.mRoots.Add(node);
        node.mContext.mDraw.WalkNeeded();
    }

    internal static void RemoveRoot(Node node)
    {
        node.mScene?.mRoots.Remove(node);
        node.mContext.mDraw.WalkNeeded();
    }

    internal static int RootIndex(Node node) => node.mScene?.mRoots.IndexOf(node) ?? -1;

    internal static void SetRootIndex(Node node, int index)
    {
        var roots = node.mScene?.mRoots;
        if (roots is null) return;
        roots.Remove(node);
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), node);
        node.mContext.mDraw.WalkNeeded();
    }

    internal void MoveToKept(Node root)
    {
        if (root.mScene == mKeptScene) return;
        RemoveRoot(root);
        root.mTransform.SetSceneOfTree(mKeptScene);
        mKeptScene.mRoots.Add(root);
        root.mContext.mDraw.WalkNeeded();
    }

    internal Node FindWithTag(string tag)
    {
        foreach (var scene in Scenes())
            for (int i = 0; i < scene.mRoots.Count; i++)
            {
                var found = FindTag(scene.mRoots[i], tag);
                if (found is not null) return found;
            }
        return null;
    }

    static Node FindTag(Node node, string tag)
    {
        if (node.mDestroyed || !node.mActiveInHierarchy) return null;
        if (node.Tag == tag) return node;
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindTag(children[i].mNode, tag);
            if (f is not null) return f;
        }
        return null;
    }

    internal Node[] FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var scene in Scenes())
            for (int i = 0; i < scene.mRoots.Count; i++) CollectTag(scene.mRoots[i], tag, list);
        return list.ToArray();
    }

    static void CollectTag(Node node, string tag, List<Node> list)
    {
        if (node.mDestroyed || !node.mActiveInHierarchy) return;
        if (node.Tag == tag) list.Add(node);
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i].mNode, tag, list);
    }

    /// <summary>The first active node of that name, roots first, then depth first (native messages address nodes so).</summary>
    internal Node FindByName(string name)
    {
        foreach (var scene in Scenes())
            for (int i = 0; i < scene.mRoots.Count; i++)
            {
                var root = scene.mRoots[i];
                if (!root.mDestroyed && root.mActiveInHierarchy && root.Name == name) return root;
            }
        foreach (var scene in Scenes())
            for (int i = 0; i < scene.mRoots.Count; i++)
            {
                var found = FindName(scene.mRoots[i], name);
                if (found is not null) return found;
            }
        return null;
    }

    static Node FindName(Node node, string name)
    {
        if (node.mDestroyed || !node.mActiveInHierarchy) return null;
        if (node.Name == name) return node;
        var children = node.mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindName(children[i].mNode, name);
            if (f is not null) return f;
        }
        return null;
    }

    IEnumerable<Scene> Scenes()
    {
        yield return mActiveScene;
        yield return mKeptScene;
    }

    /// <summary>Forgets everything: every node is marked destroyed and no moments run.</summary>
    internal void Clear()
    {
        foreach (var l in mLists) l.Clear();
        mPendingStart.Clear();
        mDestroyQueue.Clear();
        mSuspendMoments = 0;
        mOwedTrees.Clear();
        foreach (var scene in new[] { mActiveScene, mKeptScene })
        {
            foreach (var root in scene.mRoots) MarkDestroyed(root);
            scene.mRoots.Clear();
        }
        mActiveScene = new Scene("Untitled");
    }
}
