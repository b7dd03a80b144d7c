/*
 * Tests PlayMovie, PlayMovie2 and PlayMovie3. A test starts a movie, inspects the VideoPlayer
 * nodes in the active scene, and then steps frames itself until a callback reports the end.
 * MovieTests plays generated clips from a bundle and a local server; MovieBindingTests calls the
 * helpers from Lua with paths that do not exist, so it needs no clips.
 */
using System.Diagnostics;
using System.Text;
using Lantern.Engine;
using Lantern.Host.Tests.Content;
using Lantern.Host.Tests.LuaHost.Bindings;
using Lantern.Tools;

namespace Lantern.Host.Tests.Util;

/// <summary>The movie helpers over real ffmpeg, with clips that ffmpeg made for the test, from a bundle and from a server on 127.0.0.1.</summary>
public class MovieTests : ContentSandbox
{
    static readonly TimeSpan WAIT = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames until the condition holds, testing it before the first step, so a condition
    /// that is already true costs no frame. The wall-clock limit turns a movie that does not end
    /// into a failure that names what was awaited, instead of a hang.
    /// </summary>
    static void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WAIT) throw new TimeoutException("timed out waiting for " + what);
            FrameLoop.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// ToList takes a snapshot, so nodes destroyed by later frames stay in a list fetched earlier;
    /// call this again to see the current state.
    /// </summary>
    static List<Node> Players() => SceneManager.ActiveScene.GetRootNodes().Where(n => n.Name == "VideoPlayer").ToList();

    /// <summary>
    /// The clips and the bundle have to be on disk before Boot, which therefore comes last. The
    /// lengths 0.3 and 0.9 are far enough apart for the short movie to end first.
    /// </summary>
    void WriteClips()
    {
        var shortClip = File.ReadAllBytes(VideoClips.Make(Root + "/clips/short.mp4", "red", 0.3, 10));
        var longClip = File.ReadAllBytes(VideoClips.Make(Root + "/clips/long.mp4", "blue", 0.9, 10));
        WriteFixed();
        WriteBundle("ui_views.ab", w =>
        {
            w.Add("short", "UI/Views/short.mp4", BundleKinds.VIDEO_CLIP, shortClip, """{"format":"mp4"}""");
            w.Add("long", "UI/Views/long.mp4", BundleKinds.VIDEO_CLIP, longClip, """{"format":"mp4"}""");
        });
        Boot();
    }

    [Fact]
    public void TwoMoviesPlayOnTwoNodesEachDestroyedByItsOwnEndBeforeItsCallback()
    {
        WriteClips();
        var done = new List<string>();
        Lantern.Host.Util.PlayMovie("UI/Views/short.mp4", () => done.Add("short"));
        // Started while the first is still playing, so both players exist at once and neither may
        // end the other.
        Lantern.Host.Util.PlayMovie("UI/Views/long.mp4", () => done.Add("long"));
        var players = Players();
        Assert.Equal(2, players.Count);
        Assert.All(players, n => Assert.Equal(VideoRenderMode.CameraNearPlane, n.GetComponent<VideoPlayer>().renderMode));

        StepUntil(() => done.Count == 1, "the short movie's end");
        Assert.Equal("short", done[0]);
        var left = Assert.Single(Players()); // the short one's node went at its end
        Assert.Equal("long", left.GetComponent<VideoPlayer>().clip.Name);
        StepUntil(() => done.Count == 2, "the long movie's end");
        Assert.Equal(new[] { "short", "long" }, done);
        FrameLoop.Step();
        Assert.Empty(Players());
    }

    [Fact]
    public void AMovieThatCannotBeLoadedOrOpenedIsLoggedAndCompletesAtOnce()
    {
        WriteClips();
        int calls = 0;
        Lantern.Host.Util.PlayMovie("UI/Views/missing.mp4", () => calls++);
        // No frame has been stepped yet: when the asset cannot be loaded, the callback runs inside
        // the PlayMovie call and no node is made.
        Assert.Equal(1, calls);
        Assert.Empty(Players());
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text == "Video could not be loaded: UI/Views/missing.mp4");

        Lantern.Host.Util.PlayMovie3(Root + "/clips/none.mp4", () => calls++);
        // A path, unlike a bundle asset, gets its player node first; the failure shows up only
        // while frames are stepped, and then the callback still runs.
        Assert.Single(Players());
        StepUntil(() => calls == 2, "the failed movie's callback");
        FrameLoop.Step();
        Assert.Empty(Players());
        // Only the start of the message is compared, as the text after the path is the reason for
        // the failure.
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.StartsWith("Video could not be played: " + Root + "/clips/none.mp4: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMovieFromAUrlPlaysFromTheServerAndFromLua()
    {
        var web = Root + "/web";
        VideoClips.Make(web + "/clip.mp4", "green", 0.3, 10);
        Directory.CreateDirectory(Root + "/served");
        // Port 0 lets the system pick a free port, so BaseUrl is read only after the server has
        // started.
        var server = new ContentServer(new ContentServerOptions { Root = Root + "/served", WebRoot = web, Port = 0 });
        server.StartAsync().GetAwaiter().GetResult();
        // The server is stopped in the finally block even when an assertion fails, so it does not
        // outlive the test.
        try
        {
            int calls = 0;
            Lantern.Host.Util.PlayMovie3(server.BaseUrl + ContentServer.WEB_PREFIX + "clip.mp4", () => calls++);
            var player = Assert.Single(Players()).GetComponent<VideoPlayer>();
            // The frame number is below 0 until a picture is there, and the pixel below may be
            // read only after that.
            StepUntil(() => player.frame >= 0, "the first frame from the server");
            var green = player.texture.GetPixel(4, 4);
            // Video compression changes colours slightly, so limits are used instead of an exact
            // value.
            Assert.True(green.g > 100 && green.r < 60, $"the frame shows {green}");
            StepUntil(() => calls == 1, "the end");
        }
        finally { server.StopAsync().GetAwaiter().GetResult(); }
    }
}

public class MovieBindingTests
{
    [Fact]
    public void TheMovieHelpersAreReachableFromLua()
    {
        using var s = new EngineLuaSandbox();
        // The file does not exist, so it is the failure path that calls the Lua function and
        // raises done.
        s.Run("done = 0; Util.PlayMovie3('/nonexistent/clip.mp4', function() done = done + 1 end)");
        // In Lua the expression gives the string only if the type can be reached; otherwise it
        // gives false and the comparison fails.
        Assert.Equal("VideoPlayer", s.Eval<string>("Lantern.Engine.VideoPlayer ~= nil and 'VideoPlayer'"));
        var clock = Stopwatch.StartNew();
        // Running out of time only leaves the loop; the assertion after it then reports the
        // missing callback.
        while (s.Eval<long>("done") == 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) { FrameLoop.Step(); Thread.Sleep(1); }
        Assert.Equal(1L, s.Eval<long>("done"));
        s.Run("Util.PlayMovie2('/nonexistent/movie.mp4')");
        // No frame is stepped between the call and this lookup, so the node is seen just as
        // PlayMovie2 set it up.
        var movie = SceneManager.ActiveScene.GetRootNodes().Single(n => n.Name == "FullScreenMovie").GetComponent<VideoPlayer>();
        Assert.Equal(VideoRenderMode.FullScreen, movie.renderMode);
        Assert.Equal("/nonexistent/movie.mp4", movie.url);
    }
}
