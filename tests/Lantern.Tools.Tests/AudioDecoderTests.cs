/*
 * Decodes the tone fixture in three formats and checks its channels, rate, length and loudness,
 * then the errors for bytes that cannot be decoded. Each test starts from a reset runtime with the
 * decoder installed in the static Audio.Decoder, and Dispose resets it again.
 */
using Lantern.Engine;
using Lantern.Engine.Raylib;

namespace Lantern.Tools.Tests;

/// <summary>Clip files decoded by the backend: a 0.5 s stereo tone at 22.05 kHz, left twice as loud as right.</summary>
public class AudioDecoderTests : IDisposable
{
    public AudioDecoderTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Audio.Decoder = new RaylibAudioDecoder();
    }

    public void Dispose() => Runtime.Reset();

    static AudioClip Fixture(string format) =>
        new("tone", File.ReadAllBytes(Path.Combine(SourceTree.RepoRoot(), "tests/Lantern.Tools.Tests/Fixtures/Audio/tone." + format)), format);

    /// <summary>
    /// Expects interleaved stereo, left at even indexes and right at odd ones, so callers check for
    /// two channels first.
    /// </summary>
    static (int left, int right) Peaks(AudioClip clip)
    {
        int l = 0, r = 0;
        var pcm = new short[clip.Samples * clip.Channels];
        clip.GetData(pcm, 0);
        for (int i = 0; i < pcm.Length; i += 2)
        {
            // Widened to int because Math.Abs throws on the short -32768, which has no positive
            // counterpart.
            l = Math.Max(l, Math.Abs((int)pcm[i]));
            r = Math.Max(r, Math.Abs((int)pcm[i + 1]));
        }
        return (l, r);
    }

    [Theory]
    [InlineData("wav", 0.5, 0.5)]
    [InlineData("mp3", 0.5, 0.62)]     // the encoder pads a frame
    [InlineData("ogg", 0.5, 0.5)]
    public void WavMp3AndOggDecodeToTheirSamplesAndLength(string format, double shortest, double longest)
    {
        var clip = Fixture(format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, shortest, longest);
        var (left, right) = Peaks(clip);
        // The two ranges do not overlap, so swapped channels would fail.
        Assert.InRange(left, 7000, 9000);
        Assert.InRange(right, 3000, 5000);
    }

    [Fact]
    public void AnUndecodableFileIsAnErrorNamingTheClip()
    {
        // Creating the clip raises nothing; the error appears when Length is read.
        var clip = new AudioClip("broken", new byte[64], "mp3");
        Assert.Contains("audio clip \"broken\"", Assert.Throws<FormatException>(() => clip.Length).Message);
        Assert.Contains("\"flac\"", Assert.Throws<FormatException>(() => new AudioClip("x", new byte[4], "flac").Length).Message);
    }
}
