using System.Numerics;

namespace Lantern.Engine;

/// <summary>One node of a parsed template: what to build, already checked and converted.</summary>
internal sealed class NodeModel
{
    /// <summary>Position in the template's depth-first order; index into the built nodes.</summary>
    public int Index;
    public string Name;
    /// <summary>Names from the template's root down, for messages.</summary>
    public string Path;
    public string Tag = Node.UNTAGGED;
    public bool Active = true;
    public NodeModel Parent;
    public readonly List<NodeModel> Children = new();
    public readonly List<ComponentModel> Components = new();

    // Placement; a null value keeps the engine's default.
    public bool Rect;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public Vector2? AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta;
    public float? Z;

    public NodeModel Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n;
        }
    }

    /// <summary>The first child with the name, as <see cref="Transform.Find"/> picks it.</summary>
    public NodeModel Child(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }
}

/// <summary>One component of a parsed template node.</summary>
internal sealed class ComponentModel
{
    public Type Type;
    public bool Enabled = true;
    /// <summary>Where it sits, for messages: the node and the component.</summary>
    public string Location;
    public readonly List<(Member Member, ValueModel Value)> Fields = new();
}
