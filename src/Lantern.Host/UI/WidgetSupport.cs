using System.Text;
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>What the list and pager widgets share: releasing script callbacks and naming a node in errors.</summary>
internal static class WidgetSupport
{
    /// <summary>Empties a callback field; a wrapped Lua function is released with it.</summary>
    internal static void Release<T>(ref T callback) where T : Delegate
    {
        var old = callback;
        callback = null;
        if (old?.Target is LuaCallback wrapped && wrapped.Function.IsAlive) wrapped.Function.Dispose();
    }

    /// <summary>The node's slash path from its root ("View/List/Content").</summary>
    internal static string PathOf(Node node)
    {
        if (node == null) return "(none)";
        var sb = new StringBuilder(node.Name);
        for (var t = node.Transform.Parent; t != null; t = t.Parent) sb.Insert(0, t.Node.Name + "/");
        return sb.ToString();
    }

    /// <summary>The window's centre in the content's local space, from the window's top-left and bottom-right corners.</summary>
    internal static System.Numerics.Vector3 CenterIn(RectTransform window, RectTransform content)
    {
        var size = window.Rect.Size;
        var pivot = window.Pivot;
        var topLeft = new System.Numerics.Vector3(-size.X * pivot.X, size.Y * (1 - pivot.Y), 0);
        var bottomRight = new System.Numerics.Vector3(size.X * (1 - pivot.X), -size.Y * pivot.Y, 0);
        var toWorld = window.LocalToWorldMatrix;
        var toContent = content.WorldToLocalMatrix;
        var a = System.Numerics.Vector3.Transform(System.Numerics.Vector3.Transform(topLeft, toWorld), toContent);
        var b = System.Numerics.Vector3.Transform(System.Numerics.Vector3.Transform(bottomRight, toWorld), toContent);
        return (a + b) * 0.5f;
    }
}
