namespace Lantern.Engine;

/// <summary>
/// An output with no device: it takes as many samples as the frame loop's real time holds, so
/// playback, timers and captures run as they would with a sound card.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    long mTaken;

    public int FramesWanted(double playedSeconds)
    {
        long due = (long)(playedSeconds * Audio.SAMPLE_RATE + 1e-6);
        return (int)Math.Clamp(due - mTaken, 0, int.MaxValue);
    }

    public void Write(ReadOnlySpan<short> stereo) => mTaken += stereo.Length / 2;

    internal void Skip(int frames) => mTaken += frames;

    public void Dispose() { }
}
