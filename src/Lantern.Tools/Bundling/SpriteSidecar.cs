/*
 * Build reads the size and format of the picture from its bytes, checks the optional sidecar JSON
 * against that size, and writes both into one metadata object. CheckKeys refuses unknown keys,
 * Numbers wrong shapes, and CheckRect and CheckBorder values that do not fit. WriteSprite then
 * copies the checked values into the sprite's entry. A sidecar that breaks a rule ends in a
 * BundleException that begins with the sidecar's path and, for a slice, its index.
 */
using System.Text.Json;

namespace Lantern.Tools;

/// <summary>
/// Turns an image and its optional import data ("name.png.sprite": pivot, border, or the slices of a
/// sheet) into the metadata of its Texture2D entry: one sprite over the whole picture, or one per slice.
/// </summary>
internal static class SpriteSidecar
{
    /// <summary>
    /// Comments and trailing commas are accepted; other departures from strict JSON fail in Parse.
    /// </summary>
    static readonly JsonDocumentOptions OPTIONS = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A null sidecarJson means the picture has no sidecar. The returned names stand in the same
    /// order as the entries of "subAssets".
    /// </summary>
    public static (string Metadata, string[] Sprites) Build(string assetPath, string name, byte[] image, string sidecarJson)
    {
        var (width, height, format) = ImageInfo.Read(image, assetPath);
        string where = assetPath + AssetTypes.SPRITE_SIDECAR;
        JsonDocument doc = null;
        if (sidecarJson is not null)
        {
            try { doc = JsonDocument.Parse(sidecarJson, OPTIONS); }
            catch (JsonException ex) { throw new BundleException($"{where}: invalid JSON: {ex.Message}"); }
        }
        // The elements read below belong to doc, so the metadata has to be written before doc is
        // disposed. With no sidecar doc is null, which using accepts.
        using (doc)
        {
            // Without a sidecar root is a default element of kind Undefined. TryGetProperty would
            // throw on it, hence the doc checks before each lookup below.
            var root = doc?.RootElement ?? default;
            if (doc is not null)
            {
                if (root.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: expected an object");
                CheckKeys(root, where, "pivot", "border", "slices");
            }
            var sprites = new List<string>();
            var json = Json.Write(w =>
            {
                w.WriteString("format", format);
                w.WriteNumber("width", width);
                w.WriteNumber("height", height);
                w.WriteStartArray("subAssets");
                // The presence of "slices" decides the case, not its length: an empty array gives
                // no sprites, and the whole-picture sprite is written only when the key is absent.
                if (doc is not null && root.TryGetProperty("slices", out var slices))
                {
                    if (slices.ValueKind != JsonValueKind.Array) throw new BundleException($"{where}: \"slices\" must be an array");
                    int i = 0;
                    foreach (var s in slices.EnumerateArray())
                    {
                        // The index counts from 0, so the first slice is reported as "slices[0]".
                        var at = $"{where}: slices[{i++}]";
                        if (s.ValueKind != JsonValueKind.Object) throw new BundleException($"{at}: expected an object");
                        CheckKeys(s, at, "name", "rect", "pivot", "border");
                        if (!s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString().Length == 0)
                            throw new BundleException($"{at}: a slice needs a \"name\"");
                        var sliceName = n.GetString();
                        // Names are compared exactly, so "a" and "A" may stand in one sheet.
                        if (sprites.Contains(sliceName)) throw new BundleException($"{at}: two slices are named \"{sliceName}\"");
                        // Numbers returns null for a missing key; for the rect that is an error,
                        // for border and pivot it is allowed.
                        var rect = Numbers(s, "rect", 4, at) ?? throw new BundleException($"{at}: a slice needs a \"rect\" [x, y, width, height]");
                        CheckRect(rect, width, height, at);
                        // The border is measured against the slice's own width and height, not the
                        // image's.
                        CheckBorder(Numbers(s, "border", 4, at), rect[2], rect[3], at);
                        // Called only for its shape check; the values of a pivot have no range
                        // limit.
                        Numbers(s, "pivot", 2, at);
                        sprites.Add(sliceName);
                        WriteSprite(w, sliceName, s, "rect", "pivot", "border");
                    }
                }
                else
                {
                    if (doc is not null)
                    {
                        Numbers(root, "pivot", 2, where);
                        CheckBorder(Numbers(root, "border", 4, where), width, height, where);
                    }
                    sprites.Add(name);
                    // With no sidecar root is not an object, so the entry gets a name and a kind
                    // and nothing more.
                    WriteSprite(w, name, root, "pivot", "border");
                }
                w.WriteEndArray();
            });
            return (json, sprites.ToArray());
        }
    }

    /// <summary>
    /// Copies the listed keys that source has, in the order of keys rather than of the sidecar. It
    /// checks nothing itself, so callers validate the values first.
    /// </summary>
    static void WriteSprite(Utf8JsonWriter w, string name, JsonElement source, params string[] keys)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("kind", "Sprite");
        if (source.ValueKind == JsonValueKind.Object)
            foreach (var k in keys)
                if (source.TryGetProperty(k, out var v))
                {
                    w.WritePropertyName(k);
                    v.WriteTo(w);
                }
        w.WriteEndObject();
    }

    /// <summary>
    /// A misspelt key would otherwise be dropped silently: "boarder" fails here instead of giving a
    /// sprite without a border. The comparison is case-sensitive.
    /// </summary>
    static void CheckKeys(JsonElement e, string where, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new BundleException($"{where}: unknown key \"{p.Name}\" (expected {string.Join(", ", known)})");
    }

    /// <summary>
    /// Returns null only when the key is absent. A JSON null, a wrong count or an element that is
    /// not a number throws.
    /// </summary>
    static double[] Numbers(JsonElement e, string key, int count, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new BundleException($"{where}: \"{key}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(x => x.GetDouble()).ToArray();
    }

    /// <summary>
    /// Edges may touch the image's: in a 64x64 image [32, 0, 32, 64] passes because 32 + 32 = 64,
    /// while [33, 0, 32, 64] fails with 65.
    /// </summary>
    static void CheckRect(double[] r, int width, int height, string where)
    {
        if (r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > width || r[1] + r[3] > height)
            throw new BundleException($"{where}: rect [{string.Join(", ", r)}] does not lie inside the {width}x{height} image");
    }

    /// <summary>
    /// Entries 0 and 2 share the width, 1 and 3 the height. On a sprite 20 wide, 10 and 10 fit
    /// exactly, while 11 and 10 make 21 and fail. A null border passes.
    /// </summary>
    static void CheckBorder(double[] b, double width, double height, string where)
    {
        if (b is null) return;
        if (b.Any(x => x < 0) || b[0] + b[2] > width || b[1] + b[3] > height)
            throw new BundleException($"{where}: border [{string.Join(", ", b)}] does not fit a {width}x{height} sprite");
    }
}
