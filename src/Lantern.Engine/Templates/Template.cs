namespace Lantern.Engine;

/// <summary>
/// A parsed ".template" file: one node tree, or the root nodes of a scene. Parsing checks everything
/// that can be checked without building (component types, field names, value kinds, reference
/// paths); each instantiation builds fresh nodes and resolves the asset references.
/// </summary>
public sealed class Template : Asset
{
    readonly TemplateModel mModel;
    IReadOnlyList<string> mAssetPaths;

    Template(TemplateModel model, string sourceName)
    {
        mModel = model;
        SourceName = sourceName;
        Name = model.Name;
    }

    /// <summary>Parses template JSON; <paramref name="sourceName"/> (the file's name) starts every error message.</summary>
    public static Template Parse(string json, string sourceName = "template") =>
        new(TemplateReader.Read(json, sourceName), sourceName);

    /// <summary>The name the template was parsed with, as its error messages give it.</summary>
    public string SourceName { get; }

    /// <summary>True when the template holds the roots of a scene rather than one node tree.</summary>
    public bool IsScene => mModel.IsScene;

    /// <summary>Every asset path the template references, sorted (ordinal) and distinct.</summary>
    public IReadOnlyList<string> AssetPaths => mAssetPaths ??= Array.AsReadOnly(mModel.AssetPaths);

    /// <summary>
    /// Builds the node tree under <paramref name="parent"/> (a root of the active scene when null),
    /// keeping the template's local placement of the root. Awake and OnEnable run once the whole
    /// tree is built and placed, parents before children.
    /// </summary>
    public Node Instantiate(Transform parent = null, IAssetResolver assets = null)
    {
        if (mModel.IsScene) throw new InvalidOperationException($"{SourceName} is a scene template; use InstantiateScene");
        return TemplateBuilder.Build(mModel, parent, assets ?? Assets)[0];
    }

    /// <summary>Where the asset references go when no resolver is given: the bundle or resources it came from.</summary>
    public IAssetResolver Assets { get; set; }

    /// <summary>Builds a scene template's roots in the active scene, in the template's order.</summary>
    public List<Node> InstantiateScene(IAssetResolver assets = null)
    {
        if (!mModel.IsScene) throw new InvalidOperationException($"{SourceName} is a node template, not a scene; use Instantiate");
        return TemplateBuilder.Build(mModel, null, assets ?? Assets);
    }

    /// <summary>The template JSON of a live node tree; references point inside it.</summary>
    public static string Write(Node root)
    {
        if (root is null || root.mDestroyed) throw new ArgumentNullException(nameof(root), "the node to write is null or destroyed");
        return TemplateWriter.WriteNode(root);
    }

    /// <summary>The scene template JSON of <paramref name="roots"/>; references may cross roots.</summary>
    public static string WriteScene(string name, IReadOnlyList<Node> roots)
    {
        if (name is null) throw new ArgumentNullException(nameof(name));
        if (roots is null) throw new ArgumentNullException(nameof(roots));
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] is null || roots[i].mDestroyed) throw new ArgumentException($"root {i} is null or destroyed", nameof(roots));
        return TemplateWriter.WriteScene(name, roots);
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (Template)";
}
