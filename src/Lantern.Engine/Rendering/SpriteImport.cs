/*
 * Builds a main sprite over a whole texture and, when the import JSON lists slices, one further
 * sprite per slice on that same texture. FromBytes only decodes the image and passes on to
 * FromTexture, which does the work. There CheckKeys rejects unknown keys, Vec2 and Vec4 read
 * optional arrays through Floats, and Sprite.Create fills in defaults and checks ranges. The
 * slices are attached to the main sprite once the whole list has been read, so one bad slice fails
 * the entire import.
 */
using System.Numerics;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Makes sprites from image bytes and the optional import data beside the image ("name.png.sprite",
/// JSON): the whole picture's pivot and border, or the slices of a sheet.
/// <code>
/// { "pivot": [0.5, 0.5], "border": [12, 12, 12, 12],
///   "slices": [ { "name": "icon", "rect": [0, 0, 64, 64], "pivot": [0.5, 0], "border": [0, 0, 0, 0] } ] }
/// </code>
/// Rects are in pixels from the bottom-left corner; borders are left, bottom, right, top.
/// </summary>
public static class SpriteImport
{
    /// <summary>
    /// Appended to the full image file name rather than replacing its extension, so "icon.png" and
    /// "icon.jpg" have separate import data.
    /// </summary>
    public const string SIDECAR_EXTENSION = ".sprite";

    /// <summary>A sprite over the whole of <paramref name="texture"/>, with the import data applied (slices included).</summary>
    public static Sprite FromTexture(Texture2D texture, string importJson, string name)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture));
        // Without import data the sprite gets the defaults of Sprite.Create: the full texture, a
        // centred pivot, no border and no slices.
        if (string.IsNullOrWhiteSpace(importJson)) return Sprite.Create(texture, name: name);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(importJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException($"sprite import data of \"{name}\": invalid JSON: {ex.Message}", ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"sprite import data of \"{name}\": expected an object");
            CheckKeys(root, name, "pivot", "border", "slices");
            // Vec2 and Vec4 give null for an absent key, which Sprite.Create turns into a pivot of
            // (0.5, 0.5) and a zero border.
            var main = Sprite.Create(texture, null, Vec2(root, "pivot", name), Vec4(root, "border", name), name);
            if (root.TryGetProperty("slices", out var slices))
            {
                if (slices.ValueKind != JsonValueKind.Array) throw new FormatException($"sprite import data of \"{name}\": \"slices\" must be an array");
                var list = new List<Sprite>();
                int i = 0;
                foreach (var s in slices.EnumerateArray())
                {
                    // Zero-based position for error messages: the second slice of "sheet" reads
                    // "sheet slices[1]", which locates it even when its name is missing.
                    string where = $"{name} slices[{i++}]";
                    if (s.ValueKind != JsonValueKind.Object) throw new FormatException($"sprite import data of \"{where}\": expected an object");
                    CheckKeys(s, where, "name", "rect", "pivot", "border");
                    // Repeated names are accepted here, but Sprite.GetSlice returns the first
                    // match, so a later duplicate is reachable only through Slices.
                    if (!s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString().Length == 0)
                        throw new FormatException($"sprite import data of \"{where}\": a slice needs a \"name\"");
                    // The four numbers are x, y, width and height, not two corners: [64, 0, 64,
                    // 64] spans x from 64 to 128 and needs a texture at least 128 pixels wide.
                    var r = Vec4(s, "rect", where) ?? throw new FormatException($"sprite import data of \"{where}\": a slice needs a \"rect\"");
                    // Sprite.Create throws ArgumentException for a rect outside the texture or a
                    // border too big for the rect; rethrowing it as FormatException adds which
                    // slice was at fault.
                    try { list.Add(Sprite.Create(texture, new Rect(r.X, r.Y, r.Z, r.W), Vec2(s, "pivot", where), Vec4(s, "border", where), n.GetString())); }
                    catch (ArgumentException ex) { throw new FormatException($"sprite import data of \"{where}\": {ex.Message}", ex); }
                }
                main.SetSlices(list.ToArray());
            }
            return main;
        }
    }

    /// <summary>Decodes the image bytes and applies the import data: the bundle loader's entry point.</summary>
    public static Sprite FromBytes(string name, byte[] imageBytes, string importJson = null) =>
        FromTexture(Texture2D.FromBytes(name, imageBytes), importJson, name);

    static void CheckKeys(JsonElement e, string where, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw new FormatException($"sprite import data of \"{where}\": unknown key \"{p.Name}\" (expected {string.Join(", ", known)})");
    }

    static Vector2? Vec2(JsonElement e, string key, string where)
    {
        var f = Floats(e, key, 2, where);
        return f is null ? null : new Vector2(f[0], f[1]);
    }

    static Vector4? Vec4(JsonElement e, string key, string where)
    {
        var f = Floats(e, key, 4, where);
        return f is null ? null : new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Returns null only when the key is absent; an explicit JSON null is not an array and throws.
    /// Just the count and kind of the elements are checked here, while ranges are left to
    /// Sprite.Create.
    /// </summary>
    static float[] Floats(JsonElement e, string key, int count, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new FormatException($"sprite import data of \"{where}\": \"{key}\" must be an array of {count} numbers");
        var r = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // Checked first because GetSingle on a non-number would throw an
            // InvalidOperationException that names neither the key nor the sprite.
            if (x.ValueKind != JsonValueKind.Number) throw new FormatException($"sprite import data of \"{where}\": \"{key}\" must be an array of {count} numbers");
            r[i++] = x.GetSingle();
        }
        return r;
    }
}
