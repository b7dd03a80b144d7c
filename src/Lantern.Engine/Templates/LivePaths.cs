namespace Lantern.Engine;

/// <summary>Slash paths over live nodes, matching how templates resolve them (first child of a name).</summary>
internal static class LivePaths
{
    /// <summary>Names from below <paramref name="root"/> down to <paramref name="node"/>; "" for the root itself.</summary>
    public static string RelativePath(Node root, Node node)
    {
        var names = new List<string>();
        for (var t = node.mTransform; t is not null && !ReferenceEquals(t, root.mTransform); t = t.mParent) names.Add(t.mNode.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Names from the node's scene root down, for messages.</summary>
    public static string FullPath(Node node)
    {
        var names = new List<string>();
        for (var t = node.mTransform; t is not null; t = t.mParent) names.Add(t.mNode.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static Node Find(Node root, string path)
    {
        var node = root;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            node = Child(node, segment);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>A "/Root/child" path: the first name picks among the scene roots.</summary>
    public static Node FindFromTop(IReadOnlyList<Node> roots, string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int first = Array.FindIndex(segments, s => s != ".");
        if (first < 0) return null;
        Node root = null;
        foreach (var r in roots) if (r.Name == segments[first]) { root = r; break; }
        if (root is null) return null;
        return Find(root, string.Join("/", segments.Skip(first + 1)));
    }

    static Node Child(Node node, string name)
    {
        foreach (var c in node.mTransform.mChildren)
            if (!c.mDestroyed && c.mNode.Name == name) return c.mNode;
        return null;
    }
}
