/*
 * Steps the engine's frame loop by hand and checks the mixed sound sample by sample. A test builds
 * sources with Source, starts them with Play and calls FrameLoop.Step or StepFrames; the mix lands
 * in mOut, whose positions count from the first step. One step of 1/60 s at 44100 Hz yields 735
 * stereo frames, and many expected positions are built from that number. The allocation test calls
 * the mixer directly instead. The capture is opened before a test body runs and closed before the
 * base fixture is disposed.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Audio;

using Audio = Lantern.Engine.Audio;

public class AudioMixerTests : ContextFixture
{
    const float FRAME = 1f / 60f;
    readonly AudioCapture mOut;

    public AudioMixerTests()
    {
        EngineLog.WriteToStandardOutput = false;
        mOut = new AudioCapture();
    }

    static AudioSource Source(AudioClip clip, float volume = 1, float pitch = 1, bool loop = false)
    {
        var source = new Node("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// Sample i holds i * 10, so an output value tells which clip position was read: 7350 means
    /// sample 735. Keep frames at 3277 or fewer, since 3276 * 10 = 32760 is the last product that
    /// fits a short.
    /// </summary>
    static AudioClip Ramp(int frames)
    {
        var pcm = new short[frames];
        for (int i = 0; i < frames; i++) pcm[i] = (short)(i * 10);
        return AudioClip.Create("ramp", pcm, 1, Audio.SAMPLE_RATE);
    }

    [Fact]
    public void TheNullOutputTakesWhatRealTimeHolds()
    {
        FrameLoop.StepFrames(90, FRAME);
        Assert.Equal(66150, Audio.FramesMixed);   // 1.5 s
        Assert.Equal(66150, mOut.Frames);
        Assert.Equal(-1, mOut.FirstSound());
    }

    /// <summary>
    /// Output frame 1 reads the ramp at position 1 * pitch, then scales by volume. Pitch 0.5 lands
    /// midway between 0 and 10 and gives 5. Frame 0 reads the ramp's first sample, which is 0 in
    /// every case.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]        // as recorded
    [InlineData(0.5f, 1f, 5)]       // half as loud
    [InlineData(1f, 2f, 20)]        // twice as fast: every other sample
    [InlineData(1f, 0.5f, 5)]       // half speed: halfway samples are interpolated
    public void VolumeScalesAndPitchResamples(float volume, float pitch, int expected)
    {
        Source(Ramp(1000), volume, pitch).Play();
        FrameLoop.Step(FRAME);
        Assert.Equal(0, mOut.Left(0));
        Assert.Equal(expected, mOut.Left(1));
        Assert.Equal(mOut.Samples[2], mOut.Samples[3]);    // mono reaches both channels
    }

    /// <summary>
    /// A clip lasts 4410 / pitch * 44100 / frequency output frames: 8820 at pitch 0.5, but 4410 at
    /// pitch 2 with a 22050 Hz clip, where the factors cancel. Sixty steps give 44100 frames, well
    /// past the longest case.
    /// </summary>
    [Theory]
    [InlineData(1f, 44100)]
    [InlineData(2f, 44100)]
    [InlineData(0.5f, 44100)]
    [InlineData(1f, 22050)]        // a clip at its own rate: resampled to the mix's
    [InlineData(2f, 22050)]
    public void AClipEndsAfterItsLengthOverThePitch(float pitch, int frequency)
    {
        var source = Source(Tones.Level("c", 1000, 4410, frequency), pitch: pitch);
        source.Play();
        FrameLoop.StepFrames(60, FRAME);
        int end = (int)Math.Round(4410 / pitch * 44100 / frequency);
        Assert.Equal(0, mOut.FirstSound());
        Assert.True(mOut.Left(end - 1) != 0, "the clip still sounds in its last frame");
        Assert.True(mOut.SilentBetween(end, mOut.Frames), "silence after the clip's end");
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Audio.ActiveSources);
    }

    /// <summary>
    /// The looping clip has only 100 samples and repeats about 220 times in the 22050 frames mixed,
    /// while the other clip outlasts them. A gap at the loop seam would break the constant 1000 +
    /// 500.
    /// </summary>
    [Fact]
    public void ALoopSoundsOnAndSourcesAddUp()
    {
        Source(Tones.Level("a", 1000, 100), loop: true).Play();
        Source(Tones.Level("b", 500, 100000)).Play();
        FrameLoop.StepFrames(30, FRAME);
        Assert.All(mOut.Samples, s => Assert.Equal(1500, s));
    }

    [Fact]
    public void PauseHoldsThePositionAndStopStartsAgain()
    {
        var source = Source(Ramp(3000));
        source.Play();
        FrameLoop.Step(FRAME);                 // 735 frames played
        // The mix goes on while the source is paused, as frames 735 to 1469, but the clip position
        // stays put.
        source.Pause();
        Assert.False(source.IsPlaying);
        FrameLoop.Step(FRAME);
        Assert.True(mOut.SilentBetween(735, 1470));
        source.UnPause();
        FrameLoop.Step(FRAME);
        Assert.Equal(7350, mOut.Left(1470));   // goes on at sample 735
        // Stop rewinds to 0, where Pause kept sample 735.
        source.Stop();
        FrameLoop.Step(FRAME);
        Assert.True(mOut.SilentBetween(2205, 2940));
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// 0.1 s is 4410 samples, exactly six steps, so twelve steps reach beyond the delay.
    /// </summary>
    [Fact]
    public void ADelayedStartWaitsThatManySamples()
    {
        Source(Tones.Level("d", 1000, 100)).Play(0.1f);
        FrameLoop.StepFrames(12, FRAME);
        Assert.Equal(4410, mOut.FirstSound());
    }

    [Fact]
    public void ASoundStartedInAFrameIsHeardInThatFramesMix()
    {
        FrameLoop.StepFrames(10, FRAME);
        int before = mOut.Frames;
        Source(Tones.Level("e", 1000, 100)).Play();
        FrameLoop.Step(FRAME);
        Assert.Equal(before, mOut.FirstSound());
    }

    /// <summary>
    /// Starts a sound from inside the frame loop rather than between steps. The equality test fires
    /// on one frame only; with &gt;= Play would be called again on each later frame.
    /// </summary>
    sealed class PlayAtFrame : Behaviour
    {
        public AudioSource Source;
        public int Frame;
        protected override void Update() { if (Time.FrameCount == Frame) Source.Play(); }
    }

    [Fact]
    public void ASoundStartedDuringAFrameBeginsAtThatFramesTime()
    {
        var source = Source(Tones.Level("f", 1000, 100));
        var player = source.Node.AddComponent<PlayAtFrame>();
        player.Source = source;
        player.Frame = 10;
        FrameLoop.StepFrames(12, FRAME);
        Assert.Equal(10 * 735, mOut.FirstSound());
    }

    /// <summary>
    /// Silence is required from frame 1470 on; the block mixed right after the change, 735 to 1469,
    /// is not checked. Both clips hold 100000 samples, so they cannot simply have run out.
    /// </summary>
    [Fact]
    public void DisablingOrDestroyingASourceSilencesIt()
    {
        var a = Source(Tones.Level("a", 1000, 100000));
        var b = Source(Tones.Level("b", 1000, 100000));
        a.Play();
        b.Play();
        FrameLoop.Step(FRAME);
        a.Enabled = false;
        EngineObject.Destroy(b.Node);
        FrameLoop.Step(FRAME);
        FrameLoop.Step(FRAME);
        Assert.True(mOut.SilentBetween(1470, mOut.Frames));
    }

    /// <summary>
    /// The first Mix runs outside the measured lambda, so one-time set-up in it is not counted. The
    /// sources loop, which keeps all 64 active to the end.
    /// </summary>
    [Fact]
    public void MixingSixtyFourSourcesAllocatesNothing()
    {
        for (int i = 0; i < 64; i++) Source(Tones.Square("s" + i, 20 + i, 5f), 0.1f, 1f + i / 64f, loop: true).Play();
        var block = new short[Audio.BUFFER_FRAMES * 2];
        var mixer = EngineContext.Current.mAudio.mMixer;
        mixer.Mix(block);
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 50; i++) mixer.Mix(block); }));
        Assert.Equal(64, Audio.ActiveSources);
    }

    /// <summary>
    /// No step runs before StartCapture, so the file and mOut span the same 20 steps: 14700 frames,
    /// 29400 samples, 58800 bytes.
    /// </summary>
    [Fact]
    public void TheCaptureFileHoldsExactlyWhatWasMixed()
    {
        var path = Path.Combine(Path.GetTempPath(), "lantern-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            Audio.StartCapture(path);
            Source(Tones.Square("t", 30, 0.2f)).Play();
            FrameLoop.StepFrames(20, FRAME);
            Audio.StopCapture();
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In the plain 44-byte WAV header the channel count is at 22, the sample rate at 24,
            // the bits per sample at 34 and the data length at 40.
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            int data = BitConverter.ToInt32(bytes, 40);
            Assert.Equal(mOut.Samples.Count * 2, data);
            Assert.Equal(bytes.Length - 44, data);
            var samples = new short[data / 2];
            Buffer.BlockCopy(bytes, 44, samples, 0, data);
            Assert.Equal(mOut.Samples, samples);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void BadArgumentsAreRefusedWithTheirValue()
    {
        var source = Source(Tones.Level("a", 1, 10));
        Assert.Contains("-1", Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = -1).Message);
        Assert.Contains("no clip", Assert.Throws<InvalidOperationException>(() => new Node("x").AddComponent<AudioSource>().Play()).Message);
        // Undecodable bytes are accepted at construction; the failure comes once Length needs
        // decoded audio.
        var encoded = new AudioClip("dianji", new byte[] { 1, 2, 3 }, "mp3");
        Assert.Contains("no audio decoder", Assert.Throws<InvalidOperationException>(() => encoded.Length).Message);
    }

    public override void Dispose()
    {
        mOut.Dispose();
        base.Dispose();
    }
}
