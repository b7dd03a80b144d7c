namespace Lantern.Window.Tests;

/// <summary>
/// The demo's Collection view in a real window: the grid of 3000 lanterns, a tap that opens an
/// item's detail in the popup layer, upgrades paid with the starting 100 coins, and Back closing
/// the detail with the view. The screenshots stay in the test's output folder (screenshots/).
/// </summary>
public class DemoCollectionTests : IClassFixture<DemoGame>
{
    // device pixels of the 720x1280 window
    const string FIRST_CELL = "136,317", FOURTH_CELL = "136,579", UPGRADE = "360,980", CLOSE = "360,1082", BACK = "114,56";

    readonly DemoGame mDemo;

    public DemoCollectionTests(DemoGame demo) => mDemo = demo;

    (string output, Func<int, int, (int, int, int)> at) Run(string name, int frames, params string[] extra)
    {
        var file = Shot.Kept("collection-" + name);
        var (exit, output) = mDemo.RunView("collection", file, frames, extra);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        return (output, new Shot(file).At);
    }

    static void Near((int r, int g, int b) e, (int r, int g, int b) a, string what) => Shot.Near(e, a, what);

    /// <summary>Starts the next run with this stored progress (the demo's player JSON), or afresh for null.</summary>
    void Progress(string player)
    {
        var file = mDemo.Dir + "/data/prefs.json";
        if (player == null) File.Delete(file);
        else
        {
            Directory.CreateDirectory(mDemo.Dir + "/data");
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["demo.player"] = player }));
        }
    }

    static string[] Clicks(params string[] at) => at.SelectMany(c => new[] { "--click", c }).ToArray();

    static string[] ViewLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("collection: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void TheGridShowsEachLanternInItsColourWithItsRarity()
    {
        var (output, at) = Run("grid", 200);
        Assert.Contains("Lantern demo: 3000 items", output);
        Assert.Equal(new[] { "collection: 3000 items" }, ViewLines(output));
        Near((35, 39, 52), at(40, 200), "the first cell");
        Near((224, 160, 48), at(136, 272), "its amber paper lantern");
        Near((63, 191, 127), at(360, 272), "the emerald palace lantern of the second cell");
        Near((79, 158, 247), at(136, 438), "the first cell's rarity (rare)");
        Near((153, 163, 181), at(360, 438), "the second cell's rarity (common)");
        Near((20, 22, 30), at(24, 300), "the grid between the cells");
    }

    [Fact]
    public void ATapOpensTheDetailWhereCoinsBuyALevelUntilTheyRunOutAndBackClosesIt()
    {
        // 100 coins: the first level of item 1001 costs 90, the second 180; item 1004 costs 110
        Progress(null);
        var (output, at) = Run("detail", 340, Clicks(FIRST_CELL + "@150", UPGRADE + "@200", UPGRADE + "@230", CLOSE + "@260",
            FOURTH_CELL + "@290", UPGRADE + "@320"));
        Assert.Equal(new[] { "collection: 3000 items", "collection: detail 1001", "collection: upgraded 1001 to level 1",
            "collection: not enough coins for 1001", "collection: detail 1004", "collection: not enough coins for 1004" }, ViewLines(output));
        Near((28, 31, 42), at(80, 760), "the detail's panel");
        Near((79, 158, 247), at(360, 250), "its rarity bar (rare)");
        Near((93, 58, 31), at(343, 541), "the level 1 picture of the cinnamon river lantern, half lit");
        Near((6, 6, 9), at(10, 700), "the shade over the grid");
        Near((20, 22, 30), at(10, 100), "the view's top bar, not shaded");
        Near((50, 115, 211), at(360, 980), "the Upgrade button");

        // the next start keeps the level and the coins; Back closes the detail with the view
        (output, at) = Run("back", 240, Clicks(FIRST_CELL + "@150", BACK + "@200"));
        Assert.Equal(new[] { "collection: 3000 items", "collection: detail 1001" }, ViewLines(output));
        Assert.Contains("view closed: collection", output);
        Near((52, 120, 220), at(80, 900), "the lobby's Play button, where the detail was");
        Near((52, 120, 220), at(140, 1100), "the lobby's Collection button");
    }

    [Fact]
    public void StoredProgressUpgradesToTheHighestLevelInWholeNumbers()
    {
        // the stored JSON reads back as floats; the level after 4 is 5, not 5.0, and the highest
        Progress("""{"coins":500,"levels":{"1001":4}}""");
        var (output, at) = Run("highest", 280, Clicks(FIRST_CELL + "@150", UPGRADE + "@200", UPGRADE + "@230"));
        Assert.Equal(new[] { "collection: 3000 items", "collection: detail 1001", "collection: upgraded 1001 to level 5" }, ViewLines(output));
        Near((224, 160, 48), at(360, 527), "the level 5 picture in focus, fully lit");
    }
}
