namespace Lantern.Window.Tests;

/// <summary>The demo's "Native & web" screen: a picture from the development server, cached for the day, and the language widgets.</summary>
public class NativeScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public NativeScreenTests(DemoGame demo) => mDemo = demo;

    (int exit, string output, Func<int, int, (int, int, int)> at) Run(string name, params string[] extra)
    {
        var file = mDemo.Dir + "/" + name + ".png";
        var args = new[] { "--native", Path.Combine(DemoGame.RepoRoot(), "demo", "native.json") }.Concat(extra).ToArray();
        var (exit, output) = mDemo.RunScreen("native", file, 300, args);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        var (pixels, w, _) = DemoGame.Read(file);
        return (exit, output, (x, y) =>
        {
            int i = (y * w + x) * 4; // rows from the top
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        });
    }

    static void Near((int r, int g, int b) e, (int r, int g, int b) a, string what) =>
        Assert.True(Math.Abs(e.r - a.r) <= 40 && Math.Abs(e.g - a.g) <= 40 && Math.Abs(e.b - a.b) <= 40, $"{what}: expected about {e}, got {a}");

    [Fact]
    public void TheWebImageIsFetchedOnceAndTheLanguageWidgetsFollowTheLanguage()
    {
        var (_, output, at) = Run("native-en");
        Assert.Contains("Request GET: ", output);
        Assert.DoesNotContain("Web request get failed", output);
        Near((255, 190, 60), at(360, 520), "the web image");
        Near((40, 80, 190), at(330, 770), "the English flag");
        Near((40, 150, 90), at(230, 858), "the English banner");

        // the next run, on a Chinese system: the picture comes from the day's cache, the flag and
        // the banner are the Chinese ones
        (_, output, at) = Run("native-zh", "--language", "zh_CN");
        Assert.DoesNotContain("Request GET: ", output);
        Near((255, 190, 60), at(360, 520), "the cached web image");
        Near((210, 40, 40), at(400, 815), "the Chinese flag");
        Near((180, 50, 50), at(230, 858), "the Chinese banner");
    }
}

/// <summary>The back key on the desktop: Escape calls the native "exit", which closes the window.</summary>
public class BackKeyTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public BackKeyTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void AScriptedEscapeIsTheBackKeyAndTheDesktopClosesTheWindow()
    {
        var times = mDemo.Dir + "/escape-times.txt";
        var (exit, output) = mDemo.RunScreen("native", mDemo.Dir + "/escape.png", 300, "--key", "Escape@150", "--frame-times", times);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        // the native "exit" closes the window in the frame of the key, long before the 300th
        Assert.Equal(150, File.ReadAllLines(times).Length);
    }
}

/// <summary>"Log in" on the native screen: the answer file's login reaches the screen, which shows who logged in.</summary>
public class NativeLoginTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public NativeLoginTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void LogInIsAnsweredByTheNativeFileAndTheScreenReadsTheAnswer()
    {
        var file = mDemo.Dir + "/native-login.png";
        var (exit, output) = mDemo.RunScreen("native", file, 300,
            "--native", Path.Combine(DemoGame.RepoRoot(), "demo", "native.json"), "--click", "249,221@200");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("LuaException", output);
        var (pixels, w, _) = DemoGame.Read(file);
        bool bright(int x, int y) => pixels[(y * w + x) * 4] > 200 && pixels[(y * w + x) * 4 + 1] > 200 && pixels[(y * w + x) * 4 + 2] > 200;
        // "Logged in as Ann (uid 42)" reaches further left than "Not logged in" (from x 276)
        int left = Enumerable.Range(100, 200).FirstOrDefault(x => Enumerable.Range(280, 20).Any(y => bright(x, y)), -1);
        Assert.InRange(left, 150, 250);
    }
}
