namespace Lantern.Tools;

/// <summary>One asset on its way into a bundle.</summary>
internal sealed class PackedAsset
{
    /// <summary>Its asset path, the name loads and template references use ("UI/Common/btn.png").</summary>
    public string Path;
    /// <summary>Its name inside the bundle.</summary>
    public string Name;
    public string Kind;
    /// <summary>The bundle it goes into (for per-language fonts the logical "fonts_text.ab").</summary>
    public string Bundle;
    /// <summary>"zh", "hk" or "en" for a font of one language's font bundle; null for every language.</summary>
    public string Language;
    public byte[] Bytes;
    public string Metadata;
    /// <summary>Names of its sub-assets (a sheet's slices).</summary>
    public IReadOnlyList<string> SubAssets = Array.Empty<string>();
    /// <summary>Asset paths it references (a template's assets, a material's shader and textures).</summary>
    public IReadOnlyList<string> References = Array.Empty<string>();
    /// <summary>The file it was read from, for messages.</summary>
    public string Source;
}
