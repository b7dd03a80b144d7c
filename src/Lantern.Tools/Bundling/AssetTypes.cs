namespace Lantern.Tools;

/// <summary>Which kind of asset a file of the asset tree becomes, by its extension (any case).</summary>
internal static class AssetTypes
{
    public const string SPRITE_SIDECAR = ".sprite";
    public const string VERTEX_STAGE = ".vs";
    public const string FRAGMENT_STAGE = ".fs";

    static readonly Dictionary<string, string> KINDS = new(StringComparer.OrdinalIgnoreCase)
    {
        [".template"] = "Template",
        [".png"] = "Texture2D", [".jpg"] = "Texture2D", [".jpeg"] = "Texture2D",
        [".ttf"] = "Font", [".otf"] = "Font", [".ttc"] = "Font",
        [".mat"] = "Material",
        [".glsl"] = "Shader", [VERTEX_STAGE] = "Shader", [FRAGMENT_STAGE] = "Shader",
        [".mp3"] = "AudioClip", [".ogg"] = "AudioClip", [".wav"] = "AudioClip",
        [".mp4"] = "VideoClip", [".m4v"] = "VideoClip", [".webm"] = "VideoClip", [".mkv"] = "VideoClip", [".mov"] = "VideoClip", [".ogv"] = "VideoClip",
        [".txt"] = "TextAsset", [".json"] = "TextAsset", [".bytes"] = "TextAsset", [".xml"] = "TextAsset",
        [".csv"] = "TextAsset", [".md"] = "TextAsset", [".html"] = "TextAsset", [".lua"] = "TextAsset",
    };

    /// <summary>The kind for <paramref name="path"/>'s extension, or null when files of that kind are not assets.</summary>
    public static string KindOf(string path) => KINDS.TryGetValue(Path.GetExtension(path), out var k) ? k : null;

    public static string KnownExtensions => string.Join(" ", KINDS.Keys.Append(SPRITE_SIDECAR).OrderBy(k => k, StringComparer.Ordinal));
}
