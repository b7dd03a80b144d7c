namespace Lantern.Engine;

/// <summary>
/// The sound of one engine context: the decoder, the mixer, the output it feeds, and the listeners
/// of the mixed stream (a capture file, taps). The frame loop mixes once per frame, after the
/// frame's late updates, as much as the output takes.
/// </summary>
internal sealed class AudioState : IDisposable
{
    internal volatile IAudioDecoder mDecoder;
    internal readonly AudioMixer mMixer = new();
    internal IAudioOutput mOutput;
    internal double mOutputStart;
    internal WavFileWriter mCapture;
    internal AudioTap mTaps;
    internal long mFramesMixed;
    readonly short[] mBuffer = new short[Audio.BUFFER_FRAMES * 2];

    internal void UseOutput(IAudioOutput output, double now)
    {
        var old = mOutput;
        mOutput = output;
        mOutputStart = now;
        if (!ReferenceEquals(old, output)) old?.Dispose();
    }

    /// <summary>
    /// Frames a source started now waits in the next mix. The null output mixes each frame's past
    /// interval at the frame's end, so a sound started during a frame begins at the frame's time,
    /// not earlier; a device takes the next buffer as soon as it can, so nothing waits.
    /// </summary>
    internal int StartOffset(double now) => Output is NullAudioOutput idle ? idle.FramesWanted(now - mOutputStart) : 0;

    internal IAudioOutput Output => mOutput ??= new NullAudioOutput();

    internal void Mix(double now)
    {
        var output = Output;
        double played = now - mOutputStart;
        int wanted;
        if (output is NullAudioOutput idle && mMixer.VoiceCount == 0 && mCapture is null && mTaps is null)
        {
            // nothing sounds and nobody listens: the silence need not be made
            wanted = idle.FramesWanted(played);
            idle.Skip(wanted);
            mFramesMixed += wanted;
            return;
        }
        while ((wanted = output.FramesWanted(played)) > 0)
        {
            int frames = Math.Min(wanted, Audio.BUFFER_FRAMES);
            var block = mBuffer.AsSpan(0, frames * 2);
            mMixer.Mix(block);
            output.Write(block);
            mCapture?.Write(block);
            mTaps?.Invoke(block);
            mFramesMixed += frames;
        }
    }

    internal void StartCapture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        StopCapture();
        mCapture = new WavFileWriter(path);
    }

    internal void StopCapture()
    {
        var capture = mCapture;
        mCapture = null;
        capture?.Dispose();
    }

    public void Dispose()
    {
        mMixer.Clear();
        mTaps = null;
        try { StopCapture(); }
        finally
        {
            var output = mOutput;
            mOutput = null;
            output?.Dispose();
        }
    }
}
