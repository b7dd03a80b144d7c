namespace Lantern.Engine;

/// <summary>Something attached to a node. Components with moments derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal Node mNode;

    public Node Node => mNode;
    public Transform Transform => mNode?.Transform;

    public override string Name
    {
        get => mNode?.Name ?? "";
        set { if (mNode is not null) mNode.Name = value; }
    }

    public string Tag => mNode?.Tag;

    public T GetComponent<T>() where T : class => mNode.GetComponent<T>();
    public Component GetComponent(Type type) => mNode.GetComponent(type);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => mNode.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => mNode.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => mNode.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => mNode.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the world when the component is attached, before any moment.</summary>
    internal virtual void Attach(Node node) => mNode = node;

    /// <summary>The engine context of the component's node.</summary>
    internal EngineContext Context => mNode.mContext;

    internal override EngineContext OwnContext => mNode?.mContext;

    /// <summary>Brings moment state in line with the node's activity; plain components have none.</summary>
    internal virtual void SyncState() { }

    /// <summary>Runs the disable and destroy moments of a component that is going away.</summary>
    internal virtual void RunTeardown() { }

    internal override void DestroyInternal()
    {
        if (this is Transform) throw new InvalidOperationException("a node's transform cannot be destroyed; destroy the node instead");
        RunTeardown();
        mNode?.RemoveComponentInternal(this);
        mDestroyed = true;
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
