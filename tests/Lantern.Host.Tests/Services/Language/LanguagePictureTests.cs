/*
 * Checks that the language widgets replace a template picture with the one for the current
 * language, then the English one, then none. Setup writes bundles holding just the pictures a case
 * names, boots the host and changes the language. Each test then builds a node with a picture
 * component and a widget, runs one frame and looks at the result. The pictures differ in width, so
 * the node's size also tells which one was applied.
 */
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.Content;

namespace Lantern.Host.Tests.Services.Language;

public class LanguagePictureTests : ContentSandbox
{
    // test images: byte 0 is the width, byte 1 the height
    static readonly Dictionary<string, byte[]> SIZES = new() { ["en"] = new byte[] { 4, 2 }, ["hk"] = new byte[] { 6, 3 } };

    /// <summary>
    /// Order matters: the configuration and bundles are on disk before Boot, and the language is
    /// changed after Initialize, so it replaces the one chosen at startup.
    /// </summary>
    void Setup(string language, string[] pictures)
    {
        Const.IsMultiLanguage = true;
        WriteFixed(config: "Sprites|3\nTextures|3");
        WriteBundle("sprites_flags.ab", w =>
        {
            // The sprite bundle describes a Sprite sub-asset inside each texture; the texture
            // bundle below needs no such entry.
            foreach (var p in pictures)
                w.Add("flag_" + p, "Sprites/flags/flag_" + p + ".png", "Texture2D", SIZES[p], "{\"subAssets\":[{\"name\":\"flag_" + p + "\",\"kind\":\"Sprite\"}]}");
        });
        WriteBundle("textures_flags.ab", w =>
        {
            foreach (var p in pictures) w.Add("flag_" + p, "Textures/flags/flag_" + p + ".png", "Texture2D", SIZES[p]);
        });
        Boot();
        var lang = AppFacade.Instance.AddManager<LangManager>();
        lang.Initialize();
        lang.Change(language);
    }

    /// <summary>
    /// With zh there is no flag_zh: flag_en is used if present (width 4). If just hk exists the
    /// image ends up empty, so another language's picture is not borrowed.
    /// </summary>
    [Theory]
    [InlineData("hk", new[] { "en", "hk" }, "flag_hk", 6f)]
    [InlineData("zh", new[] { "en", "hk" }, "flag_en", 4f)]
    [InlineData("zh", new[] { "hk" }, null, 0f)]
    public void AnImageShowsTheLanguagesSpriteElseTheEnglishOneElseNone(string language, string[] pictures, string shown, float width)
    {
        Setup(language, pictures);
        var node = Node.CreateUI("Flag");
        var image = node.AddComponent<Image>();
        // Starting from a named picture makes the null case meaningful: the template must be
        // removed, not merely left unset.
        image.sprite = Sprite.Create(new Texture2D(1, 1), name: "template");
        var widget = node.AddComponent<UILanguageImage>();
        widget.module = "flags";
        widget.sprite = "flag";
        // The widget acts during this frame, so its fields have to be filled in before it.
        FrameLoop.Step();
        Assert.Equal(shown, image.sprite?.Name);
        if (shown != null) Assert.Equal(width, node.RectTransform.SizeDelta.X);
    }

    /// <summary>
    /// The same three cases as for sprites, but through RawImage and the texture bundle, with
    /// folder and name as the keys.
    /// </summary>
    [Theory]
    [InlineData("hk", new[] { "en", "hk" }, "flag_hk", 6f)]
    [InlineData("zh", new[] { "en", "hk" }, "flag_en", 4f)]
    [InlineData("zh", new[] { "hk" }, null, 0f)]
    public void ARawImageShowsTheLanguagesTextureElseTheEnglishOneElseNone(string language, string[] pictures, string shown, float width)
    {
        Setup(language, pictures);
        var node = Node.CreateUI("Flag");
        var image = node.AddComponent<RawImage>();
        image.texture = new Texture2D(1, 1, name: "template");
        var widget = node.AddComponent<UILanguageTexture>();
        widget.folder = "flags";
        widget.name = "flag";
        FrameLoop.Step();
        Assert.Equal(shown, image.texture?.Name);
        if (shown != null) Assert.Equal(width, node.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void AnUnsetWidgetLeavesTheTemplatesPicture()
    {
        Setup("hk", new[] { "en", "hk" });
        var node = Node.CreateUI("Flag");
        var image = node.AddComponent<Image>();
        // The instance is kept so that the check proves it was left untouched, not replaced by an
        // equal one.
        var before = image.sprite = Sprite.Create(new Texture2D(1, 1), name: "template");
        node.AddComponent<UILanguageImage>().module = "flags"; // no sprite name
        FrameLoop.Step();
        Assert.Same(before, image.sprite);
    }
}
