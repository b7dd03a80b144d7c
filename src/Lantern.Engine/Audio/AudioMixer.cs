/*
 * Adds the voices together one block at a time. AudioSource.Play enters a source through Add, and
 * AudioState.Mix calls Mix for each block the output wants. Playback state lives in the source's
 * own fields, which MixVoice advances so the next block continues where this one ended. A source
 * that stops only clears mPlaying; the next Mix takes it off the list.
 */
namespace Lantern.Engine;

/// <summary>
/// Sums every playing source into one stereo stream: volume, pitch by linear resampling, loops,
/// start delays. Works in buffers it owns; nothing is allocated per buffer.
/// </summary>
internal sealed class AudioMixer
{
    readonly List<AudioSource> mVoices = new(64);
    readonly float[] mSum = new float[Audio.BUFFER_FRAMES * 2];

    internal int VoiceCount => mVoices.Count;

    internal void Add(AudioSource source)
    {
        // A source replayed before it left the list would otherwise be mixed twice per block and
        // run at double speed.
        if (source.mInMixer) return;
        source.mInMixer = true;
        mVoices.Add(source);
    }

    internal void Clear()
    {
        foreach (var v in mVoices) v.mInMixer = false;
        mVoices.Clear();
    }

    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames (at most a buffer) into <paramref name="stereo"/>.</summary>
    internal void Mix(Span<short> stereo)
    {
        int frames = stereo.Length / 2;
        var sum = mSum.AsSpan(0, frames * 2);
        sum.Clear();
        for (int i = 0; i < mVoices.Count; i++)
        {
            var v = mVoices[i];
            if (v.mPlaying && !v.mPaused) MixVoice(v, sum, frames);
        }
        // finished sources leave the list, keeping the others' order
        int kept = 0;
        // Paused sources still have mPlaying set, so they stay listed.
        for (int i = 0; i < mVoices.Count; i++)
        {
            var v = mVoices[i];
            if (v.mPlaying) mVoices[kept++] = v;
            else v.mInMixer = false;
        }
        if (kept < mVoices.Count) mVoices.RemoveRange(kept, mVoices.Count - kept);
        for (int i = 0; i < sum.Length; i++)
        {
            float s = sum[i];
            // Clamped only after summing: two voices at 20000 give 40000, written as 32767 instead
            // of wrapping negative.
            stereo[i] = s >= 32767f ? (short)32767 : s <= -32768f ? (short)-32768 : (short)MathF.Round(s);
        }
    }

    static void MixVoice(AudioSource v, Span<float> sum, int frames)
    {
        int i = 0;
        if (v.mDelayFrames > 0)
        {
            // A delay of 1500 frames silences a whole 1024-frame block, then the first 476 frames
            // of the next.
            int wait = (int)Math.Min(v.mDelayFrames, frames);
            v.mDelayFrames -= wait;
            i = wait;
            if (i == frames) return;
        }
        short[] pcm = v.mPcm;
        int channels = v.mChannels;
        long length = pcm.Length / channels;
        if (length == 0) { v.mPlaying = false; return; }
        double pos = v.mPosition, step = v.mStep;
        float volume = v.Volume;
        bool loop = v.Loop;
        for (; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!loop) { v.mPlaying = false; break; }
                // The remainder keeps the overshoot, so a loop stays in time: 100.5 in a 100-frame
                // clip becomes 0.5.
                pos %= length;
            }
            long p = (long)pos;
            float f = (float)(pos - p);
            // The last frame blends towards frame 0 in a loop, otherwise towards itself, never
            // reading past the end.
            long q = p + 1 < length ? p + 1 : loop ? 0 : p;
            float l, r;
            if (channels == 1)
            {
                float a = pcm[p];
                l = r = a + (pcm[q] - a) * f;
            }
            else
            {
                float a = pcm[2 * p], b = pcm[2 * p + 1];
                l = a + (pcm[2 * q] - a) * f;
                r = b + (pcm[2 * q + 1] - b) * f;
            }
            sum[2 * i] += l * volume;
            sum[2 * i + 1] += r * volume;
            pos += step;
        }
        if (!v.mPlaying) pos = 0;
        v.mPosition = pos;
    }
}
