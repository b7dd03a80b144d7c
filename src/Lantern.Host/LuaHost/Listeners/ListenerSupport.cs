using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>What the six listeners share: attach-or-fetch, the "set" test of a callback, and its disposal.</summary>
internal static class ListenerSupport
{
    /// <summary>The node's listener of type T, or a new one; a destroyed listener counts as missing.</summary>
    internal static T Attach<T>(Node node, string cls) where T : Component, new()
    {
        if (node == null) throw new ArgumentNullException(nameof(node), cls + ".Get: the node is null or destroyed");
        return node.GetComponent<T>() ?? node.AddComponent<T>();
    }

    internal static Node NodeOf(Transform transform, string cls)
    {
        if (transform == null) throw new ArgumentNullException(nameof(transform), cls + ".Get: the transform is null or destroyed");
        return transform.Node;
    }

    internal static Node NodeOf(Component component, string cls)
    {
        if (component == null) throw new ArgumentNullException(nameof(component), cls + ".Get: the component is null or destroyed");
        return component.Node;
    }

    /// <summary>A callback is set while its field holds a handle that has not been disposed.</summary>
    internal static bool IsSet(LuaFunctionRef f) => f is not null && f.IsAlive;

    /// <summary>Releases a set callback and empties the field.</summary>
    internal static void Release(ref LuaFunctionRef f)
    {
        var old = f;
        f = null;
        if (old is not null && old.IsAlive) old.Dispose();
    }
}
