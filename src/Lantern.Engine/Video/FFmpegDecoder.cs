using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Lantern.Engine;

/// <summary>
/// Decodes one video in a child process: ffprobe reads its size and frame rate, then ffmpeg writes
/// raw RGBA frames (rows top first) into a pipe that a reader thread cuts into frames. A damaged or
/// hostile file can only make the child fail, never the host. A few frames are decoded ahead; the
/// child waits while the player has not taken them. The sound, when there is one and it is asked
/// for, comes from a second child as 16-bit stereo PCM at 44.1 kHz, read whole.
/// </summary>
internal sealed class FFmpegDecoder : IDisposable
{
    const int AHEAD = 4;

    readonly string mSource;
    readonly ConcurrentQueue<(int index, byte[] pixels)> mReady = new();
    readonly ConcurrentQueue<byte[]> mFree = new();
    readonly SemaphoreSlim mFreeCount = new(0);
    readonly CancellationTokenSource mStop = new();
    readonly Thread mThread;
    Process mProcess;
    volatile string mError;
    volatile bool mEnded;
    volatile bool mOpened;

    public const int SOUND_RATE = 44100;

    readonly bool mWithSound;
    Thread mSoundThread;
    Process mSoundProcess;
    volatile short[] mSound;
    volatile bool mSoundDone;

    public FFmpegDecoder(string source, bool withSound)
    {
        mSource = source;
        mWithSound = withSound;
        mSoundDone = !withSound;
        mThread = new Thread(Run) { IsBackground = true, Name = "Video decoder" };
        mThread.Start();
    }

    /// <summary>The whole sound track, stereo samples interleaved, once read; null before, or when there is none.</summary>
    public short[] Sound => mSound;
    /// <summary>The sound track has been read, or there is none to read.</summary>
    public bool IsSoundDone => mSoundDone;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    /// <summary>The size and rate are known.</summary>
    public bool IsOpen => mOpened;
    /// <summary>Every frame has been read (the queue may still hold some).</summary>
    public bool IsEnded => mEnded;
    /// <summary>Decoded frames waiting to be shown.</summary>
    public int Queued => mReady.Count;
    /// <summary>Why the video cannot be played, or null.</summary>
    public string Error => mError;

    /// <summary>The oldest decoded frame not yet taken, without taking it.</summary>
    public bool TryPeek(out int index)
    {
        if (mReady.TryPeek(out var f)) { index = f.index; return true; }
        index = -1;
        return false;
    }

    /// <summary>Takes the oldest decoded frame; hand its buffer back with <see cref="Release"/>.</summary>
    public bool TryTake(out int index, out byte[] pixels)
    {
        if (mReady.TryDequeue(out var f)) { index = f.index; pixels = f.pixels; return true; }
        index = -1;
        pixels = null;
        return false;
    }

    public void Release(byte[] pixels)
    {
        mFree.Enqueue(pixels);
        mFreeCount.Release();
    }

    void Run()
    {
        try
        {
            Probe();
            if (mStop.IsCancellationRequested) return;
            int size = Width * Height * 4;
            for (int i = 0; i < AHEAD; i++) Release(new byte[size]);
            if (mWithSound)
            {
                mSoundThread = new Thread(ReadSound) { IsBackground = true, Name = "Video sound decoder" };
                mSoundThread.Start();
            }
            mOpened = true;
            Decode(size);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or FormatException)
        {
            mError = ex.Message;
        }
        finally { mEnded = true; }
    }

    void Probe()
    {
        var (exit, output, errors) = RunToEnd("ffprobe", "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate", "-of", "default=noprint_wrappers=1", mSource);
        if (exit != 0) throw new IOException(Trimmed(errors, "ffprobe failed with exit code " + exit));
        var values = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq > 0) values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        if (!values.TryGetValue("width", out var w) || !int.TryParse(w, out int width) || width <= 0
            || !values.TryGetValue("height", out var h) || !int.TryParse(h, out int height) || height <= 0)
            throw new FormatException("no video stream");
        Width = width;
        Height = height;
        double rate = Rate(values.GetValueOrDefault("avg_frame_rate"));
        if (rate <= 0) rate = Rate(values.GetValueOrDefault("r_frame_rate"));
        FrameRate = rate > 0 && rate < 1000 ? rate : 30;
    }

    static double Rate(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)) return 0;
        if (parts.Length == 1) return n;
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 ? n / d : 0;
    }

    void Decode(int size)
    {
        var info = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        // one output frame per input frame, at the rate the probe read
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", mSource, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-fps_mode", "cfr",
                     "-r", FrameRate.ToString(CultureInfo.InvariantCulture), "pipe:1" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        lock (mStop) mProcess = process;
        var errors = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.BaseStream;
        int index = 0;
        while (!mStop.IsCancellationRequested)
        {
            mFreeCount.Wait(mStop.Token);
            if (!mFree.TryDequeue(out var buffer)) continue;
            if (!ReadFrame(stdout, buffer, size))
            {
                mFree.Enqueue(buffer);
                mFreeCount.Release();
                break;
            }
            mReady.Enqueue((index++, buffer));
        }
        process.WaitForExit();
        if (process.ExitCode != 0 && !mStop.IsCancellationRequested && index == 0)
            throw new IOException(Trimmed(errors.Result, "ffmpeg failed with exit code " + process.ExitCode));
    }

    void ReadSound()
    {
        try
        {
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-i", mSource, "-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le",
                         "-ac", "2", "-ar", SOUND_RATE.ToString(CultureInfo.InvariantCulture), "pipe:1" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info);
            if (process is null) return;
            lock (mStop) mSoundProcess = process;
            _ = process.StandardError.ReadToEndAsync();
            using var pcm = new MemoryStream();
            var buffer = new byte[65536];
            var stdout = process.StandardOutput.BaseStream;
            int n;
            while (!mStop.IsCancellationRequested && (n = stdout.Read(buffer, 0, buffer.Length)) > 0) pcm.Write(buffer, 0, n);
            process.WaitForExit();
            // a video without sound makes this child fail: it simply plays silent
            if (mStop.IsCancellationRequested || pcm.Length < 4) return;
            var samples = new short[pcm.Length / 2 / 2 * 2];
            Buffer.BlockCopy(pcm.GetBuffer(), 0, samples, 0, samples.Length * 2);
            mSound = samples;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        finally { mSoundDone = true; }
    }

    static bool ReadFrame(Stream stream, byte[] buffer, int size)
    {
        int got = 0;
        while (got < size)
        {
            int n = stream.Read(buffer, got, size - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    static (int exit, string output, string errors) RunToEnd(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    static string Trimmed(string errors, string fallback)
    {
        var text = (errors ?? "").Trim();
        if (text.Length == 0) return fallback;
        var lines = text.Split('\n');
        return lines[^1].Trim();
    }

    public void Dispose()
    {
        mStop.Cancel();
        lock (mStop)
        {
            foreach (var p in new[] { mProcess, mSoundProcess })
            {
                try { if (p is { HasExited: false }) p.Kill(true); }
                catch (InvalidOperationException) { } // it ended meanwhile
            }
        }
        mThread.Join(TimeSpan.FromSeconds(5));
        mSoundThread?.Join(TimeSpan.FromSeconds(5));
        mProcess?.Dispose();
        mSoundProcess?.Dispose();
    }
}
