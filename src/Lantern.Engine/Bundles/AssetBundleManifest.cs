using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// The dependencies between the bundles of one build: for each bundle the bundles its assets
/// reference directly, and all it needs directly or indirectly, nearest first (breadth-first over
/// the direct lists, each in name order; the bundle itself never appears, also not in a cycle).
/// Stored as the asset "AssetBundleManifest" of "index.ab".
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string ASSET_NAME = "AssetBundleManifest";

    readonly SortedDictionary<string, (string[] Direct, string[] All)> mBundles;

    AssetBundleManifest(SortedDictionary<string, (string[], string[])> bundles, string name)
    {
        mBundles = bundles;
        Name = name ?? ASSET_NAME;
    }

    /// <summary>The manifest of bundles whose direct dependencies are given; names listed only as dependencies are added.</summary>
    public static AssetBundleManifest Build(IReadOnlyDictionary<string, IEnumerable<string>> direct)
    {
        ArgumentNullException.ThrowIfNull(direct);
        var graph = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in direct)
        {
            if (!graph.TryGetValue(bundle, out var set)) graph[bundle] = set = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var d in deps ?? Enumerable.Empty<string>())
            {
                if (d == bundle) continue;
                set.Add(d);
                if (!graph.ContainsKey(d)) graph[d] = new SortedSet<string>(StringComparer.Ordinal);
            }
        }
        var bundles = new SortedDictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var (bundle, deps) in graph) bundles[bundle] = (deps.ToArray(), Closure(bundle, graph));
        return new AssetBundleManifest(bundles, ASSET_NAME);
    }

    static string[] Closure(string bundle, SortedDictionary<string, SortedSet<string>> graph)
    {
        var all = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
            foreach (var d in graph[queue.Dequeue()])
                if (seen.Add(d))
                {
                    all.Add(d);
                    queue.Enqueue(d);
                }
        return all.ToArray();
    }

    /// <summary>Every bundle of the build, in name order.</summary>
    public string[] GetAllAssetBundles() => mBundles.Keys.ToArray();

    /// <summary>The bundles that <paramref name="bundle"/>'s assets reference; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        bundle is not null && mBundles.TryGetValue(bundle, out var b) ? (string[])b.Direct.Clone() : Array.Empty<string>();

    /// <summary>Everything <paramref name="bundle"/> needs, directly or indirectly, nearest first; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle) =>
        bundle is not null && mBundles.TryGetValue(bundle, out var b) ? (string[])b.All.Clone() : Array.Empty<string>();

    /// <summary>The stored form: {"bundles": [{"name", "dependencies", "all"}, …]} in name order, indented.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var (name, (direct, all)) in mBundles)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                WriteList(w, "dependencies", direct);
                WriteList(w, "all", all);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteList(Utf8JsonWriter w, string key, string[] items)
    {
        w.WriteStartArray(key);
        foreach (var i in items) w.WriteStringValue(i);
        w.WriteEndArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a manifest.</exception>
    public static AssetBundleManifest Parse(byte[] json, string name = ASSET_NAME)
    {
        var bundles = new SortedDictionary<string, (string[], string[])>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{name}: expected {{\"bundles\": [...]}}");
            foreach (var b in list.EnumerateArray())
            {
                var bundle = b.GetProperty("name").GetString() ?? throw new InvalidDataException($"{name}: a bundle without a name");
                bundles[bundle] = (Strings(b, "dependencies"), Strings(b, "all"));
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{name}: not a bundle manifest: {ex.Message}", ex);
        }
        return new AssetBundleManifest(bundles, name);
    }

    static string[] Strings(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v.EnumerateArray().Select(x => x.GetString()).ToArray() : Array.Empty<string>();

    public override string ToString() => IsAlive ? $"{Name} (AssetBundleManifest, {mBundles.Count} bundles)" : "null";
}
