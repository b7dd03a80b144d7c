/*
 * Builds the list of assets to pack from a folder on disk. Scan gets the sorted relative paths
 * from Files, then takes each in turn: sprite import data is only checked against its image,
 * shader stages go to ShaderPair, and other files are read whole and passed to Describe for what
 * their kind needs. The set of present paths is shared by these steps to find companion files
 * without searching the disk again. A missing root, an unknown extension, orphaned import data or
 * a clash of letter case stops the scan with a BundleException.
 */
using System.Text;
using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// Reads the asset tree: every file below the folder (names starting with "." are skipped) becomes an
/// asset at its path relative to the folder, "/" separated, in ordinal order. A ".sprite" file is the
/// import data of the image it is named after; a ".vs"/".fs" pair is one shader.
/// </summary>
internal static class AssetTreeScanner
{
    public static List<PackedAsset> Scan(string root, IBundleProgress progress)
    {
        var files = Files(root);
        var present = new HashSet<string>(files, StringComparer.Ordinal);
        progress.Begin("Reading the asset tree", files.Count);
        var assets = new List<PackedAsset>();
        foreach (var path in files)
        {
            // Called before any path is skipped, so the progress reaches the total given to Begin
            // even though sidecars and second shader stages add no asset.
            progress.Advance(path);
            var ext = Path.GetExtension(path);
            if (ext.Equals(AssetTypes.SPRITE_SIDECAR, StringComparison.OrdinalIgnoreCase))
            {
                // "ui/a.png.sprite" belongs to "ui/a.png", which must be present in exactly that
                // spelling and be a texture. The sidecar adds no asset itself; Describe reads it
                // along with the image.
                var image = path[..^ext.Length];
                if (!present.Contains(image) || AssetTypes.KindOf(image) != "Texture2D")
                    throw new BundleException($"{path}: sprite import data without its image \"{image}\"");
                continue;
            }
            // Has to follow the sidecar branch, because ".sprite" has no kind and would be
            // rejected here.
            var kind = AssetTypes.KindOf(path)
                ?? throw new BundleException($"{path}: files of type \"{ext}\" are not assets (known: {AssetTypes.KnownExtensions})");
            var file = Path.Combine(root, path);
            var asset = new PackedAsset { Path = path, Name = AssetBundleNames.AssetName(path), Kind = kind, Source = file };
            if (ext.Equals(AssetTypes.VERTEX_STAGE, StringComparison.OrdinalIgnoreCase) || ext.Equals(AssetTypes.FRAGMENT_STAGE, StringComparison.OrdinalIgnoreCase))
            {
                // False means the other stage's path carries the pair, so adding this one too
                // would pack the shader twice.
                if (!ShaderPair(asset, root, present)) continue;
            }
            else
            {
                // The bytes must be loaded before Describe, which derives metadata and references
                // from them and may replace them.
                asset.Bytes = File.ReadAllBytes(file);
                Describe(asset, present, root);
            }
            assets.Add(asset);
        }
        return assets;
    }

    static List<string> Files(string root)
    {
        if (!Directory.Exists(root)) throw new BundleException($"{root}: the asset tree is missing");
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            // Tests each segment of the relative path, so "ui/.cache/a.png" is skipped as well,
            // while a dot in the root's own path has no effect.
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            list.Add(rel);
        }
        // The file system's enumeration order is not guaranteed; sorting by ordinal value makes
        // the asset order repeatable.
        list.Sort(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in list)
        {
            // Bundle names are memoised by lower-case path, so two paths may not differ only in case.
            if (seen.TryGetValue(p.ToLowerInvariant(), out var other))
                throw new BundleException($"{p}: differs from \"{other}\" only in letter case");
            // Keyed by the lower-case path but holding the real spelling for the error: "UI/a.png"
            // sorts first, so "ui/a.png" is the one reported as differing from it.
            seen[p.ToLowerInvariant()] = p;
        }
        return list;
    }

    static void Describe(PackedAsset asset, HashSet<string> present, string root)
    {
        // Kinds without a case, such as TextAsset or a single ".glsl" shader, need nothing beyond
        // their bytes.
        switch (asset.Kind)
        {
            case "Texture2D":
            {
                var sidecar = asset.Path + AssetTypes.SPRITE_SIDECAR;
                // An image without a sidecar is still passed to Build, with null for the import
                // data.
                var json = present.Contains(sidecar) ? File.ReadAllText(Path.Combine(root, sidecar)) : null;
                var (meta, sprites) = SpriteSidecar.Build(asset.Path, asset.Name, asset.Bytes, json);
                asset.Metadata = meta;
                asset.SubAssets = sprites;
                break;
            }
            case "AudioClip":
            case "VideoClip":
                asset.Metadata = Json.Write(w => w.WriteString("format", Path.GetExtension(asset.Path).TrimStart('.').ToLowerInvariant()));
                break;
            case "Font":
                // The metadata is taken from the replaced bytes, so it describes the face that is
                // packed; keep this order.
                asset.Bytes = FontFiles.SingleFace(asset.Bytes, 0, asset.Path);
                asset.Metadata = FontFiles.Metadata(asset.Bytes);
                break;
            case "Template":
            case "Material":
                asset.References = References.Of(asset.Kind, asset.Bytes, asset.Path);
                break;
        }
    }

    /// <summary>Packs a ".vs"/".fs" pair once, under the fragment stage's path when there is one.</summary>
    static bool ShaderPair(PackedAsset asset, string root, HashSet<string> present)
    {
        var stem = asset.Path[..^Path.GetExtension(asset.Path).Length];
        // Extensions match in any case, so "a.VS" pairs with "a.fs". Files has already refused
        // paths that differ only in case, so at most one path can match.
        var vs = present.FirstOrDefault(p => p.Equals(stem + AssetTypes.VERTEX_STAGE, StringComparison.OrdinalIgnoreCase));
        var fs = present.FirstOrDefault(p => p.Equals(stem + AssetTypes.FRAGMENT_STAGE, StringComparison.OrdinalIgnoreCase));
        // With "a.vs" and "a.fs" both present, "a.fs" packs the two and "a.vs" returns false; a
        // lone "a.vs" packs itself.
        if ((fs ?? vs) != asset.Path) return false;
        // The shader sources travel as text in the metadata, with a property only for each stage
        // that exists, so the asset's bytes stay empty.
        asset.Bytes = Array.Empty<byte>();
        asset.Metadata = Json.Write(w =>
        {
            if (vs is not null) w.WriteString("vertex", File.ReadAllText(Path.Combine(root, vs), Encoding.UTF8));
            if (fs is not null) w.WriteString("fragment", File.ReadAllText(Path.Combine(root, fs), Encoding.UTF8));
        });
        return true;
    }
}
