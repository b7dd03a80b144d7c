/*
 * Checks what the player draws by running it once as a separate process and comparing pixels of
 * the screenshot it leaves. The nested Shot writes sprites, a shader, a material and a scene into
 * a temporary folder, runs the player on them and decodes the picture. The test framework builds
 * Shot once and hands it to each test case, so the cases share one picture and only read it. The
 * expected places and colours follow from the rects in SCENE, so a change there has to be matched
 * in the test data.
 */
using Lantern.Engine;
using Lantern.Engine.Raylib;

namespace Lantern.Window.Tests;

/// <summary>
/// Starts the player in a real window (under Xvfb when there is no display) on a scene of known
/// pictures, lets it draw a few frames, and reads colours back from its screenshot.
/// </summary>
public class WindowScreenshotTests : IClassFixture<WindowScreenshotTests.Shot>
{
    const int W = 400, H = 400;

    /// <summary>
    /// Holds the one player run behind the tests. If its constructor throws, the cases that depend
    /// on it fail with that message, which carries the player's output.
    /// </summary>
    public sealed class Shot : IDisposable
    {
        /// <summary>
        /// A fresh GUID keeps runs that overlap out of each other's folders.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "lantern-window-" + Guid.NewGuid().ToString("N"));
        public byte[] Pixels;
        public int Width, Height;
        public string Output;
        readonly Display mDisplay = new();

        public Shot()
        {
            Directory.CreateDirectory(Dir + "/res/Scenes");
            Directory.CreateDirectory(Dir + "/res/Sprites");
            File.WriteAllBytes(Dir + "/res/Sprites/red.png", PngWriter.Encode(8, 8, (_, _) => (255, 0, 0, 255)));
            // 16 × 16: a 4-pixel green border around a white centre
            File.WriteAllBytes(Dir + "/res/Sprites/frame.png", PngWriter.Encode(16, 16,
                (x, y) => x < 4 || y < 4 || x >= 12 || y >= 12 ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255)));
            // The sidecar marks 4 pixels on each side as border, matching the green frame drawn
            // above, so a sliced image stretches just the white centre.
            File.WriteAllText(Dir + "/res/Sprites/frame.png.sprite", """{ "border": [4, 4, 4, 4] }""");
            File.WriteAllText(Dir + "/res/Scenes/WindowTest.template", SCENE);
            Directory.CreateDirectory(Dir + "/res/Shaders");
            File.WriteAllText(Dir + "/res/Shaders/tint.glsl", TINT_SHADER);
            // The material supplies magenta for the shader's _Tint. The Tinted node gives no
            // colour of its own, so magenta on screen shows that the property reached the shader.
            File.WriteAllText(Dir + "/res/Shaders/tint.mat", """{ "shader": "Shaders/tint.glsl", "properties": { "_Tint": "#FF00FF" } }""");
            var file = Dir + "/shot.png";
            var (exit, output) = PlayerProcess.Run(mDisplay.Name, "--size", $"{W}x{H}", "--frames", "5", "--screenshot", file,
                "--resources", Dir + "/res", "--scene", "Scenes/WindowTest", "--data", Dir + "/data", "--streaming", Dir + "/streaming");
            Output = output;
            // The exit code is checked before the file, so a crash is reported as such and not as
            // a missing screenshot.
            Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
            Assert.True(File.Exists(file), "no screenshot was written:\n" + output);
            Pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "shot", out Width, out Height);
        }

        public void Dispose()
        {
            mDisplay.Dispose();
            // A folder that cannot be deleted because of an IOException is left behind and does
            // not fail the tests.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    // A fragment stage of our own that paints the material's "_Tint" property.
    const string TINT_SHADER = """
    #version 330
    in vec2 fragTexCoord;
    in vec4 fragColor;
    uniform vec4 _Tint;
    out vec4 finalColor;
    void main() { finalColor = vec4(_Tint.rgb, fragColor.a); }
    """;

    // Screen pixels, origin bottom-left (as the UI places things); every node sits on a 400 × 400 canvas at scale 1.
    const string SCENE = """
    {
      "scene": "WindowTest",
      "roots": [
        { "name": "Canvas", "rect": {}, "components": [
            { "type": "Canvas" },
            { "type": "CanvasScaler", "fields": { "uiScaleMode": "ConstantPixelSize" } } ],
          "children": [
            { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "fields": { "color": "#000040" } } ] },
            { "name": "Red", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [50, 300], "sizeDelta": [80, 80] },
              "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Sprites/red.png" } } } ] },
            { "name": "Frame", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [200, 300], "sizeDelta": [120, 60] },
              "components": [ { "type": "Image", "fields": { "sprite": { "asset": "Sprites/frame.png" }, "type": "Sliced" } } ] },
            { "name": "Latin", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [20, 220], "sizeDelta": [360, 50] },
              "components": [ { "type": "Text", "fields": { "text": "HELLO <color=#FFFF00>World</color>", "fontSize": 36, "color": "#FFFFFF" } } ] },
            { "name": "Chinese", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [20, 150], "sizeDelta": [360, 60] },
              "components": [ { "type": "Text", "fields": { "text": "你好世界", "fontSize": 44, "color": "#FFFFFF" } } ] },
            { "name": "Tinted", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [330, 160], "sizeDelta": [50, 40] },
              "components": [ { "type": "RawImage", "fields": { "material": { "asset": "Shaders/tint.mat" } } } ] },
            { "name": "View", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [20, 20], "sizeDelta": [160, 100] },
              "components": [ { "type": "RectMask2D" } ],
              "children": [
                { "name": "Content", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [-60, -40], "sizeDelta": [300, 400] },
                  "components": [ { "type": "Image", "fields": { "color": "#FFFF00" } } ] } ] },
            { "name": "Faded", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [220, 20], "sizeDelta": [160, 100] },
              "components": [ { "type": "CanvasGroup", "fields": { "alpha": 0.5 } } ],
              "children": [
                { "name": "White", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Image" } ] } ] }
          ] }
      ]
    }
    """;

    readonly Shot mShot;

    /// <summary>
    /// A new instance of this class is made for each case, but the Shot passed in is the same one.
    /// </summary>
    public WindowScreenshotTests(Shot shot) => mShot = shot;

    (int r, int g, int b) At(int x, int y)
    {
        // The index below is built from W and H, so the decoded size is checked first; with
        // another width it would land on the wrong pixel.
        Assert.Equal(W, mShot.Width);
        Assert.Equal(H, mShot.Height);
        // Four bytes a pixel: (90, 340) lies in row 59 from the top, so its red byte is at (59 *
        // 400 + 90) * 4 = 94760.
        int i = ((H - 1 - y) * W + x) * 4; // screenshot rows run top first
        return (mShot.Pixels[i], mShot.Pixels[i + 1], mShot.Pixels[i + 2]);
    }

    /// <summary>
    /// Compares channel by channel, so rounding in blending passes. White at half opacity over blue
    /// 64 gives 159.5, where 160 is expected.
    /// </summary>
    static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// The points come from the rects in SCENE. Frame covers x 200 to 320 and y 300 to 360, so x
    /// 201 and y 358 fall within its 4-pixel border. View covers 20 to 180 by 20 to 120, while its
    /// content reaches from (-40, -20) to (260, 380); (190, 70) and (100, 10) are therefore inside
    /// the content but outside the mask, and have to show the background.
    /// </summary>
    [Theory]
    [InlineData(90, 340, 255, 0, 0)]      // the red sprite
    [InlineData(260, 330, 255, 255, 255)] // the 9-slice's centre
    [InlineData(201, 330, 0, 255, 0)]     // its left border, 4 pixels wide whatever the size
    [InlineData(260, 358, 0, 255, 0)]     // its top border
    [InlineData(100, 70, 255, 255, 0)]    // the content inside the mask
    [InlineData(190, 70, 0, 0, 64)]       // content beyond the mask's right edge is clipped away
    [InlineData(100, 10, 0, 0, 64)]       // and below its bottom edge
    [InlineData(300, 70, 128, 128, 160)]  // white at half opacity over the dark blue
    [InlineData(390, 390, 0, 0, 64)]      // the background
    [InlineData(355, 180, 255, 0, 255)]   // a custom shader reading a material property
    public void KnownColoursAtKnownPlaces(int x, int y, int r, int g, int b) => Near((r, g, b), At(x, y));

    /// <summary>
    /// The two rects are those of the Latin and Chinese nodes in SCENE and have to move with them.
    /// </summary>
    [Theory]
    [InlineData(20, 220, 360, 50)]
    [InlineData(20, 150, 360, 60)]
    public void LatinAndChineseTextDrawGlyphs(int x, int y, int w, int h)
    {
        // Glyph shapes are not compared; the test only counts pixels close to the text colours, so
        // it does not depend on exact letter forms.
        int bright = 0, yellow = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                var (r, g, b) = At(xx, yy);
                // Over the dark blue background, faint glyph edges stay under 200 and are not
                // counted. The limits on blue keep the two counts apart: a pixel cannot be both
                // bright and yellow.
                if (r > 200 && g > 200 && b > 200) bright++;
                if (r > 200 && g > 200 && b < 80) yellow++;
            }
        Assert.True(bright > 300, $"only {bright} bright pixels where the text is:\n{mShot.Output}");
        // y 220 picks out the Latin case, the one whose text has a colour tag.
        if (y == 220) Assert.True(yellow > 100, $"the colour tag gave only {yellow} yellow pixels");
        // nothing is drawn between the two lines of text
        for (int xx = 0; xx < W; xx += 7) Near((0, 0, 64), At(xx, 212), 30);
    }
}
