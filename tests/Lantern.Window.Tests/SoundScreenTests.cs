namespace Lantern.Window.Tests;

/// <summary>
/// The demo's sound screen in a real window, with the mix written to a file: the music set is heard
/// and the switches show on; with both switches stored off, the next start is silent and shows them off.
/// </summary>
public class SoundScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public SoundScreenTests(DemoGame demo) => mDemo = demo;

    static short[] Samples(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        var samples = new short[(bytes.Length - 44) / 2];
        Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 2);
        return samples;
    }

    static int Peak(short[] samples) => samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((int)s));

    (int r, int g, int b) At(string png, double fx, double fy)
    {
        var (pixels, w, h) = DemoGame.Read(png);
        int i = ((int)(fy * h) * w + (int)(fx * w)) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    static bool Greenish((int r, int g, int b) c) => c.g > c.r + 40 && c.g > c.b + 40;
    static bool Reddish((int r, int g, int b) c) => c.r > c.g + 40 && c.r > c.b + 40;

    [Fact]
    public void TheMusicPlaysAndTheStoredSwitchesHoldAcrossRestarts()
    {
        var png = mDemo.Dir + "/sound.png";
        var wav = mDemo.Dir + "/sound.wav";
        var (exit, output) = mDemo.RunScreen("sound", png, 240, "--audio-out", wav);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("ALSA lib", output);     // no search for a sound card that is not there
        Assert.True(Peak(Samples(wav)) > 2000, "the music set sounds");
        Assert.True(Greenish(At(png, 0.3, 0.458)), $"music shows on: {At(png, 0.3, 0.458)}");
        Assert.True(Greenish(At(png, 0.3, 0.552)), $"sound shows on: {At(png, 0.3, 0.552)}");

        var prefs = mDemo.Dir + "/data/prefs.json";
        File.WriteAllText(prefs, "{\"MUSIC\": 0, \"SOUND\": 0}");
        try
        {
            var png2 = mDemo.Dir + "/sound-off.png";
            (exit, output) = mDemo.RunScreen("sound", png2, 120, "--audio-out", wav);
            Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
            Assert.Equal(0, Peak(Samples(wav)));
            Assert.True(Reddish(At(png2, 0.3, 0.458)), $"music shows off: {At(png2, 0.3, 0.458)}");
            Assert.True(Reddish(At(png2, 0.3, 0.552)), $"sound shows off: {At(png2, 0.3, 0.552)}");
        }
        finally { File.Delete(prefs); }
    }
}
