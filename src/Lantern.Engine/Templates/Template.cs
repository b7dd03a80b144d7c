namespace Lantern.Engine;

/// <summary>A parsed ".template" file: one node tree, or the root nodes of a scene.</summary>
public sealed class Template : Asset
{
    public static Template Parse(string json, string sourceName = "template") => throw new NotImplementedException();

    /// <summary>True when the template holds the roots of a scene rather than one node tree.</summary>
    public bool IsScene { get; private set; }

    /// <summary>Builds the node tree under <paramref name="parent"/> (a root when null).</summary>
    public Node Instantiate(Transform parent = null, IAssetResolver assets = null) => throw new NotImplementedException();

    /// <summary>Builds a scene template's roots in the active scene.</summary>
    public List<Node> InstantiateScene(IAssetResolver assets = null) => throw new NotImplementedException();
}
