namespace Lantern.Engine;

/// <summary>
/// The drawing layer's asset kinds in the packaged resources: textures and sprites (".png", ".jpg",
/// with "name.png.sprite" import data beside them), fonts (".ttf", ".otf", ".ttc"), materials
/// (".mat") and shaders (".glsl", or a ".vs"/".fs" pair), registered with the resources' built-in kinds.
/// </summary>
internal static class RenderAssets
{
    static readonly string[] IMAGES = { ".png", ".jpg", ".jpeg" };

    internal static void RegisterKinds(Action<Type, string[], Resources.Loader> register)
    {
        register(typeof(Texture2D), IMAGES, (p, f) => Texture2D.FromBytes(Path.GetFileName(p), File.ReadAllBytes(f)));
        register(typeof(Sprite), IMAGES, (p, f) =>
        {
            var texture = Resources.Load<Texture2D>(p) ?? Texture2D.FromBytes(Path.GetFileName(p), File.ReadAllBytes(f));
            var sidecar = f + SpriteImport.SIDECAR_EXTENSION;
            var sprite = SpriteImport.FromTexture(texture, File.Exists(sidecar) ? File.ReadAllText(sidecar) : null, Path.GetFileName(p));
            foreach (var s in sprite.Slices) s.AssetPath = p + Path.GetExtension(f) + "#" + s.Name;
            return sprite;
        });
        register(typeof(Font), new[] { ".ttf", ".otf", ".ttc" }, (p, f) => Font.FromContent(Path.GetFileName(p), File.ReadAllBytes(f), 0, f));
        register(typeof(Material), new[] { ".mat" }, (p, f) =>
            MaterialFile.Parse(Path.GetFileName(p), File.ReadAllText(f), ResourcesAssetResolver.Instance.Load));
        register(typeof(Shader), new[] { ".glsl", ".fs", ".vs" }, (p, f) => LoadShader(p, f));
    }

    static Shader LoadShader(string path, string file)
    {
        var name = Path.GetFileName(path);
        var ext = Path.GetExtension(file);
        if (ext == ".glsl") return Shader.FromSource(name, File.ReadAllText(file));
        var stem = file[..^ext.Length];
        string vs = File.Exists(stem + ".vs") ? File.ReadAllText(stem + ".vs") : null;
        string fs = File.Exists(stem + ".fs") ? File.ReadAllText(stem + ".fs") : null;
        return new Shader(name, vs, fs);
    }
}
