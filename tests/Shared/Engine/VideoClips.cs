using System.Diagnostics;

namespace Lantern.Testing;

/// <summary>Small video files made by the installed ffmpeg for the tests: a solid colour, a size, a length.</summary>
public static class VideoClips
{
    /// <summary>Writes an MPEG-4 clip of <paramref name="seconds"/> at <paramref name="fps"/> frames a second in one colour.</summary>
    public static string Make(string path, string color = "red", double seconds = 0.5, int fps = 10, int width = 32, int height = 24, bool withSound = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var t = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var args = new List<string> { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", $"color=c={color}:s={width}x{height}:r={fps}" };
        if (withSound) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100", "-c:a", "aac" });
        args.AddRange(new[] { "-t", t, "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path });
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip: " + err);
        return path;
    }
}
