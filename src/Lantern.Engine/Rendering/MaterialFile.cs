/*
 * Turns material JSON into a Material whose shader and textures are fetched through a delegate the
 * caller passes in. Parse checks the root object, resolves the shader first because the Material
 * constructor takes it, then hands each entry of "properties" to ReadProperty. That method picks
 * the Material setter from the shape of the JSON value alone, without asking the shader what it
 * declares. Both go through Need for assets, so a missing one stops the parse with an exception
 * and no half-filled material is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Reads ".mat" files: JSON with the shader's asset path and the property values.
/// <code>
/// { "shader": "Shaders/MaskHollow",
///   "properties": { "_centerX": 0.5, "_CorrectUV": [0, 0, 1, 1], "_Color": "#000000B0", "_Noise": { "texture": "Textures/noise" } } }
/// </code>
/// A number is a float, an array of four numbers a vector, a "#RRGGBB[AA]" string a colour, and
/// {"texture": path} a texture.
/// </summary>
public static class MaterialFile
{
    /// <summary>Parses material JSON; <paramref name="load"/> finds the shader and textures by asset path (null when missing).</summary>
    public static Material Parse(string name, string json, Func<string, Type, Asset> load)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new FormatException($"material \"{name}\": invalid JSON: {ex.Message}", ex); }
        // The elements read below are views into this document, so strings and numbers must be
        // copied out of them before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"material \"{name}\": expected an object");
            Shader shader = null;
            // Names are compared exactly, so a misspelt or differently cased key such as "Shader"
            // is reported instead of being silently ignored.
            foreach (var p in root.EnumerateObject())
                if (p.Name != "shader" && p.Name != "properties")
                    throw new FormatException($"material \"{name}\": unknown key \"{p.Name}\" (expected shader, properties)");
            // A missing key and an explicit null both leave the shader null, and the material is
            // still built.
            if (root.TryGetProperty("shader", out var s) && s.ValueKind != JsonValueKind.Null)
            {
                if (s.ValueKind != JsonValueKind.String) throw new FormatException($"material \"{name}\": \"shader\" must be an asset path");
                shader = Need(load, s.GetString(), typeof(Shader), name) as Shader;
            }
            var m = new Material(shader, name);
            if (root.TryGetProperty("properties", out var props))
            {
                if (props.ValueKind != JsonValueKind.Object) throw new FormatException($"material \"{name}\": \"properties\" must be an object");
                foreach (var p in props.EnumerateObject()) ReadProperty(m, p, load, name);
            }
            return m;
        }
    }

    static void ReadProperty(Material m, JsonProperty p, Func<string, Type, Asset> load, string name)
    {
        var v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number: m.SetFloat(p.Name, v.GetSingle()); return;
            case JsonValueKind.String when Color.TryParseHtml(v.GetString(), out var c): m.SetColor(p.Name, c); return;
            // The length is tested before the element kinds; [0, 0, 1] or an array holding a
            // string fails the guard and reaches the throw below.
            case JsonValueKind.Array when v.GetArrayLength() == 4 && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number):
            {
                var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                m.SetVector(p.Name, new Vector4(f[0], f[1], f[2], f[3]));
                return;
            }
            case JsonValueKind.Object when v.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String:
                m.SetTexture(p.Name, (Texture2D)Need(load, t.GetString(), typeof(Texture2D), name));
                return;
        }
        // Shared exit for values no case accepted, including true, null and strings that are not
        // colours.
        throw new FormatException($"material \"{name}\": property \"{p.Name}\": expected a number, [x, y, z, w], \"#RRGGBB\" or {{\"texture\": path}}, got {v.GetRawText()}");
    }

    /// <summary>
    /// The delegate is checked only when an asset is wanted, so a material of plain numbers and
    /// colours parses with a null one.
    /// </summary>
    static Asset Need(Func<string, Type, Asset> load, string path, Type type, string name)
    {
        if (load is null) throw new InvalidOperationException($"material \"{name}\": nothing to load \"{path}\" with");
        return load(path, type) ?? throw new FileNotFoundException($"material \"{name}\": {type.Name} \"{path}\" not found");
    }
}
