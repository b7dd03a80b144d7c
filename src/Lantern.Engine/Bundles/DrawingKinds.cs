using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Decoders of the drawing kinds. An image is a "Texture2D" entry (its PNG or JPEG bytes) whose
/// sub-assets are "Sprite"s: one over the whole picture, or the slices of a sheet. A "Font" entry
/// holds one face; "Material" its ".mat" JSON, whose shader and textures load through the
/// bundle's resolver; "Shader" its GLSL source (or "vertex"/"fragment" texts in the metadata).
/// </summary>
internal static class DrawingKinds
{
    public const string TEXTURE = "Texture2D";
    public const string SPRITE = "Sprite";
    public const string FONT = "Font";
    public const string MATERIAL = "Material";
    public const string SHADER = "Shader";

    public static void Register()
    {
        BundleKinds.Register(TEXTURE, typeof(Texture2D), (name, bytes, meta) =>
        {
            var texture = Texture2D.FromBytes(name, bytes);
            texture.Smooth = meta.GetBool("smooth", true);
            return texture;
        });
        BundleKinds.Register(SPRITE, typeof(Sprite), DecodeSprite);
        // A damaged font is logged and draws with the default font, so a bad download never stops the game.
        BundleKinds.Register(FONT, typeof(Font), (name, bytes, meta) =>
            Font.FromContent(name, bytes, (int)meta.GetFloat("face", 0), meta.BundleName + ": " + meta.AssetPath));
        BundleKinds.Register(MATERIAL, typeof(Material), (name, bytes, meta) =>
            MaterialFile.Parse(name, TextAsset.DecodeUtf8(bytes), (path, type) => meta.Resolver?.Resolve(path, type) as Asset));
        BundleKinds.Register(SHADER, typeof(Shader), (name, bytes, meta) =>
            meta.Has("vertex") || meta.Has("fragment")
                ? new Shader(name, meta.GetString("vertex"), meta.GetString("fragment"))
                : Shader.FromSource(name, TextAsset.DecodeUtf8(bytes)));
    }

    static Asset DecodeSprite(string name, byte[] _, AssetMetadata meta)
    {
        var texture = meta.Parent as Texture2D
            ?? throw new InvalidDataException($"sprite \"{name}\" must be a sub-asset of a Texture2D");
        var r = meta.GetFloats("rect");
        var p = meta.GetFloats("pivot");
        var b = meta.GetFloats("border");
        if (r is { Length: not 4 } || p is { Length: not 2 } || b is { Length: not 4 })
            throw new InvalidDataException($"sprite \"{name}\": rect and border take four numbers, pivot two");
        return Sprite.Create(texture,
            r is null ? null : new Rect(r[0], r[1], r[2], r[3]),
            p is null ? null : new Vector2(p[0], p[1]),
            b is null ? null : new Vector4(b[0], b[1], b[2], b[3]),
            name);
    }
}
