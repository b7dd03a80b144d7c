namespace Lantern.Engine;

/// <summary>A set of root nodes: the loaded scene, or the nodes kept across scene loads.</summary>
public sealed class Scene
{
    internal readonly List<Node> mRoots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; internal set; }

    /// <summary>The resource path the scene was loaded from, or null.</summary>
    public string Path { get; internal set; }

    public int RootCount => mRoots.Count;

    public void GetRootNodes(List<Node> results)
    {
        for (int i = 0; i < mRoots.Count; i++) if (!mRoots[i].mDestroyed) results.Add(mRoots[i]);
    }

    public Node[] GetRootNodes()
    {
        var list = new List<Node>(mRoots.Count);
        GetRootNodes(list);
        return list.ToArray();
    }

    public override string ToString() => Name;
}
