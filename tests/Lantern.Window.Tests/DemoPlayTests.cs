namespace Lantern.Window.Tests;

/// <summary>
/// The demo's Play view in a real window: the first-time tutorial over Start, a scripted round that
/// taps the lantern through its five slots, and no tutorial once the player has been through it.
/// </summary>
public class DemoPlayTests : IClassFixture<DemoGame>
{
    // Device pixels in the 720 × 1280 window: Start, then the lantern's slots in the order it visits them.
    static readonly (int x, int y) START = (360, 1170);
    static readonly (int x, int y) BACK = (114, 56);
    static readonly (int x, int y)[] SLOTS = { (180, 330), (540, 330), (360, 520), (180, 710), (540, 710) };
    // The view is up well before START_FRAME; taps leave TAP_GAP frames between them, so no tap
    // depends on how fast the frames run.
    const int START_FRAME = 200;
    const int TAP_GAP = 12;
    const int FRAMES = START_FRAME + 6 * TAP_GAP + 60;

    static readonly (int, int, int) BACKGROUND = (20, 22, 30);
    static readonly (int, int, int) BUTTON = (52, 120, 220);
    static readonly (int, int, int) GOLD = (242, 201, 76);

    readonly DemoGame mDemo;

    public DemoPlayTests(DemoGame demo) => mDemo = demo;

    (string output, Func<int, int, (int r, int g, int b)> at, Shot picture) Run(string name, params string[] clicks) =>
        Run(name, FRAMES, clicks);

    (string output, Func<int, int, (int r, int g, int b)> at, Shot picture) Run(string name, int frames, params string[] clicks)
    {
        var file = mDemo.Dir + "/" + name + ".png";
        var (exit, output) = mDemo.RunView("play", file, frames, clicks);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        var picture = new Shot(file);
        return (output, picture.At, picture);
    }

    static void Near((int r, int g, int b) e, (int r, int g, int b) a, string what) => Shot.Near(e, a, what, 12);

    static int CountNear(Shot picture, (int r, int g, int b) colour, int x0, int y0, int x1, int y1) =>
        picture.Count(x0, y0, x1, y1, c => Shot.Close(c, colour));

    // The view's log lines about the round, in order.
    static string[] RoundLines(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("play: ") && l != "play: tutorial shown").ToArray();

    static string Click((int x, int y) at, int frame) => $"{at.x},{at.y}@{frame}";

    [Fact]
    public void TheLobbysPlayButtonOpensTheViewGrowingIn()
    {
        var file = mDemo.Dir + "/play-from-lobby.png";
        var native = Path.Combine(DemoGame.RepoRoot(), "demo", "native.json");
        // Log in, then the lobby's Play button once the native answer has come
        var (exit, output) = mDemo.Run(file, 340, null, "--native", native, "--click", "216,760@150", "--click", "360,954@260");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("LuaException", output);
        Assert.Contains("view opened: play", output);
        var (pixels, w, h) = DemoGame.Read(file);
        int i = ((START.y * h / 1280) * w + (START.x - 100) * w / 720) * 4;
        Near(BUTTON, (pixels[i], pixels[i + 1], pixels[i + 2]), "Start, the view grown to its full size");
    }

    [Fact]
    public void TheTutorialLeadsToStartAndAScriptedRoundHitsTheLanternFiveTimes()
    {
        // the first opening: dark everywhere but the hole over Start
        var (output, at, _) = Run("play-tutorial");
        Assert.Contains("play: tutorial shown", output);
        var dark = at(100, 800);
        Assert.True(dark.r < 12 && dark.g < 12 && dark.b < 14, $"the overlay leaves {dark}");
        Near(BUTTON, at(START.x - 100, START.y), "Start through the hole");

        // Back closes the view and its overlay with it; the lobby shows undarkened
        (output, at, _) = Run("play-back", "--click", Click(BACK, START_FRAME));
        Assert.Contains("play: tutorial shown", output);
        Assert.Contains("view closed: play", output);
        var lobby = at(100, 800);
        Assert.True(lobby.r + lobby.g + lobby.b > 50, $"the overlay stayed over the lobby: {lobby}");

        // not followed yet, so it shows again; Start through the hole, then the lantern slot by slot
        var clicks = new List<string> { "--click", Click(START, START_FRAME) };
        for (int i = 0; i < SLOTS.Length; i++) clicks.AddRange(new[] { "--click", Click(SLOTS[i], START_FRAME + (i + 1) * TAP_GAP) });
        (output, at, var picture) = Run("play-round", clicks.ToArray());
        Assert.Contains("play: tutorial shown", output);
        Assert.Equal(new[] { "play: round started", "play: hit 1", "play: hit 2", "play: hit 3", "play: hit 4", "play: hit 5",
            "play: round over, score 5, coins +50" }, RoundLines(output));
        Near(BACKGROUND, at(100, 800), "the background, the overlay gone");
        Assert.True(CountNear(picture, GOLD, 260, 560, 480, 640) > 200, "the result shows no gold coins line");
        Assert.True(CountNear(picture, (255, 255, 255), 240, 470, 480, 550) > 200, "the result shows no score");

        // the tutorial was followed: it does not come back. Two hits, then the round's 15 s run out
        // (paced frames: 1000 of them last over 16 s)
        (output, at, _) = Run("play-again", START_FRAME + 1000, "--click", Click(START, START_FRAME),
            "--click", Click(SLOTS[0], START_FRAME + TAP_GAP), "--click", Click(SLOTS[1], START_FRAME + 2 * TAP_GAP));
        Assert.DoesNotContain("play: tutorial shown", output);
        Assert.Equal(new[] { "play: round started", "play: hit 1", "play: hit 2", "play: round over, score 2, coins +20" }, RoundLines(output));
        Near(BACKGROUND, at(100, 800), "the background without the overlay");
        Near(BUTTON, at(START.x - 100, START.y), "Play again");
    }
}
