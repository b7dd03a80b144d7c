using System.Text.RegularExpressions;
using Lantern.Tools;

namespace Lantern.Window.Tests;

/// <summary>
/// The demo's chat against a real development game server on 127.0.0.1: a quick phrase goes out,
/// comes back through the server and is drawn in the list; when the server goes away and another
/// takes its port, the chat connects again and carries the next line.
/// </summary>
public class DemoChatTests : IClassFixture<DemoGame>
{
    // the quick phrases "Hello!" and "Good game", in device pixels of the 720×1280 window
    const string HELLO = "132,1100";
    const string GOOD_GAME = "588,1100";

    readonly DemoGame mDemo;

    public DemoChatTests(DemoGame demo) => mDemo = demo;

    string WithoutGameServer() => Regex.Replace(mDemo.Config, @"(?m)^GAME_(HOST|PORT)#.*$", "");

    static int Count(Shot shot, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> kind) =>
        shot.Count(x0, y0, x1, y1, c => kind((byte)c.r, (byte)c.g, (byte)c.b));

    [Fact]
    public void AConfigWithoutAUsableGamePortIsAnErrorThatTheStatusLineShows()
    {
        mDemo.Config = WithoutGameServer() + "\nGAME_PORT#seven\n";
        var shot = Path.Combine(Path.GetTempPath(), "lantern-demo-chat-no-port.png"); // kept, to be looked at
        var (exit, output) = mDemo.RunView("chat", shot, 150);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("chat: the remote config's GAME_PORT is not a port number: \"seven\"", output);
        Assert.DoesNotContain("chat: connected", output);
        static bool Red(byte r, byte g, byte b) => r > 180 && g < 120 && b < 120;
        // the status line says why, across more of the width than "Offline, retrying…" takes
        Assert.True(Count(new Shot(shot), 140, 120, 250, 160, Red) > 60, "the status line is not the one of a missing game server");
        Assert.DoesNotContain("chat: retrying", output);
    }

    [Fact]
    public void AQuickPhraseComesBackAndTheChatReconnectsWhenTheServerReturns()
    {
        var first = new GameServer { PushInterval = TimeSpan.FromHours(1) };
        first.Start();
        int port = first.Port;
        GameServer second = null;
        try
        {
            mDemo.Config = WithoutGameServer() + $"\nGAME_HOST#127.0.0.1\nGAME_PORT#{port}\n";
            // kept in the temporary folder after the run, to be looked at
            var shot = Path.Combine(Path.GetTempPath(), "lantern-demo-chat.png");
            File.Delete(shot);
            // the second phrase is clicked long after the reconnection is due (the retry comes every 2 s)
            using var player = mDemo.StartView("chat", shot, 1200, "--click", HELLO + "@300", "--click", GOOD_GAME + "@1100");
            var wait = TimeSpan.FromSeconds(60);
            Assert.True(player.WaitFor("chat: from Guest: Hello!", wait), "no echo of the quick phrase:\n" + player.Output);

            first.Stop();
            Assert.True(player.WaitFor("chat: retrying", wait), "no retry after the server went away:\n" + player.Output);
            second = new GameServer { PushInterval = TimeSpan.FromHours(1) };
            second.Start(port);
            Assert.True(player.WaitFor("chat: connected", 2, wait), "no second connection:\n" + player.Output);

            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), "the player did not finish:\n" + player.Output);
            var output = player.Output;
            Assert.True(player.ExitCode == 0, $"the player failed ({player.ExitCode}):\n{output}");
            Assert.DoesNotContain("LuaException", output);
            Assert.DoesNotContain("chat: not sent", output);
            var expected = new[] { "chat: connected", "chat: sent Hello!", "chat: from Guest: Hello!", "chat: disconnected",
                "chat: retrying", "chat: connected", "chat: sent Good game", "chat: from Guest: Good game" };
            int at = 0;
            foreach (var line in expected)
            {
                int next = output.IndexOf(line + "\n", at, StringComparison.Ordinal);
                Assert.True(next >= 0, $"\"{line}\" missing after position {at}:\n{output}");
                at = next + line.Length;
            }

            var picture = new Shot(shot);
            Assert.Equal((720, 1280), (picture.Width, picture.Height));
            int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> kind) => DemoChatTests.Count(picture, x0, y0, x1, y1, kind);
            static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
            static bool Gold(byte r, byte g, byte b) => r > 200 && g > 160 && b < 120;
            static bool Green(byte r, byte g, byte b) => g > 170 && r < 150 && b < 180;
            // the newest line at the bottom of the list, the first one above it, nothing above them
            foreach (var (top, what) in new[] { (988, "Good game"), (930, "Hello!") })
            {
                Assert.True(Count(40, top + 4, 200, top + 48, Gold) > 60, $"no sender's name in the row of \"{what}\"");
                Assert.True(Count(230, top + 4, 680, top + 48, White) > 60, $"no text in the row of \"{what}\"");
            }
            // "Good game" runs on past where "Hello!" ends: the newest is the bottom row
            Assert.True(Count(310, 992, 400, 1036, White) > 20, "the bottom row is not the newest line");
            Assert.Equal(0, Count(310, 934, 400, 978, White));
            Assert.Equal(0, Count(40, 180, 680, 920, (r, g, b) => White(r, g, b) || Gold(r, g, b)));
            Assert.True(Count(240, 120, 480, 160, Green) > 60, "the status line is not the connected one");
        }
        finally
        {
            first.Dispose();
            second?.Dispose();
        }
    }
}
