namespace Lantern.Engine;

/// <summary>
/// Plays a clip on its node: the engine's mixer reads it every output buffer while it plays.
/// Volume scales the samples, pitch resamples them (2 plays twice as fast, an octave up).
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip mClip;
    float mVolume = 1f;
    float mPitch = 1f;

    // read and moved by the mixer
    internal short[] mPcm;
    internal int mChannels;
    internal double mStep;
    internal double mPosition;
    internal long mDelayFrames;
    internal bool mPlaying;
    internal bool mPaused;
    internal bool mInMixer;

    public AudioClip Clip
    {
        get => mClip;
        set
        {
            if (ReferenceEquals(mClip, value)) return;
            Stop();
            mPcm = null;
            mClip = value;
        }
    }

    /// <summary>Starts again from the beginning when the clip ends.</summary>
    public bool Loop { get; set; }

    /// <summary>0 (silent) to 1 (as recorded); other values are clamped.</summary>
    public float Volume
    {
        get => mVolume;
        set => mVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 1 as recorded, 0.5 half speed an octave down; must be positive.</summary>
    public float Pitch
    {
        get => mPitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), $"AudioSource.Pitch must be a positive number, not {value}");
            mPitch = value;
            if (mPcm is not null) mStep = Step();
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (a looping one never does) or <see cref="Stop"/>; false while paused.</summary>
    public bool IsPlaying => mPlaying && !mPaused;

    /// <summary>The playback position in seconds of the clip.</summary>
    public float Time
    {
        get => mPcm is null || mClip is null ? 0f : (float)(mPosition / mClip.Frequency);
        set
        {
            if (mClip is null) throw new InvalidOperationException("AudioSource.Time: no clip on " + Name);
            if (!(value >= 0f) || value > mClip.Length) throw new ArgumentOutOfRangeException(nameof(value), $"AudioSource.Time must lie between 0 and the clip's length {mClip.Length}, not {value}");
            mPosition = value * (double)mClip.Frequency;
        }
    }

    /// <summary>Plays the clip from its start, after <paramref name="delay"/> seconds of audio.</summary>
    public void Play(float delay = 0f)
    {
        if (mClip is null) throw new InvalidOperationException("AudioSource.Play: no clip on " + Name);
        if (!(delay >= 0f) || float.IsInfinity(delay)) throw new ArgumentOutOfRangeException(nameof(delay), $"AudioSource.Play: the delay must be 0 or more seconds, not {delay}");
        if (mNode is null || !IsActiveAndEnabled) throw new InvalidOperationException("AudioSource.Play: the source on " + Name + " is not active");
        mPcm = mClip.Pcm;
        mChannels = mClip.Channels;
        mStep = Step();
        mPosition = 0;
        var context = Context;
        mDelayFrames = (long)Math.Round(delay * (double)Audio.SAMPLE_RATE) + context.mAudio.StartOffset(context.mTime.mUnscaledTime);
        mPaused = false;
        mPlaying = true;
        context.mAudio.mMixer.Add(this);
    }

    /// <summary>Holds playback where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (mPlaying) mPaused = true;
    }

    public void UnPause() => mPaused = false;

    /// <summary>Ends playback; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        mPlaying = false;
        mPaused = false;
        mPosition = 0;
        mDelayFrames = 0;
    }

    double Step() => mPitch * (double)mClip.Frequency / Audio.SAMPLE_RATE;

    protected override void OnDisable() => Stop();
}
