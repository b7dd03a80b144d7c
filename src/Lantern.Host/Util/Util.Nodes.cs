using Lantern.Engine;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>The transform at the path below <paramref name="trans"/>, or null.</summary>
    public static Transform Find(Transform trans, string subnode) => Start(trans, nameof(Find)).Find(subnode);

    /// <summary>The node at the path below <paramref name="go"/>, or null.</summary>
    public static Node Child(Node go, string subnode) => Start(go, nameof(Child)).Transform.Find(subnode)?.Node;

    public static Node Child(Transform go, string subnode) => Start(go, nameof(Child)).Find(subnode)?.Node;

    /// <summary>The node at the path below the parent of <paramref name="go"/>; null for a node without a parent.</summary>
    public static Node Peer(Node go, string subnode) => Peer(Start(go, nameof(Peer)).Transform, subnode);

    public static Node Peer(Transform go, string subnode)
    {
        var parent = Start(go, nameof(Peer)).Parent;
        return parent is null ? null : parent.Find(subnode)?.Node;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, keeping its local placement.</summary>
    public static Node AddChild(Transform parent, Node template)
    {
        if (template == null) throw new ArgumentNullException(nameof(template), "Util.AddChild: the template node is null");
        return Node.Instantiate(template, parent);
    }

    /// <summary>As <see cref="AddChild(Transform, Node)"/>, then the copy's own component T, or null.</summary>
    public static T AddChild<T>(Transform parent, Node template) where T : class => AddChild(parent, template).GetComponent<T>();

    /// <summary>Destroys every child of <paramref name="trans"/>, last first; they go at the end of the frame.</summary>
    public static void ClearChild(Transform trans)
    {
        if (trans == null) return;
        for (int i = trans.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(trans.GetChild(i).Node);
    }

    /// <summary>The component T of the node at the path below <paramref name="go"/>; null when anything on the way is missing.</summary>
    public static T Get<T>(Node go, string subnode) where T : class => go == null ? null : Get<T>(go.Transform, subnode);

    public static T Get<T>(Transform go, string subnode) where T : class
    {
        if (go == null) return null;
        var sub = go.Find(subnode);
        return sub == null ? null : sub.Node.GetComponent<T>();
    }

    public static T Get<T>(Component go, string subnode) where T : class => go == null ? null : Get<T>(go.Transform, subnode);

    /// <summary>Replaces the node's components of type T with one new one (the old ones go at the end of the frame).</summary>
    public static T Add<T>(Node go) where T : Component, new()
    {
        if (go == null) return null;
        var old = go.GetComponents<T>();
        for (int i = 0; i < old.Length; i++) EngineObject.Destroy(old[i]);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Transform go) where T : Component, new() => go == null ? null : Add<T>(go.Node);

    static T Start<T>(T start, string operation) where T : EngineObject
    {
        if (start == null) throw new ArgumentNullException(nameof(start), $"Util.{operation}: the starting node is null or destroyed");
        return start;
    }
}
