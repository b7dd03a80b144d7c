using Lantern.Engine;

namespace Lantern.Testing;

/// <summary>Records the mix of the current engine context through its tap, and tells which tone sounds where.</summary>
public sealed class AudioCapture : IDisposable
{
    public readonly List<short> Samples = new();
    readonly AudioTap mTap;

    public AudioCapture()
    {
        mTap = s => { foreach (var x in s) Samples.Add(x); };
        Audio.Tap += mTap;
    }

    public int Frames => Samples.Count / 2;

    public short Left(int frame) => Samples[2 * frame];

    /// <summary>The first frame at or after <paramref name="from"/> with a sample that is not 0, or -1.</summary>
    public int FirstSound(int from = 0)
    {
        for (int i = from; i < Frames; i++)
            if (Samples[2 * i] != 0 || Samples[2 * i + 1] != 0) return i;
        return -1;
    }

    public bool SilentBetween(int from, int to)
    {
        for (int i = from; i < to && i < Frames; i++)
            if (Samples[2 * i] != 0 || Samples[2 * i + 1] != 0) return false;
        return true;
    }

    /// <summary>
    /// The tone heard in each window of <paramref name="window"/> frames: the commonest run of equal
    /// signs, which for a <see cref="Tones.Square"/> wave is its half-period; 0 for silence.
    /// Consecutive equal windows are merged, so a music cycle reads as a list of tones.
    /// </summary>
    public List<(int halfPeriod, int startFrame)> Segments(int window = 2205)
    {
        var list = new List<(int, int)>();
        var counts = new Dictionary<int, int>();
        for (int start = 0; start + window <= Frames; start += window)
        {
            counts.Clear();
            int runStart = start, sign = Math.Sign(Left(start));
            for (int i = start + 1; i < start + window; i++)
            {
                int s = Math.Sign(Left(i));
                if (s == sign) continue;
                if (sign != 0 && runStart > start) counts[i - runStart] = counts.GetValueOrDefault(i - runStart) + 1;
                sign = s;
                runStart = i;
            }
            int tone = 0, best = 0;
            foreach (var (len, n) in counts)
                if (n > best) { best = n; tone = len; }
            if (list.Count == 0 || list[^1].Item1 != tone) list.Add((tone, start));
        }
        return list;
    }

    /// <summary>The tones of <see cref="Segments"/> in order, silence left out.</summary>
    public List<int> ToneOrder(int window = 2205)
    {
        var tones = new List<int>();
        foreach (var (tone, _) in Segments(window))
            if (tone != 0 && (tones.Count == 0 || tones[^1] != tone)) tones.Add(tone);
        return tones;
    }

    public void Dispose() => Audio.Tap -= mTap;
}

/// <summary>Clips made in code.</summary>
public static class Tones
{
    /// <summary>A mono square wave at 44.1 kHz that changes sign every <paramref name="halfPeriod"/> frames.</summary>
    public static AudioClip Square(string name, int halfPeriod, float seconds, short amplitude = 8000)
    {
        var pcm = new short[(int)Math.Round(seconds * Audio.SAMPLE_RATE)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (i / halfPeriod) % 2 == 0 ? amplitude : (short)-amplitude;
        return AudioClip.Create(name, pcm, 1, Audio.SAMPLE_RATE);
    }

    /// <summary>A mono clip of one constant value.</summary>
    public static AudioClip Level(string name, short value, int frames, int frequency = Audio.SAMPLE_RATE)
    {
        var pcm = new short[frames];
        Array.Fill(pcm, value);
        return AudioClip.Create(name, pcm, 1, frequency);
    }
}
