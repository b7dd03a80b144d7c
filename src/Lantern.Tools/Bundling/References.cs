using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// The asset paths a template or a material names, read the way the engine reads them, so a broken
/// file fails here, at bundle time. These paths decide which bundles a bundle depends on.
/// </summary>
internal static class References
{
    public static IReadOnlyList<string> Of(string kind, byte[] bytes, string path)
    {
        // Templates name component classes of the engine and the host; make sure both are loaded.
        _ = typeof(AssetManager).Assembly;
        try
        {
            return kind switch
            {
                "Template" => Template.Parse(TextAsset.DecodeUtf8(bytes), path).AssetPaths,
                "Material" => MaterialPaths(bytes, path),
                _ => Array.Empty<string>(),
            };
        }
        catch (Exception ex) when (ex is TemplateException or FormatException)
        {
            throw new BundleException(ex.Message, ex);
        }
    }

    static IReadOnlyList<string> MaterialPaths(byte[] bytes, string path)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        MaterialFile.Parse(path, TextAsset.DecodeUtf8(bytes), (p, type) =>
        {
            found.Add(p);
            return type == typeof(Shader) ? new Shader(p, null, "void main() {}") : new Texture2D(1, 1, null, p);
        });
        return found.ToArray();
    }
}
