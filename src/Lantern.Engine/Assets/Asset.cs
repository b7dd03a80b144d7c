namespace Lantern.Engine;

/// <summary>Base of loadable content: templates, texts, clips, and the kinds the drawing layer adds.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>
    /// The path the asset was loaded by, as an asset reference in a template names it. Loaders set
    /// it; <see cref="Template.Write"/> writes a field holding the asset as {"asset": AssetPath}.
    /// Null for assets made in code.
    /// </summary>
    public string AssetPath { get; set; }

    string mName = "";

    public override string Name
    {
        get => mName;
        set => mName = value ?? "";
    }

    internal override void DestroyInternal() => mDestroyed = true;
}
