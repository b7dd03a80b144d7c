namespace Lantern.Engine;

/// <summary>
/// An object of the scene graph: a name, a tag, an active flag, one transform and its components.
/// A node without a parent is a root of the active scene (or of the kept set, see
/// <see cref="SceneManager.KeepAcrossLoads"/>).
/// </summary>
public sealed class Node : EngineObject
{
    public const string UNTAGGED = "Untagged";

    internal ComponentList mComponents = new(2); // the transform and, on most nodes, one more
    internal Transform mTransform;
    internal bool mActiveSelf = true;
    internal bool mActiveInHierarchy = true;
    internal Scene mScene;
    internal readonly EngineContext mContext;   // the engine context the node was made in
    internal UI.MeshCache mMeshes;              // the drawables' meshes, looked at again when the node moves
    string mTag = UNTAGGED;
    string mName = "";

    /// <summary>A new root node with a plain transform.</summary>
    public Node(string name = "Node") : this(name, false) { }

    /// <summary>A new root node; <paramref name="rect"/> gives it a rect transform (UI node).</summary>
    public Node(string name, bool rect)
    {
        Name = name;
        mContext = EngineContext.Current;
        mTransform = rect ? new RectTransform() : new Transform();
        mComponents.Add(mTransform);
        mTransform.Attach(this);
        mContext.mWorld.AddRoot(this);
    }

    /// <summary>A new UI node (rect transform) under <paramref name="parent"/>, or a root.</summary>
    public static Node CreateUI(string name, Transform parent = null)
    {
        var n = new Node(name, true);
        if (parent is not null) n.mTransform.SetParent(parent, false);
        return n;
    }

    public override string Name
    {
        get => mName;
        set => mName = value ?? "";
    }

    public Transform Transform => mTransform;
    public RectTransform RectTransform => mTransform as RectTransform;
    public Scene Scene => mScene;

    public string Tag
    {
        get => mTag;
        set => mTag = string.IsNullOrEmpty(value) ? UNTAGGED : value;
    }

    public bool CompareTag(string tag) => mTag == tag;

    public bool ActiveSelf => mActiveSelf;
    public bool ActiveInHierarchy => mActiveInHierarchy;

    public void SetActive(bool value)
    {
        if (mDestroyed) throw new InvalidOperationException($"SetActive on destroyed node \"{Name}\"");
        if (mActiveSelf == value) return;
        mActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes activity below a change (activation or reparenting) and runs the moments it implies.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = mTransform.mParent;
        bool active = mActiveSelf && (parent is null || parent.mNode.mActiveInHierarchy);
        if (active == mActiveInHierarchy) return;
        SetHierarchyActive(active);
    }

    void SetHierarchyActive(bool active)
    {
        mActiveInHierarchy = active;
        // Moments may reparent or destroy things; walk over a snapshot of this level.
        for (int i = 0; i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            c.SyncState();
            if (mDestroyed || mActiveInHierarchy != active) return;
        }
        var children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].mNode;
            bool childActive = active && child.mActiveSelf;
            if (child.mActiveInHierarchy != childActive) child.SetHierarchyActive(childActive);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInternal(new T());

    public Component AddComponent(Type type)
    {
        if (type is null) throw new ArgumentNullException(nameof(type));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component class that can be added");
        if (type == typeof(Transform) || type == typeof(RectTransform))
            throw new ArgumentException($"a node has one transform; {type.Name} cannot be added");
        return AddComponentInternal((Component)Activator.CreateInstance(type));
    }

    internal Component AddComponentInternal(Component c)
    {
        if (mDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed node \"{Name}\"");
        if (c is Transform) throw new ArgumentException($"a node has one transform; {c.GetType().Name} cannot be added");
        mComponents.Add(c);
        c.Attach(this);
        c.SyncState();
        return c;
    }

    internal void RemoveComponentInternal(Component c)
    {
        mComponents.Remove(c);
    }

    /// <summary>Number of components, the transform included.</summary>
    public int ComponentCount => mComponents.Count;

    public Component GetComponentAt(int index) => mComponents[index];

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T t && !mComponents[i].mDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            if (!c.mDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this node's components of type T to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < mComponents.Count; i++)
            if (mComponents[i] is T t && !mComponents[i].mDestroyed) results.Add(t);
    }

    public void GetComponents(Type type, List<Component> results)
    {
        for (int i = 0; i < mComponents.Count; i++)
        {
            var c = mComponents[i];
            if (!c.mDestroyed && type.IsInstanceOfType(c)) results.Add(c);
        }
    }

    /// <summary>The first component of type T on this node or below it, depth first.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].mNode.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !mActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        var children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].mNode.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy) return;
        GetComponents(results);
        var children = mTransform.mChildren;
        for (int i = 0; i < children.Count; i++) children[i].mNode.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>The first component of type T on this node or its ancestors, nearest first.</summary>
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = mTransform; t is not null; t = t.mParent)
        {
            if (!includeInactive && !t.mNode.mActiveInHierarchy) continue;
            var c = t.mNode.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component GetComponentInParent(Type type, bool includeInactive = false)
    {
        for (var t = mTransform; t is not null; t = t.mParent)
        {
            if (!includeInactive && !t.mNode.mActiveInHierarchy) continue;
            var c = t.mNode.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = mTransform; t is not null; t = t.mParent)
            if (includeInactive || t.mNode.mActiveInHierarchy) t.mNode.GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first live node with the tag, searching the active scene and the kept set.</summary>
    public static Node FindWithTag(string tag) => EngineContext.Current.mWorld.FindWithTag(tag);

    public static Node[] FindAllWithTag(string tag) => EngineContext.Current.mWorld.FindAllWithTag(tag);

    /// <summary>
    /// A copy of <paramref name="original"/> and its subtree, made a child of <paramref name="parent"/>
    /// (a root when null). The copy keeps the original's local placement, now relative to the parent.
    /// </summary>
    public static Node Instantiate(Node original, Transform parent = null)
    {
        if (original is null || original.mDestroyed) throw new ArgumentNullException(nameof(original), "the node to copy is null or destroyed");
        return NodeCopier.Copy(original, parent);
    }

    internal override EngineContext OwnContext => mContext;

    internal override void DestroyInternal() => World.DestroyNodeTree(this);

    public override string ToString() => mDestroyed ? "null" : Name;
}
