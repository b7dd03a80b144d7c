/*
 * Runs the player once over a generated scene and probes the picture it leaves. Shot, the class
 * fixture, builds a temporary resource folder, has the player draw SCENE for five frames, and
 * keeps the printed output and decoded pixels; the tests just read these, so their order doesn't
 * matter. Probe positions are canvas units from the bottom left, which match pixels because the
 * canvas scaler keeps a constant pixel size. Moving a Box in SCENE therefore means moving the
 * probes that look at it.
 */
using Lantern.Engine.Raylib;

namespace Lantern.Window.Tests;

/// <summary>
/// The host's mesh and material effects drawn by the player in a real window, with the demo's own
/// shaders: a gradient title, a hollow-mask overlay, corner coordinates in the second texture
/// channel, and a panel greyed out except for its white-listed child.
/// </summary>
public class EffectScreenshotTests : IClassFixture<EffectScreenshotTests.Shot>
{
    const int W = 400, H = 400;

    public sealed class Shot : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "lantern-effects-" + Guid.NewGuid().ToString("N"));
        public byte[] Pixels;
        public int Width, Height;
        public string Output;
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the display is up by
        /// the time the player is started on its name.
        /// </summary>
        readonly Display mDisplay = new();

        public Shot()
        {
            Directory.CreateDirectory(Dir + "/res/Scenes");
            Directory.CreateDirectory(Dir + "/res/Shaders");
            Directory.CreateDirectory(Dir + "/res/Sprites");
            var shaders = Path.Combine(RepoRoot(), "demo", "Assets", "Shaders");
            foreach (var f in new[] { "MaskHollow.glsl", "Grey.glsl", "Grey.mat", "SpriteShine.glsl", "SpriteShine.mat" })
                File.Copy(Path.Combine(shaders, f), Path.Combine(Dir, "res", "Shaders", f));
            // the hole centred at (0.5, 0.75) of its image, half-size (0.2, 0.1)
            File.WriteAllText(Dir + "/res/Shaders/Hole.mat",
                """{ "shader": "Shaders/MaskHollow.glsl", "properties": { "_centerX": 0.5, "_centerY": 0.75, "_sizeX": 0.2, "_sizeY": 0.1 } }""");
            File.WriteAllText(Dir + "/res/Shaders/corner.glsl", CORNER_SHADER);
            File.WriteAllText(Dir + "/res/Shaders/corner.mat", """{ "shader": "Shaders/corner.glsl" }""");
            File.WriteAllBytes(Dir + "/res/Sprites/white.png", PngWriter.Encode(8, 8, (_, _) => (255, 255, 255, 255)));
            File.WriteAllText(Dir + "/res/Scenes/Effects.template", SCENE);
            var file = Dir + "/shot.png";
            var (exit, output) = PlayerProcess.Run(mDisplay.Name, "--size", $"{W}x{H}", "--frames", "5", "--screenshot", file,
                "--resources", Dir + "/res", "--scene", "Scenes/Effects", "--data", Dir + "/data", "--streaming", Dir + "/streaming");
            Output = output;
            // A failed assertion here makes the fixture's construction fail, and with it the tests
            // of the class. The exit status comes first because the player's output then explains
            // a missing picture.
            Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
            Assert.True(File.Exists(file), "no screenshot was written:\n" + output);
            Pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "shot", out Width, out Height);
        }

        public void Dispose()
        {
            mDisplay.Dispose();
            // An IOException while deleting the folder is swallowed, so leftovers in the temporary
            // folder don't turn a passing run into a failure.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The compiler fills in thisFile with this source file's path at the call, so the walk upwards
    /// starts in the source tree and not in the build output. It stops at the first folder holding
    /// Lantern.sln, and therefore needs the sources at the path they were compiled from.
    /// </summary>
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        for (var dir = new FileInfo(thisFile).Directory; dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lantern.sln above " + thisFile);
    }

    // Paints the second texture coordinate: red is its x, green its y.
    const string CORNER_SHADER = """
    #pragma vertex
    #version 330
    in vec3 vertexPosition;
    in vec2 vertexTexCoord2;
    uniform mat4 mvp;
    out vec2 fragCorner;
    void main() { fragCorner = vertexTexCoord2; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    #pragma fragment
    #version 330
    in vec2 fragCorner;
    out vec4 finalColor;
    void main() { finalColor = vec4(fragCorner, 0.0, 1.0); }
    """;

    /// <summary>
    /// Anchors and pivot all sit at the parent's bottom-left corner, so x and y place the box's own
    /// bottom-left corner, with y growing upwards. With two dollar signs, doubled braces
    /// interpolate and single ones stay literal JSON. Several components or children are passed as
    /// one string, already separated by commas.
    /// </summary>
    static string Box(string name, int x, int y, int w, int h, string components, string children = "") =>
        $$"""{ "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] }, "components": [{{components}}], "children": [{{children}}] }""";

    // 300 orange particles that stay put, packed into a 30 × 16 rectangle, drawn above the canvas
    const string BURST = """
        { "type": "ParticleSystem", "fields": { "looping": false, "rateOverTime": 0, "bursts": [{ "time": 0, "count": 300 }], "maxParticles": 300,
            "shape": "Rectangle", "shapeSize": [30, 16], "startSpeed": { "min": 0, "max": 0 }, "startSize": { "min": 8, "max": 8 },
            "startLifetime": { "min": 100, "max": 100 }, "startColor": { "min": "#FF8000", "max": "#FF8000" }, "randomSeed": 5 } },
        { "type": "ParticleSystemRenderer", "fields": { "sprite": { "asset": "Sprites/white.png" }, "sortingOrder": 1 } }
        """;

    /// <summary>
    /// Siblings are listed from back to front: Overlay has to follow Yellow to darken it. The text
    /// is assembled by calls to Box, so it is a static readonly field and can't be a const.
    /// </summary>
    static readonly string SCENE = $$"""
    {
      "scene": "Effects",
      "roots": [
        { "name": "Canvas", "rect": {}, "components": [
            { "type": "Canvas" },
            { "type": "CanvasScaler", "fields": { "uiScaleMode": "ConstantPixelSize" } } ],
          "children": [
            { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "fields": { "color": "#203040" } } ] },
            {{Box("Title", 20, 280, 360, 118,
                """{ "type": "Text", "fields": { "text": "HHHH", "fontSize": 80, "color": "#FFFFFF" } }, { "type": "UIGradientText", "fields": { "topColor": "#FF0000", "bottomColor": "#0000FF" } }""")}},
            {{Box("Yellow", 0, 0, 200, 200, """{ "type": "Image", "fields": { "color": "#FFFF00" } }""")}},
            {{Box("Overlay", 0, 0, 200, 200, """{ "type": "Image", "fields": { "color": "#000000C0", "material": { "asset": "Shaders/Hole.mat" } } }""")}},
            {{Box("Corners", 220, 170, 160, 100,
                """{ "type": "Image", "fields": { "sprite": { "asset": "Sprites/white.png" }, "material": { "asset": "Shaders/corner.mat" } } }, { "type": "UIVertIndexAsUV" }""")}},
            {{Box("Shine", 220, 130, 60, 30,
                """{ "type": "Image", "fields": { "sprite": { "asset": "Sprites/white.png" }, "color": "#3060C0", "material": { "asset": "Shaders/SpriteShine.mat" } } }, { "type": "UIVertIndexAsUV" }""")}},
            {{Box("Burst", 335, 148, 0, 0, BURST)}},
            {{Box("Panel", 220, 20, 160, 100,
                """{ "type": "UIMaterialGraphic", "fields": { "material": { "asset": "Shaders/Grey.mat" }, "whiteList": [{ "ref": "Panel/Keep" }] } }""",
                Box("Greyed", 0, 0, 80, 100, """{ "type": "Image", "fields": { "color": "#FF0000" } }""") + "," +
                Box("Keep", 80, 0, 80, 100, """{ "type": "Image", "fields": { "color": "#FF0000" } }"""))}}
          ] }
      ]
    }
    """;

    readonly Shot mShot;

    public EffectScreenshotTests(Shot shot) => mShot = shot;

    (int r, int g, int b) At(int x, int y)
    {
        // The index below assumes a W × H picture, so a window of another size fails here instead
        // of yielding colours from the wrong places.
        Assert.Equal(W, mShot.Width);
        Assert.Equal(H, mShot.Height);
        int i = ((H - 1 - y) * W + x) * 4; // screenshot rows run top first
        return (mShot.Pixels[i], mShot.Pixels[i + 1], mShot.Pixels[i + 2]);
    }

    /// <summary>
    /// The tolerance applies to each channel separately and absorbs rounding in blending and
    /// interpolation.
    /// </summary>
    static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance = 8)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void TheShadersCompile() => Assert.DoesNotContain("Shader failed", mShot.Output);

    [Fact]
    public void EveryGlyphRunsFromTheTopColourToTheBottomColour()
    {
        // the topmost and bottommost lit rows of the title's glyphs
        int top = -1, bottom = -1;
        // The title box spans y 280 to 398, so both scans stay within its rows, one from above and
        // one from below. The outer loop ends once a lit pixel has set its variable; -1 means none
        // was found.
        for (int y = 397; y >= 280 && top < 0; y--)
            for (int x = 20; x < 380; x++) if (Lit(At(x, y))) { top = y; break; }
        for (int y = 280; y <= 397 && bottom < 0; y++)
            for (int x = 20; x < 380; x++) if (Lit(At(x, y))) { bottom = y; break; }
        // With nothing lit both values are -1 and the check fails. The margin of 20 rows also
        // rejects a stray sliver, which would give the gradient no room to show.
        Assert.True(top > bottom + 20, $"no title drawn (top {top}, bottom {bottom})");
        // Sampling two rows inside the glyphs avoids the outermost rows, where edge pixels may be
        // blended with the background.
        var (tr, _, tb) = Brightest(top - 2);
        var (br, _, bb) = Brightest(bottom + 2);
        Assert.True(tr > 150 && tb < 100, $"the glyph tops are ({tr}, {tb}) in red and blue");
        Assert.True(bb > 150 && br < 100, $"the glyph bottoms are ({br}, {bb}) in red and blue");

        // Red plus blue stays high along the whole gradient: halfway, (128, 0, 128) sums to 256.
        // The background (32, 48, 64) sums to 96 and is not lit.
        static bool Lit((int r, int g, int b) c) => c.r + c.b > 200 && c.g < 100;
    }

    (int r, int g, int b) Brightest(int y)
    {
        // Picks the pixel of the row with the largest sum of red and blue, which favours a glyph's
        // solid inside over its blended edges. Ties keep the leftmost pixel.
        var best = (0, 0, 0);
        for (int x = 20; x < 380; x++)
        {
            var c = At(x, y);
            if (c.r + c.b > best.Item1 + best.Item3) best = c;
        }
        return best;
    }

    /// <summary>
    /// Overlay covers 200 × 200 from the origin, so the hole in Hole.mat is centred at (100, 150)
    /// and reaches 40 across and 20 up or down: x 60 to 140, y 130 to 170. The point (65, 135) lies
    /// just inside its corner. Elsewhere black at alpha C0, 192 of 255, leaves 255 × 63 / 255 = 63
    /// of the yellow, close to the expected 64.
    /// </summary>
    [Theory]
    [InlineData(100, 150, 255, 255, 0)] // inside the hole: the yellow below
    [InlineData(65, 135, 255, 255, 0)]
    [InlineData(100, 50, 64, 64, 0)]    // where the hole would be upside down: dark
    [InlineData(100, 185, 64, 64, 0)]   // above the hole
    [InlineData(20, 150, 64, 64, 0)]    // beside it
    public void TheHollowMaskDarkensAllButItsRectangle(int x, int y, int r, int g, int b) => Near((r, g, b), At(x, y), 10);

    /// <summary>
    /// Corners spans x 220 to 380 and y 170 to 270, and the probes sit two pixels inside its
    /// corners. At x 222 the coordinate is about 2 / 160, or 3 of 255, which the tolerance of 12
    /// covers.
    /// </summary>
    [Theory]
    [InlineData(222, 172, 0, 0)]     // bottom-left corner (0, 0)
    [InlineData(222, 268, 0, 255)]   // top-left (0, 1)
    [InlineData(378, 268, 255, 255)] // top-right (1, 1)
    [InlineData(378, 172, 255, 0)]   // bottom-right (1, 0)
    [InlineData(300, 220, 128, 128)] // the middle
    public void CornerCoordinatesReachTheShaderInTheSecondChannel(int x, int y, int r, int g) => Near((r, g, 0), At(x, y), 12);

    /// <summary>
    /// The rectangle is 16 high around y 148 and the particles are 8 wide, so they reach down to
    /// about y 136. The second probe, at 128, is clear of them.
    /// </summary>
    [Theory]
    [InlineData(335, 148, 255, 128, 0)] // inside the burst: covered by particles
    [InlineData(335, 128, 32, 48, 64)]  // below it: the background
    public void AParticleBurstDrawsItsParticles(int x, int y, int r, int g, int b) => Near((r, g, b), At(x, y), 10);

    [Fact]
    public void TheGreyMaterialGoesToThePanelButNotToItsWhiteListedChild()
    {
        // Pure red has a luminance of 0.299 × 255, about 76. The probes are the middles of Greyed
        // (x 220 to 300) and Keep (x 300 to 380), which have the same colour in SCENE, so the
        // material alone makes the difference.
        Near((76, 76, 76), At(260, 70));  // red greyed: its luminance
        Near((255, 0, 0), At(340, 70));   // the white-listed child keeps its own material
    }
}
