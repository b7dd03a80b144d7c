using System.Text.RegularExpressions;
using Lantern.Tools;

namespace Lantern.Window.Tests;

/// <summary>
/// The demo played through in one run, as a player would, from a fresh download to a change of
/// language: log in, collect the gift, scroll the collection and upgrade a lantern, chat over a
/// real game server, play a round, switch the sound off and the language to Chinese, and look into
/// the feature lab. Every step waits for the game's own log line (an input file), so a slow boot or
/// download moves nothing. The screenshots stay in the test's output folder
/// (screenshots/playthrough-*.png); the README's picture of the lobby is the first of them.
/// </summary>
public class DemoPlayThroughTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public DemoPlayThroughTests(DemoGame demo) => mDemo = demo;

    static string Screenshot(string name)
    {
        var file = Shot.Kept("playthrough-" + name);
        File.Delete(file);
        return file;
    }

    // Device pixels of the 720×1280 window.
    const string BACK = "114,56";
    static readonly string[] LANTERN_SLOTS = { "180,330", "540,330", "360,520", "180,710", "540,710" };

    static string Plan(IReadOnlyDictionary<string, string> shots)
    {
        var round = string.Concat(LANTERN_SLOTS.Select((slot, i) => $"wait 12\nclick {slot}\nuntil \"play: hit {i + 1}\"\n"));
        return $"""
            # the login screen, once the download is over and main has run
            until "Lantern demo:"
            wait 30
            click 360,760
            until "lobby shown"
            wait 60
            screenshot {shots["lobby"]}
            # the day's gift rolls the coins
            click 560,754
            until "lobby: gift collected"
            wait 60

            # the collection: scroll the grid, open a lantern, upgrade it
            click 140,1070
            until "view opened: collection"
            wait 30
            drag 360,1000>360,300 20
            wait 60
            screenshot {shots["collection"]}
            click 360,579
            until "collection: detail"
            wait 40
            click 360,980
            wait 30
            screenshot {shots["detail"]}
            click 360,1082
            wait 10
            click {BACK}
            until "view closed: collection"
            wait 20

            # the chat: a quick phrase goes out and comes back from the game server
            click 360,1070
            until "chat: connected"
            wait 20
            click 132,1100
            until "chat: from"
            wait 30
            screenshot {shots["chat"]}
            click {BACK}
            until "view closed: chat"
            wait 20

            # a round of the tap game, its tutorial first
            click 360,910
            until "play: tutorial shown"
            wait 30
            screenshot {shots["tutorial"]}
            click 360,1170
            until "play: round started"
            {round}
            until "play: round over"
            wait 90
            screenshot {shots["play"]}
            click {BACK}
            until "view closed: play"
            wait 60

            # the settings: sound off, then Chinese
            click 580,1070
            until "view opened: settings"
            wait 30
            click 360,292
            until "settings: sound off"
            click 360,462
            until "settings: language zh"
            until "view opened: settings"
            wait 30
            screenshot {shots["settings"]}
            # the feature lab, over the settings, and back
            click 360,782
            until "view opened: lab"
            wait 30
            screenshot {shots["lab"]}
            click {BACK}
            until "view closed: lab"
            wait 20
            click {BACK}
            until "view closed: settings"
            wait 60
            screenshot {shots["lobby-zh"]}
            quit
            """;
    }

    [Fact]
    public void APlayerLogsInCollectsChatsPlaysARoundAndSwitchesSoundAndLanguage()
    {
        var server = new GameServer { PushInterval = TimeSpan.FromHours(1) };
        server.Start();
        try
        {
            mDemo.Config = Regex.Replace(mDemo.Config, @"(?m)^GAME_(HOST|PORT)#.*$", "") + $"\nGAME_HOST#127.0.0.1\nGAME_PORT#{server.Port}\n";
            var names = new[] { "lobby", "collection", "detail", "chat", "tutorial", "play", "settings", "lab", "lobby-zh" };
            var shots = names.ToDictionary(n => n, Screenshot);
            var plan = Path.Combine(mDemo.Dir, "playthrough.txt");
            File.WriteAllText(plan, Plan(shots));

            var (exit, output) = mDemo.Run(Screenshot("last"), 9000, null,
                "--native", Path.Combine(DemoGame.RepoRoot(), "demo", "native.json"), "--input-file", plan);
            Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
            Assert.DoesNotContain("stack traceback", output);

            // the steps, in the order they happened
            var expected = new[]
            {
                "Update file: ", "logged in as Ann", "lobby shown", "lobby: gift collected 50",
                "view opened: collection", "collection: detail ", "view closed: collection",
                "view opened: chat", "chat: connected", "chat: sent Hello!", "chat: from ", "view closed: chat",
                // the view logs its tutorial while it opens, before its host says it is open
                "play: tutorial shown", "view opened: play", "play: round started", "play: hit 5",
                "play: round over, score 5, coins +50", "view closed: play",
                "view opened: settings", "settings: sound off", "settings: language zh", "lobby shown", "view opened: lab", "view closed: lab", "view closed: settings",
            };
            int at = 0;
            foreach (var line in expected)
            {
                int next = output.IndexOf(line, at, StringComparison.Ordinal);
                Assert.True(next >= 0, $"\"{line}\" was not logged after what came before it:\n{output[at..]}");
                at = next + line.Length;
            }
            Assert.Matches(@"collection: (upgraded \d+ to level 1|not enough coins for \d+)", output);

            var lobby = new Shot(shots["lobby"]);
            Assert.True(lobby.Count(40, 240, 680, 340, Shot.Gold) > 3000, "the lobby's gradient title");
            Assert.True(lobby.Count(556, 20, 690, 76, Shot.Gold) > 150, "the lobby's coins");

            // scrolled: the grid's first row (the top of the list) is no longer where it began
            var collection = new Shot(shots["collection"]);
            Assert.NotEqual(collection.At(136, 317), new Shot(shots["lobby"]).At(136, 317));

            var chat = new Shot(shots["chat"]);
            Assert.True(chat.Count(0, 170, 720, 1045, c => c.r > 200 && c.g > 200 && c.b > 200) > 100, "the chat's lines");

            // the tutorial darkens all but the Start button
            var tutorial = new Shot(shots["tutorial"]);
            Assert.True(tutorial.At(100, 800).r < 40, "the tutorial's shade");

            // the result: the coins earned in gold
            var play = new Shot(shots["play"]);
            Assert.True(play.Count(0, 0, 720, 1280, Shot.Gold) > 300, "the round's coins");

            // the sound switch off (its track grey), in Chinese
            var settings = new Shot(shots["settings"]);
            Shot.Near((92, 99, 117), settings.At(632, 292), "the sound switch's track");

            // the Chinese title stands in the middle, nothing gold where the English one begins
            var lobbyZh = new Shot(shots["lobby-zh"]);
            Assert.True(lobbyZh.Count(200, 240, 520, 340, Shot.Gold) > 2000, "the Chinese title");
            Assert.Equal(0, lobbyZh.Count(40, 240, 130, 340, Shot.Gold));
        }
        finally
        {
            server.Stop();
        }
    }
}
