/*
 * Sends each kind of asset through a bundle file and checks that the loaded object matches what
 * was written. A test adds payload bytes and optional JSON metadata to a BundleWriter, writes the
 * file, opens it and loads by type. References between assets are paths: a FixedResolver turns
 * them into objects, so it must be filled before the template is instantiated or the material
 * loaded. The image decoder and the kind registry are process-wide; the base class restores the
 * first, and the test that registers a kind removes it again.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Bundles;

/// <summary>Every asset kind goes into a bundle file and comes back as the asset it was.</summary>
public class AssetBundleKindsTests : BundleTestBase
{
    const string HOLDER_TEMPLATE = """
        { "name": "Panel", "components": [ { "type": "AssetHolder", "fields": {
            "text": { "asset": "Texts/hello.txt" }, "clip": { "asset": "Audios/Sound/click.wav" } } } ] }
        """;

    [Fact]
    public void TextAudioAndTemplateRoundTrip()
    {
        var w = new BundleWriter();
        w.Add("hello", "Texts/hello.txt", BundleKinds.TEXT, Encoding.UTF8.GetBytes("\uFEFFhi ☺"));
        // Three arbitrary bytes are enough, because loading a clip does not decode it; they come
        // back unchanged in Encoded.
        w.Add("click", "Audios/Sound/click.wav", BundleKinds.AUDIO_CLIP, new byte[] { 1, 2, 3 }, """{"format":"wav"}""");
        w.Add("Panel", "UI/Panel.template", BundleKinds.TEMPLATE, Encoding.UTF8.GetBytes(HOLDER_TEMPLATE));
        var b = Open(Write("mixed.ab", w));

        var text = b.LoadAsset<TextAsset>("hello");
        Assert.Equal("hi ☺", text.Text);
        Assert.Equal("hello", text.Name);
        Assert.Equal("Texts/hello.txt", text.AssetPath);

        var clip = b.LoadAsset<AudioClip>("click");
        Assert.Equal(new byte[] { 1, 2, 3 }, clip.Encoded);
        Assert.Equal("wav", clip.Format);

        var template = b.LoadAsset<Template>("Panel");
        Assert.Equal("UI/Panel.template", template.AssetPath);
        // The paths are listed in sorted order, although the template names the text before the
        // clip.
        Assert.Equal(new[] { "Audios/Sound/click.wav", "Texts/hello.txt" }, template.AssetPaths);
        var resolver = new FixedResolver();
        resolver.Assets["Texts/hello.txt"] = text;
        resolver.Assets["Audios/Sound/click.wav"] = clip;
        var holder = template.Instantiate(null, resolver).GetComponent<AssetHolder>();
        Assert.Same(text, holder.text);
        Assert.Same(clip, holder.clip);
    }

    /// <summary>
    /// The fake decoder reads width and height from the first two bytes, so the pictures are 8x4
    /// and 4x2. A sprite without a rect covers the whole picture, as btn does; the sheet is split
    /// into two 2x2 slices. A sprite's asset path is the picture's path, a # and the slice name.
    /// </summary>
    [Fact]
    public void ImageEntryYieldsTextureAndSpritesOfAWholePictureOrASheet()
    {
        var decoder = new TinyImageDecoder();
        Graphics.ImageDecoder = decoder;
        var w = new BundleWriter();
        w.Add("btn", "UI/Common/btn.png", DrawingKinds.TEXTURE, new byte[] { 8, 4 },
            """{"subAssets":[{"name":"btn","kind":"Sprite","pivot":[0,1],"border":[1,1,2,1]}]}""");
        w.Add("icons", "UI/Common/icons.png", DrawingKinds.TEXTURE, new byte[] { 4, 2 },
            """{"smooth":false,"subAssets":[{"name":"a","kind":"Sprite","rect":[0,0,2,2]},{"name":"b","kind":"Sprite","rect":[2,0,2,2],"pivot":[0.5,0]}]}""");
        var b = Open(Write("ui_common.ab", w));

        var btn = b.LoadAsset<Sprite>("btn");
        Assert.Equal(new Rect(0, 0, 8, 4), btn.rect);
        Assert.Equal(new Vector2(0, 1), btn.pivot);
        Assert.Equal(new Vector4(1, 1, 2, 1), btn.border);
        Assert.Same(b.LoadAsset<Texture2D>("btn"), btn.texture);
        Assert.Equal("UI/Common/btn.png#btn", btn.AssetPath);
        Assert.Equal("UI/Common/btn.png", btn.texture.AssetPath);

        var all = b.LoadAssetWithSubAssets("icons");
        Assert.Equal(new[] { "icons", "a", "b" }, all.Select(a => a.Name));
        Assert.IsType<Texture2D>(all[0]);
        Assert.False(((Texture2D)all[0]).Smooth);
        Assert.Equal(new Rect(2, 0, 2, 2), ((Sprite)all[2]).rect);
        Assert.Equal(new[] { "a", "b" }, b.LoadAssetWithSubAssets<Sprite>("icons").Select(s => s.Name));
        Assert.Same(all[1], b.LoadAsset<Sprite>("icons")); // a sheet's sprite is its first slice
        Assert.Equal(2, decoder.Decoded); // one decode per picture, however many loads
    }

    /// <summary>
    /// The material and its shader share a name and differ by kind. The material stores only the
    /// shader's path and asks the bundle's Resolver for it while loading, so the shader is loaded
    /// and put in the resolver first.
    /// </summary>
    [Fact]
    public void MaterialFindsItsShaderThroughTheBundlesResolver()
    {
        var w = new BundleWriter();
        w.Add("MaskHollow", "Shaders/MaskHollow.mat", DrawingKinds.MATERIAL,
            Encoding.UTF8.GetBytes("""{ "shader": "Shaders/MaskHollow.glsl", "properties": { "_centerX": 0.25, "_Color": "#00000080" } }"""));
        w.Add("MaskHollow", "Shaders/MaskHollow.glsl", DrawingKinds.SHADER, Encoding.UTF8.GetBytes("void main() { gl_FragColor = vec4(1.0); }"));
        // A shader can also carry both stages in its metadata, with an empty payload; the .glsl
        // entry above is fragment source only.
        w.Add("Pair", "Shaders/Pair.vs", DrawingKinds.SHADER, Array.Empty<byte>(), """{"vertex":"void main() {}","fragment":"void main() { }"}""");
        var b = Open(Write("shaders.ab", w));
        var resolver = new FixedResolver();
        b.Resolver = resolver;
        var shader = b.LoadAsset<Shader>("MaskHollow");
        resolver.Assets["Shaders/MaskHollow.glsl"] = shader;

        var m = b.LoadAsset<Material>("MaskHollow");
        Assert.Same(shader, m.shader);
        Assert.Equal(0.25f, m.GetFloat("_centerX"));
        Assert.Contains("gl_FragColor", shader.FragmentSource);
        var pair = b.LoadAsset<Shader>("Pair");
        Assert.Equal("void main() {}", pair.VertexSource);
    }

    /// <summary>
    /// Raw bytes and metadata stay readable without a decoder. Asking for a TextAsset is a plain
    /// miss and gives null, but an untyped load matches the entry, cannot build it and throws. The
    /// payload covers every byte value, 0 to 255, then 0 to 43 again.
    /// </summary>
    [Fact]
    public void KindWithoutDecoderStaysOpaqueAndLoadingItAsAnyAssetNamesTheKind()
    {
        var payload = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var w = new BundleWriter();
        w.Add("blob", "Data/blob.xyz", "NoSuchKind", payload, """{"note":"kept"}""");
        var b = Open(Write("opaque.ab", w));

        Assert.Equal(payload, b.ReadEntryBytes("blob", "NoSuchKind"));
        Assert.Equal("""{"note":"kept"}""", b.ReadEntryMetadata("blob", "NoSuchKind"));
        Assert.Null(b.LoadAsset<TextAsset>("blob"));
        var ex = Assert.Throws<InvalidOperationException>(() => b.LoadAsset("blob"));
        Assert.Contains("\"NoSuchKind\"", ex.Message);
        Assert.Contains("Data/blob.xyz", ex.Message);
    }

    [Fact]
    public void RegisteredKindPlugsIn()
    {
        BundleKinds.Register("Greeting", typeof(TextAsset), (name, bytes, meta) => new TextAsset(name, meta.GetString("prefix") + Encoding.UTF8.GetString(bytes)));
        try
        {
            var w = new BundleWriter();
            w.Add("g", "Texts/g.greet", "Greeting", Encoding.UTF8.GetBytes("world"), """{"prefix":"hello "}""");
            Assert.Equal("hello world", Open(Write("g.ab", w)).LoadAsset<TextAsset>("g").Text);
        }
        finally
        {
            // The registry is static, so a kind left behind after a failed assertion would leak
            // into later tests.
            BundleKinds.Unregister("Greeting");
        }
    }

    /// <summary>
    /// ui_common and ui_icons depend on each other, and ui_icons also on itself. The walk from
    /// ui_main lists its direct dependencies in sorted order, then ui_icons, and stops at bundles
    /// already seen. A bundle is left out of its own lists, even when a cycle leads back to it. The
    /// name fonts_text.ab appears only as a dependency but still counts as a bundle, and an unknown
    /// name gives an empty list.
    /// </summary>
    [Fact]
    public void ManifestListsAllDependenciesNearestFirstAndSurvivesACycle()
    {
        var m = AssetBundleManifest.Build(new Dictionary<string, IEnumerable<string>>
        {
            ["ui_main.ab"] = new[] { "ui_common.ab", "fonts_text.ab" },
            ["ui_common.ab"] = new[] { "ui_icons.ab" },
            ["ui_icons.ab"] = new[] { "ui_common.ab", "ui_icons.ab" },
        });
        var w = new BundleWriter();
        w.Add(AssetBundleManifest.ASSET_NAME, "", BundleKinds.MANIFEST, m.ToJson());
        var loaded = Open(Write("index.ab", w)).LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME);

        Assert.Equal(new[] { "fonts_text.ab", "ui_common.ab", "ui_icons.ab", "ui_main.ab" }, loaded.GetAllAssetBundles());
        Assert.Equal(new[] { "fonts_text.ab", "ui_common.ab", "ui_icons.ab" }, loaded.GetAllDependencies("ui_main.ab"));
        Assert.Equal(new[] { "ui_icons.ab" }, loaded.GetAllDependencies("ui_common.ab"));
        Assert.Equal(new[] { "ui_common.ab" }, loaded.GetDirectDependencies("ui_icons.ab"));
        Assert.Empty(loaded.GetAllDependencies("unknown.ab"));
    }
}
