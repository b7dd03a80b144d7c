/*
 * Runs VideoPlayer on short generated clips and checks which frames it shows, how it ends or
 * loops, where its picture lies, how its sound follows and how it reports a bad file. Decoding
 * goes on in real time while the player's clock moves with FrameLoop.Step, so the tests use two
 * waits. Until polls with the engine standing still, and StepUntil advances it between polls. A
 * test that asserts an exact frame first waits for the decoded frames and then makes one step of
 * known length.
 */
using System.Diagnostics;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Video;

/// <summary>The video player over real ffmpeg decoding clips that ffmpeg made for the test.</summary>
public class VideoPlayerTests : ContextFixture, IDisposable
{
    /// <summary>
    /// Real-time limit of both polling loops: a condition that is never met ends in a
    /// TimeoutException instead of a hang.
    /// </summary>
    static readonly TimeSpan WAIT = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit makes a new instance for each test, so each test has its own directory and Dispose can
    /// delete it whole.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-video-" + Guid.NewGuid().ToString("N"));

    public VideoPlayerTests()
    {
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(320, 240);
    }

    /// <summary>
    /// Polls without stepping the frame loop, so no engine time passes while the decoder works; a
    /// later Step then starts from a known time.
    /// </summary>
    static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WAIT) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Moves the engine by dt on each pass and sleeps for 1 ms to give background work real time.
    /// Engine time is therefore not tied to the wall clock, and the number of steps taken varies
    /// from run to run.
    /// </summary>
    static void StepUntil(Func<bool> condition, string what, float dt = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WAIT) throw new TimeoutException("timed out waiting for " + what);
            FrameLoop.Step(dt);
            Thread.Sleep(1);
        }
    }

    VideoPlayer NewPlayer(string file, VideoRenderMode mode = VideoRenderMode.APIOnly)
    {
        var player = new Node("Player").AddComponent<VideoPlayer>();
        player.source = VideoSource.Url;
        player.url = file;
        player.renderMode = mode;
        return player;
    }

    [Fact]
    public void FramesAreShownAtTheirTimesLateOnesDroppedAndTheEndIsRaisedOnce()
    {
        // Half a second at 10 frames per second gives five frames, 0 to 4, due at 0, 0.1, 0.2, 0.3
        // and 0.4 s.
        var player = NewPlayer(VideoClips.Make(mDir + "/red.mp4", "red", 0.5, 10));
        int ends = 0;
        player.loopPointReached = p => ends++;
        player.Play();
        StepUntil(() => player.isPrepared, "the first frame");
        Assert.Equal((32, 24, 10.0), (player.width, player.height, player.frameRate));
        Assert.Equal(0, player.frame); // the clock starts with the first frame
        // Frame 0 is on show, so the four waiting are 1 to 4. Without this wait the next step
        // could find frame 2 not yet decoded.
        Until(() => player.framesReady == 4, "frames decoded ahead");
        FrameLoop.Step(0.25f); // frame 2 is due: frame 1 is passed over
        Assert.Equal(2, player.frame);
        Assert.Equal(1, player.framesDropped);
        var red = player.texture.GetPixel(16, 12);
        // Bounds instead of exact values, because video encoding need not give back the exact
        // colour.
        Assert.True(red.r > 200 && red.g < 60 && red.b < 60, $"the frame shows {red}");
        Until(() => player.isDecoded && player.framesReady == 2, "the rest of the video");
        // The clock reaches 0.5 s, the clip's length: frame 3 is passed over, frame 4 is shown and
        // the end is raised, all in this one step.
        FrameLoop.Step(0.25f);
        Assert.Equal(4, player.frame);
        Assert.Equal((3, 2), (player.framesShown, player.framesDropped)); // 0, 2 and 4 shown: not slowed to show every frame
        Assert.Equal(1, ends);
        Assert.False(player.isPlaying);
        FrameLoop.StepFrames(10);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ALoopingPlayerStartsAgainAtTheEnd()
    {
        var player = NewPlayer(VideoClips.Make(mDir + "/blue.mp4", "blue", 0.2, 10));
        player.isLooping = true;
        int ends = 0;
        player.loopPointReached = p => ends++;
        player.Play();
        // Steps of 0.05 s cross the 0.2 s clip in about four frames; a second end can come only if
        // the player started over.
        StepUntil(() => ends >= 2, "two passes", 0.05f);
        Assert.True(player.isPlaying);
        player.Stop();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void OnTheNearPlaneThePictureFitsTheScreenInFrontOfTheScene()
    {
        var player = NewPlayer(VideoClips.Make(mDir + "/green.mp4", "green", 0.3, 10, 64, 24), VideoRenderMode.CameraNearPlane);
        player.Play();
        StepUntil(() => player.frame >= 0, "the first frame");
        var picture = player.Node.GetComponentInChildren<RawImage>();
        Assert.Same(player.texture, picture.texture);
        Assert.True(picture.Node.ActiveInHierarchy);
        // The smaller of 320 / 64 = 5 and 240 / 24 = 10 is the scale, so the height is 24 × 5 =
        // 120 and the proportions are kept.
        Assert.Equal(new System.Numerics.Vector2(320, 120), picture.rectTransform.SizeDelta); // 64×24 widened to the 320 wide screen
        Assert.True(picture.canvas.sortingOrder >= 32000);
    }

    [Fact]
    public void TheSoundPlaysThroughTheMixerFromTheVideosTime()
    {
        var player = NewPlayer(VideoClips.Make(mDir + "/tone.mp4", "red", 1.0, 10, withSound: true));
        long loud = 0;
        // The sample is widened to int first, since Math.Abs throws on the smallest value of a
        // signed type.
        Lantern.Engine.Audio.Tap += stereo => { foreach (var v in stereo) if (Math.Abs((int)v) > 1000) loud++; };
        player.Play();
        // The pattern also fails on null, so it can be polled before the player has an audio
        // source.
        StepUntil(() => player.audioSource is { IsPlaying: true }, "the sound");
        var clip = player.audioSource.Clip;
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 0.9f, 1.1f);
        Assert.InRange(player.audioSource.Time, player.time - 0.1, player.time + 0.1);
        FrameLoop.StepFrames(6);
        Assert.True(loud > 0, "the mix holds the tone");
        player.Pause();
        Assert.False(player.audioSource.IsPlaying);
        player.Play();
        Assert.True(player.audioSource.IsPlaying);
        player.Stop();
        Assert.False(player.audioSource.IsPlaying);

        // A clip without a sound track must still reach its end, and without ever getting an audio
        // source.
        var silent = NewPlayer(VideoClips.Make(mDir + "/quiet.mp4", "red", 0.3, 10));
        bool ended = false;
        silent.loopPointReached = p => ended = true;
        silent.Play();
        StepUntil(() => ended, "the silent video's end");
        Assert.Null(silent.audioSource);
    }

    [Fact]
    public void AFileThatIsNoVideoReportsAnError()
    {
        // No clip is made here, so the test has to create the directory itself before it writes
        // the file.
        Directory.CreateDirectory(mDir);
        File.WriteAllText(mDir + "/bad.mp4", "this is not a video");
        var player = NewPlayer(mDir + "/bad.mp4");
        string error = null;
        player.errorReceived = (p, message) => error = message;
        player.Play();
        StepUntil(() => error is not null, "the error");
        Assert.False(player.isPlaying);
        Assert.Contains("bad.mp4", error);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Comes after the base class has torn down the context. The catch also covers a directory
        // that was never created, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}
