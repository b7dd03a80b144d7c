using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// What a kind decoder gets beside an entry's bytes: the entry's JSON metadata object (import data
/// from the asset's sidecar, the sub-asset list), where the asset came from, and, when a sub-asset
/// is decoded, the main asset it belongs to.
/// </summary>
public sealed class AssetMetadata
{
    internal AssetMetadata(string bundleName, string assetPath, string kind, JsonElement data, Asset parent, IAssetResolver resolver)
    {
        Resolver = resolver;
        BundleName = bundleName;
        AssetPath = assetPath;
        Kind = kind;
        Data = data.ValueKind == JsonValueKind.Object ? data : EMPTY;
        Parent = parent;
    }

    static readonly JsonElement EMPTY = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>The bundle file the entry is in, e.g. "ui_common.ab".</summary>
    public string BundleName { get; }

    /// <summary>The asset path the entry was packed from; a sub-asset's is "path#name".</summary>
    public string AssetPath { get; }

    public string Kind { get; }

    /// <summary>The metadata object (empty when the entry has none). Valid beyond the decoder call.</summary>
    public JsonElement Data { get; }

    /// <summary>The decoded main asset when this describes a sub-asset, else null.</summary>
    public Asset Parent { get; }

    /// <summary>Finds the assets this one references by asset path (a material's shader); the bundle's <see cref="AssetBundle.Resolver"/>.</summary>
    public IAssetResolver Resolver { get; }

    public bool Has(string key) => Data.TryGetProperty(key, out _);

    public string GetString(string key, string fallback = null) =>
        Data.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

    public float GetFloat(string key, float fallback) =>
        Data.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public bool GetBool(string key, bool fallback) =>
        Data.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>An array of numbers (a rect, a pivot, a border), or null when the key is absent.</summary>
    /// <exception cref="InvalidDataException">The value is not an array of numbers.</exception>
    public float[] GetFloats(string key)
    {
        if (!Data.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{AssetPath}: metadata \"{key}\" must be an array of numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{AssetPath}: metadata \"{key}\" must be an array of numbers");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>The (name, kind, data) of each sub-asset listed under "subAssets", in order.</summary>
    internal static List<(string Name, string Kind, JsonElement Data)> SubAssetsOf(JsonElement data, string where)
    {
        var list = new List<(string, string, JsonElement)>();
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("subAssets", out var subs)) return list;
        if (subs.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: \"subAssets\" must be an array");
        foreach (var s in subs.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object
                || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !s.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where}: every sub-asset needs a \"name\" and a \"kind\"");
            list.Add((n.GetString(), k.GetString(), s));
        }
        return list;
    }
}
