/*
 * Builds a game's output files in memory as a map from file name to bytes, then hands the map to
 * OutputFolder.Write. Run and PackAssetTree both read the asset config, collect assets and fonts,
 * give each asset a bundle, check the names and call PackBundles. Run alone adds the Lua content,
 * version manifests and signatures. Bundle names must be set before CheckBundleNames and
 * Dependencies read them, and the version manifests need the finished bytes. The checks here throw
 * BundleException before the output folder is written.
 */
using System.Security.Cryptography;
using System.Text;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// The content pipeline: an asset tree, its asset config, Lua sources and font choices in; bundles
/// named by the host's own rules, the dependency manifest, the asset config and Lua bundle list,
/// per-language font bundles, loose Lua data tables and both version manifests out. Equal input
/// gives equal bytes: files are taken in ordinal order and nothing of the time or machine is written.
/// </summary>
public static class Bundler
{
    public const string LUA_CONFIG_BUNDLE = "luaconfig.ab";
    public const string LUA_CONFIG_ASSET = "LuaConfig";
    /// <summary>
    /// Lists the bundles, while DATA_VERSION_FILE lists the loose Lua data tables; VersionText
    /// gives the format of both.
    /// </summary>
    public const string VERSION_FILE = "version.txt";
    public const string DATA_VERSION_FILE = "xversion.txt";

    /// <summary>
    /// Names the bundler fills itself. Pack replaces an entry of the same name, so assets put into
    /// one of these would be lost; CheckBundleNames refuses them.
    /// </summary>
    static readonly string[] RESERVED = { AssetManager.MANIFEST_BUNDLE, AssetManager.CONFIG_BUNDLE, LUA_CONFIG_BUNDLE };

    public static BundleResult Run(BundlerOptions options, IBundleProgress progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.Source) || !Directory.Exists(options.Source))
            throw new BundleException($"{options.Source}: the source folder does not exist");
        if (string.IsNullOrEmpty(options.Output)) throw new BundleException("an output folder is needed");
        progress ??= new QuietProgress();

        var (configText, config) = AssetConfigFile.Read(options.AssetConfigPath);
        var assets = AssetTreeScanner.Scan(options.AssetsDir, progress);
        AddFonts(assets, FontFiles.Read(options.FontsPath), options.FontsPath);

        // LuaSources.Read adds to the same list, so a single error names the assets and the
        // scripts that no rule covers.
        var uncovered = new List<string>();
        foreach (var a in assets)
        {
            a.Bundle = AssetBundleNames.Derive(a.Path, config);
            if (a.Bundle is null) uncovered.Add(a.Path);
        }
        var lua = LuaSources.Read(options.LuaDir, options.Scriptkit, config, uncovered, progress);
        if (uncovered.Count > 0)
            throw new BundleException($"no rule of {options.AssetConfigPath} gives a bundle for these asset paths:\n  " + string.Join("\n  ", uncovered));
        CheckBundleNames(assets);

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        // The one extra step is the Lua config bundle, which is packed below, after PackBundles
        // has returned but within the same progress stage.
        var manifest = PackBundles(assets, lua.Scripts, configText, files, counts, progress, extraSteps: 1);
        progress.Advance(LUA_CONFIG_BUNDLE);
        // The text is the names of the bundles that hold Lua scripts, one per line, without
        // duplicates and in ordinal order because they come from a sorted set.
        Pack(files, counts, LUA_CONFIG_BUNDLE, new[] { Fixed(LUA_CONFIG_ASSET, BundleKinds.TEXT, Encoding.UTF8.GetBytes(string.Join("\n", lua.Bundles))) });

        // ToList must run here, while the map holds bundles only. A query evaluated later would
        // also meet the data files and manifests, which have no entry in counts.
        var bundleFiles = files.Select(f => Describe(f.Key, counts[f.Key], f.Value)).ToList();
        var dataFiles = lua.DataFiles.Select(f => Describe(f.Key, 1, f.Value)).ToList();
        foreach (var (name, bytes) in lua.DataFiles) files[name] = bytes;
        // The manifests are added after both lists are made, so they list neither themselves nor
        // each other.
        files[VERSION_FILE] = VersionText(bundleFiles);
        files[DATA_VERSION_FILE] = VersionText(dataFiles);
        if (options.SigningKey != null)
        {
            // ECDSA signatures differ on every run: an unchanged manifest keeps its old signature, so the output stays byte-identical.
            foreach (var listing in new[] { VERSION_FILE, DATA_VERSION_FILE })
                files[listing + ManifestSignature.SIGNATURE_EXTENSION] = SignatureFile(options, listing, files[listing]);
        }

        var (written, unchanged, removed) = OutputFolder.Write(options.Output, files);
        return new BundleResult
        {
            Bundles = bundleFiles, DataFiles = dataFiles, Manifest = manifest,
            Written = written, Unchanged = unchanged, Removed = removed,
        };
    }

    /// <summary>
    /// The asset tree of a game's sources alone, packed as <see cref="Run"/> packs it (bundles, the
    /// dependency manifest, the asset config, per-language fonts) into <paramref name="output"/>; no Lua
    /// bundles, data tables or version manifests. Running from the source tree reads these.
    /// </summary>
    public static void PackAssetTree(string source, string output)
    {
        var options = new BundlerOptions { Source = source, Output = output };
        if (!Directory.Exists(source)) throw new BundleException($"{source}: the source folder does not exist");
        var progress = new QuietProgress();
        var (configText, config) = AssetConfigFile.Read(options.AssetConfigPath);
        // A missing asset folder counts as an empty tree here, and fonts can still be added to it.
        var assets = Directory.Exists(options.AssetsDir) ? AssetTreeScanner.Scan(options.AssetsDir, progress) : new List<PackedAsset>();
        AddFonts(assets, FontFiles.Read(options.FontsPath), options.FontsPath);
        var uncovered = new List<string>();
        foreach (var a in assets)
        {
            a.Bundle = AssetBundleNames.Derive(a.Path, config);
            if (a.Bundle is null) uncovered.Add(a.Path);
        }
        if (uncovered.Count > 0)
            throw new BundleException($"no rule of {options.AssetConfigPath} gives a bundle for these asset paths:\n  " + string.Join("\n  ", uncovered));
        CheckBundleNames(assets);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Nothing is reported to the caller, so the counts go into a throwaway dictionary.
        PackBundles(assets, Array.Empty<PackedAsset>(), configText, files, new Dictionary<string, int>(StringComparer.Ordinal), progress, extraSteps: 0);
        OutputFolder.Write(output, files);
    }

    /// <summary>Packs the assets and scripts by bundle, the dependency manifest and the asset config into <paramref name="files"/>.</summary>
    static AssetBundleManifest PackBundles(List<PackedAsset> assets, IEnumerable<PackedAsset> scripts, string configText,
        SortedDictionary<string, byte[]> files, Dictionary<string, int> counts, IBundleProgress progress, int extraSteps)
    {
        // Only assets carry references that are followed here. A bundle with nothing but scripts
        // gets an empty dependency list below.
        var dependencies = Dependencies(assets);
        var groups = new SortedDictionary<string, List<PackedAsset>>(StringComparer.Ordinal);
        foreach (var a in assets.Concat(scripts))
        {
            // Sorted groups fix the order of the bundles; within a bundle, members keep the order
            // in which they came in.
            if (!groups.TryGetValue(a.Bundle, out var list)) groups[a.Bundle] = list = new List<PackedAsset>();
            list.Add(a);
        }

        // The two fixed steps are the manifest bundle and the config bundle; extraSteps is what
        // the caller packs afterwards.
        progress.Begin("Packing bundles", groups.Count + 2 + extraSteps);
        foreach (var (bundle, members) in groups)
        {
            progress.Advance(bundle);
            // The font bundle is one group but becomes one file per language. Each file takes that
            // language's fonts plus those without a language: one per-language font and one shared
            // font give files of two assets each.
            if (bundle == AssetManager.FONT_NAME)
                foreach (var lang in FontFiles.LANGUAGES)
                    Pack(files, counts, "fonts_text_" + lang + AssetBundleNames.EXTENSION, members.Where(m => m.Language is null || m.Language == lang));
            else
                Pack(files, counts, bundle, members);
        }

        // Every group is listed, even without dependencies. Fonts appear under their group name,
        // not under the names of the per-language files.
        var manifest = AssetBundleManifest.Build(groups.Keys.ToDictionary(b => b,
            b => dependencies.TryGetValue(b, out var d) ? (IEnumerable<string>)d : Array.Empty<string>(), StringComparer.Ordinal));
        progress.Advance(AssetManager.MANIFEST_BUNDLE);
        Pack(files, counts, AssetManager.MANIFEST_BUNDLE, new[] { Fixed(AssetBundleManifest.ASSET_NAME, BundleKinds.MANIFEST, manifest.ToJson()) });
        progress.Advance(AssetManager.CONFIG_BUNDLE);
        Pack(files, counts, AssetManager.CONFIG_BUNDLE, new[] { Fixed(AssetManager.CONFIG_ASSET, BundleKinds.TEXT, Encoding.UTF8.GetBytes(configText)) });
        return manifest;
    }

    /// <summary>
    /// Returns the signature file for a manifest. The old one is reused only if the manifest in the
    /// output folder has the same bytes and the signature checks out against the current key, so a
    /// change of key leads to a new signature.
    /// </summary>
    static byte[] SignatureFile(BundlerOptions options, string manifest, byte[] content)
    {
        var sigPath = Path.Combine(options.Output, manifest + ManifestSignature.SIGNATURE_EXTENSION);
        var oldManifest = Path.Combine(options.Output, manifest);
        if (File.Exists(sigPath) && File.Exists(oldManifest) && File.ReadAllBytes(oldManifest).AsSpan().SequenceEqual(content))
        {
            var old = File.ReadAllBytes(sigPath);
            // A null from Check means the signature holds.
            if (ManifestSignature.Check(PublicKeyOf(options.SigningKey), content, System.Text.Encoding.ASCII.GetString(old)) == null) return old;
        }
        string pem;
        try { pem = File.ReadAllText(options.SigningKey); }
        catch (IOException ex) { throw new BundleException($"--sign {options.SigningKey}: {ex.Message}"); }
        // Stored as ASCII text with a final line feed; an old signature is returned with its bytes
        // unchanged.
        try { return System.Text.Encoding.ASCII.GetBytes(ManifestSignature.Sign(pem, content) + "\n"); }
        catch (Exception ex) when (ex is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new BundleException($"--sign {options.SigningKey}: not an ECDSA private key in PEM form ({ex.Message})");
        }
    }

    /// <summary>
    /// Derives the public half from the private key file, so an old signature can be checked
    /// without a separate public key file.
    /// </summary>
    static string PublicKeyOf(string privateKeyFile)
    {
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(privateKeyFile));
            return key.ExportSubjectPublicKeyInfoPem();
        }
        catch (Exception) { return ""; }
    }

    static void AddFonts(List<PackedAsset> assets, List<PackedAsset> fonts, string fontsPath)
    {
        // Built from the tree before the fonts join it, because a per-language font occurs several
        // times under one path and must not clash with itself. Case is ignored, so "Fonts/A.ttf"
        // clashes with "fonts/a.ttf".
        var tree = new HashSet<string>(assets.Select(a => a.Path), StringComparer.OrdinalIgnoreCase);
        foreach (var f in fonts)
            if (tree.Contains(f.Path))
                throw new BundleException($"{fontsPath}: \"{f.Path}\" is also a file of the asset tree; font files are not kept in the sources");
        assets.AddRange(fonts);
    }

    /// <summary>
    /// Needs a non-null Bundle on each asset, so callers run it only after the check for uncovered
    /// paths.
    /// </summary>
    static void CheckBundleNames(List<PackedAsset> assets)
    {
        foreach (var a in assets)
        {
            if (Array.IndexOf(RESERVED, a.Bundle) >= 0)
                throw new BundleException($"{a.Path}: the asset config puts it into \"{a.Bundle}\", a name the host reserves for its own bundle");
            // PackBundles makes file names with this prefix itself, and an asset bundle could
            // overwrite one of them or be overwritten.
            if (a.Bundle.StartsWith("fonts_text_", StringComparison.Ordinal))
                throw new BundleException($"{a.Path}: the asset config puts it into \"{a.Bundle}\", a name the per-language font bundles use");
            // Only the font group is split by language; in another bundle, all language versions
            // would land together under the same path.
            if (a.Language is not null && a.Bundle != AssetManager.FONT_NAME)
                throw new BundleException($"{a.Path}: a font with one file per language must be in {AssetManager.FONT_NAME}, but the asset config puts it into {a.Bundle}");
        }
    }

    /// <summary>Each bundle's direct dependencies: the bundles of the assets its templates and materials reference.</summary>
    static Dictionary<string, SortedSet<string>> Dependencies(List<PackedAsset> assets)
    {
        // Lookups rather than dictionaries, since several assets can share a path (per-language
        // fonts) or a stem. A missing key gives an empty sequence.
        var byPath = assets.ToLookup(a => a.Path, StringComparer.Ordinal);
        var byStem = assets.ToLookup(a => WithoutExtension(a.Path), StringComparer.Ordinal);
        var deps = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var a in assets)
            foreach (var reference in a.References)
            {
                // A reference may name a sub-asset after "#": "UI/icons.png#ok" means sub-asset
                // "ok" of "UI/icons.png".
                int hash = reference.IndexOf('#');
                var path = hash < 0 ? reference : reference[..hash];
                var targets = byPath[path].ToList();
                // The exact path wins. Otherwise the extension is ignored, so "UI/box" finds both
                // "UI/box.png" and "UI/box.mat", and the bundles of both become dependencies.
                if (targets.Count == 0) targets = byStem[WithoutExtension(path)].ToList();
                if (targets.Count == 0) throw new BundleException($"{a.Path}: references \"{reference}\", which is not in the asset tree");
                // With several targets, it is enough that one of them has the sub-asset.
                if (hash >= 0 && !targets.Any(t => t.SubAssets.Contains(reference[(hash + 1)..])))
                    throw new BundleException($"{a.Path}: references \"{reference}\", but \"{path}\" has no sub-asset \"{reference[(hash + 1)..]}\"");
                foreach (var t in targets)
                {
                    // A bundle does not depend on itself, so one whose references stay inside it
                    // gets no entry at all.
                    if (t.Bundle == a.Bundle) continue;
                    if (!deps.TryGetValue(a.Bundle, out var set)) deps[a.Bundle] = set = new SortedSet<string>(StringComparer.Ordinal);
                    set.Add(t.Bundle);
                }
            }
        return deps;
    }

    static string WithoutExtension(string path)
    {
        // The dot must lie in the last segment and not start it: "a/b.png" gives "a/b", while
        // "a.b/c" and "a/.x" stay as they are.
        int slash = path.LastIndexOf('/'), dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    /// <summary>
    /// Wraps content generated by the bundler, which has no source path, as an asset whose path
    /// equals its name.
    /// </summary>
    static PackedAsset Fixed(string name, string kind, byte[] bytes) => new() { Name = name, Path = name, Kind = kind, Bytes = bytes };

    static void Pack(IDictionary<string, byte[]> files, IDictionary<string, int> counts, string fileName, IEnumerable<PackedAsset> members)
    {
        var writer = new BundleWriter();
        foreach (var m in members)
        {
            // The writer's ArgumentException becomes a BundleException that names the bundle, the
            // type BundleCommand reports as an error.
            try { writer.Add(m.Name, m.Path, m.Kind, m.Bytes, m.Metadata); }
            catch (ArgumentException ex) { throw new BundleException($"{fileName}: {ex.Message}", ex); }
        }
        files[fileName] = writer.ToArray();
        counts[fileName] = writer.Count;
    }

    /// <summary>
    /// Size and MD5 are taken from the complete file content, so the version manifests describe the
    /// files as they are written.
    /// </summary>
    static BundleFileInfo Describe(string name, int assets, byte[] bytes) =>
        new(name, assets, bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)));

    /// <summary>name|MD5|size, one line per file in name order, no final line feed.</summary>
    static byte[] VersionText(IEnumerable<BundleFileInfo> files) =>
        Encoding.UTF8.GetBytes(string.Join("\n", files.Select(f => $"{f.Name}|{f.Md5}|{f.Size}")));
}
