/*
 * Checks Util.Base64ToSprite with SizeBytesDecoder as the image decoder, so a few bytes stand for
 * an image and the first two give the expected size. The text reaches the helper through a Lua
 * global, which tests the binding along with the helper.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Host.Tests.LuaHost.Bindings;
using Lantern.Host.Tests.Services.Native;

namespace Lantern.Host.Tests.Util;

public class Base64SpriteTests
{
    /// <summary>
    /// A size of 0 by 0 in the data is expected to come out as 1 by 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 6, 4, 1, 2 }, 6, 4)]
    [InlineData(new byte[] { 0, 0, 9 }, 1, 1)]
    public void TheSpriteCoversTheWholeTextureWithItsPivotAtTheCentre(byte[] image, int width, int height)
    {
        using var s = new EngineLuaSandbox();
        Graphics.ImageDecoder = new SizeBytesDecoder();
        s.Lua["text"] = Convert.ToBase64String(image);
        s.Run("sprite = Util.Base64ToSprite(text)");
        var sprite = s.Eval<Sprite>("sprite");
        Assert.Equal(new Rect(0, 0, width, height), sprite.rect);
        Assert.Equal((width, height), (sprite.texture.Width, sprite.texture.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
    }

    /// <summary>
    /// "QUJD" alone is a complete group of four; the extra "=" makes the length 5, which is
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD=")]
    public void TextThatIsNotBase64RaisesTheFormatError(string text)
    {
        using var s = new EngineLuaSandbox();
        Graphics.ImageDecoder = new SizeBytesDecoder();
        // The direct call pins the exception type; the Lua call below can only be matched by its
        // message text.
        Assert.Throws<FormatException>(() => Lantern.Host.Util.Base64ToSprite(text));
        s.Lua["text"] = text;
        Assert.Contains("Base-64", s.Error("Util.Base64ToSprite(text)").Message);
    }
}
