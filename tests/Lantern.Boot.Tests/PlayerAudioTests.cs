/*
 * Runs the real player as a child process on a small game that loops a tone, and inspects the WAV
 * file it writes. The constructor lays out the Lua script and the clip that the run needs, and
 * Dispose removes them with the output. RunPlayer adds a test's options to the common ones and
 * returns the exit code with both output streams.
 */
using System.Diagnostics;
using Lantern.Engine;
using Lantern.Player;

namespace Lantern.Boot.Tests;

/// <summary>The player's --audio-out on a headless development-mode game whose music is a clip of the source tree.</summary>
public sealed class PlayerAudioTests : IDisposable
{
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "lantern-audio-" + Guid.NewGuid().ToString("N"));

    public PlayerAudioTests()
    {
        Directory.CreateDirectory(Path.Combine(mRoot, "lua"));
        Directory.CreateDirectory(Path.Combine(mRoot, "res", "Audios"));
        File.WriteAllText(Path.Combine(mRoot, "lua", "main.lua"),
            "function main() Helper.GetAudioManager():PlayMusic('Audios/tone.wav') end");
        // a 0.2 s tone at 2000, looped by the music set for the whole run
        using var tone = new WavFileWriter(Path.Combine(mRoot, "res", "Audios", "tone.wav"));
        // 8820 frames of two channels are 0.2 s at 44100 frames a second.
        var samples = new short[8820 * 2];
        // i / 2 is the frame, and the sign flips every 50 frames: samples 0 to 99 are 2000,
        // samples 100 to 199 are -2000. This makes a square wave of 441 Hz with known peaks.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)((i / 2 / 50) % 2 == 0 ? 2000 : -2000);
        tone.Write(samples);
    }

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    [Fact]
    public void AudioOutWritesTheMixOfTheWholeRun()
    {
        var wav = Path.Combine(mRoot, "out.wav");
        var (status, output) = RunPlayer("--frames", "30", "--audio-out", wav);
        Assert.True(status == 0, output);
        var bytes = File.ReadAllBytes(wav);
        // In a plain PCM WAV file the sample rate is at byte 24 and the samples start at byte 44.
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        // Two bytes make a sample and two samples a frame. Half a second is 22050 frames, inside
        // the accepted range of 17640 to 132300.
        var samples = new short[(bytes.Length - 44) / 2];
        Buffer.BlockCopy(bytes, 44, samples, 0, samples.Length * 2);
        // 30 frames paced at 60 a second: half a second of real time, the boot's first frame included
        Assert.InRange(samples.Length / 2, 44100 * 0.4, 44100 * 3);
        // Exact peaks show that the tone reached the file at its own level, neither scaled nor
        // added to itself.
        Assert.Equal(2000, samples.Max());
        Assert.Equal(-2000, samples.Min());
    }

    [Fact]
    public void AudioOutNeedsAFile()
    {
        Assert.Contains("--audio-out", Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(new[] { "--audio-out" })).Message);
    }

    (int status, string output) RunPlayer(params string[] extra)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { PlayerProcess.PlayerDll, "--headless", "--lua-dir", Path.Combine(mRoot, "lua"),
                     "--resources", Path.Combine(mRoot, "res"), "--data", Path.Combine(mRoot, "data") }.Concat(extra))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Stderr is read in the background while stdout is read to its end. Otherwise a full
        // stderr pipe would block the player and the read of stdout with it.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the player did not finish:\n" + output); }
        return (p.ExitCode, output + error.Result);
    }
}
