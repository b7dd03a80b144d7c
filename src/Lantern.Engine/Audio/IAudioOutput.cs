namespace Lantern.Engine;

/// <summary>Where the mixer's stream goes: 16-bit stereo at <see cref="Audio.SAMPLE_RATE"/>.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>
    /// How many sample frames the output takes now; <paramref name="playedSeconds"/> is the real time
    /// the frame loop has run. The mixer asks once per frame and again after each write until it is 0.
    /// </summary>
    int FramesWanted(double playedSeconds);

    /// <summary>Takes interleaved stereo samples (left, right); the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<short> stereo);
}
