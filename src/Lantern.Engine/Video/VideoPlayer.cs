using System.Numerics;
using Lantern.Engine.UI;

namespace Lantern.Engine;

/// <summary>Where a video player draws.</summary>
public enum VideoRenderMode
{
    /// <summary>In front of the scene, over the target camera's view, the whole picture shown (aspect fit).</summary>
    CameraNearPlane,
    /// <summary>Nowhere: scripts show <see cref="VideoPlayer.texture"/> themselves (a raw image, say).</summary>
    APIOnly,
    /// <summary>Over everything on a black background, the screen filled (aspect fill, the overflow cropped); it takes every click.</summary>
    FullScreen,
}

/// <summary>What a video player plays: an asset clip or a file or URL.</summary>
public enum VideoSource
{
    VideoClip,
    Url,
}

public delegate void VideoPlayerEvent(VideoPlayer source);

public delegate void VideoPlayerError(VideoPlayer source, string message);

/// <summary>
/// Plays a video decoded by FFmpeg in a child process. Frames are shown at their times: the clock
/// runs from the first decoded frame in real time, a frame whose time has passed while a later one
/// is due is dropped, and playback never slows to wait for frames. At the last frame
/// <see cref="loopPointReached"/> is raised; a looping player then starts again. The video's sound
/// plays through an <see cref="AudioSource"/> on the player's node, from the video's time.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    const int SURFACE_ORDER = 32000;

    [Serialized("source")] public VideoSource source;
    [Serialized("clip")] public VideoClip clip;
    [Serialized("url")] public string url;
    [Serialized("isLooping")] public bool isLooping;
    [Serialized("renderMode")] public VideoRenderMode renderMode = VideoRenderMode.CameraNearPlane;
    [Serialized("targetCamera")] public Camera targetCamera;
    [Serialized("playOnAwake")] public bool playOnAwake;
    /// <summary>The colour round the picture in <see cref="VideoRenderMode.FullScreen"/>.</summary>
    public Color backgroundColor = Color.Black;

    /// <summary>Raised when the last frame has been shown.</summary>
    public VideoPlayerEvent loopPointReached { get; set; }
    /// <summary>Raised once the size and frame rate are known and the first frame is ready.</summary>
    public VideoPlayerEvent prepareCompleted { get; set; }
    /// <summary>Raised when the video cannot be opened or decoded; playback stops.</summary>
    public VideoPlayerError errorReceived { get; set; }

    FFmpegDecoder mDecoder;
    Texture2D mTexture;
    string mTempFile;
    bool mPlaying, mPaused, mPrepared;
    double mTime;
    int mShown = -1;
    Node mSurface;
    RawImage mPicture;
    Vector2 mFitView;
    AudioClip mSound;
    AudioSource mSpeaker;
    bool mSoundStarted;

    public Texture2D texture => mTexture;
    public bool isPlaying => mPlaying && !mPaused;
    public bool isPaused => mPaused;
    public bool isPrepared => mPrepared;
    /// <summary>Seconds played since the first frame.</summary>
    public double time => mTime;
    /// <summary>The index of the frame shown, or -1.</summary>
    public long frame => mShown;
    /// <summary>Frames shown and frames dropped (passed over because a later one was due) since Play.</summary>
    public int framesShown { get; private set; }
    public int framesDropped { get; private set; }
    /// <summary>Frames decoded ahead and waiting for their time.</summary>
    public int framesReady => mDecoder?.Queued ?? 0;
    /// <summary>The decoder has read the whole video.</summary>
    public bool isDecoded => mDecoder is { IsEnded: true };
    public int width => mDecoder is { IsOpen: true } d ? d.Width : 0;
    public int height => mDecoder is { IsOpen: true } d ? d.Height : 0;
    public double frameRate => mDecoder is { IsOpen: true } d ? d.FrameRate : 0;

    protected override void Start()
    {
        if (playOnAwake && !mPlaying) Play();
    }

    /// <summary>Starts, or goes on after <see cref="Pause"/>.</summary>
    public void Play()
    {
        if (mPlaying)
        {
            if (mPaused && mSpeaker is not null && mSoundStarted) mSpeaker.UnPause();
            mPaused = false;
            return;
        }
        var path = SourcePath();
        mPlaying = true;
        mPaused = false;
        Restart(path);
    }

    public void Pause()
    {
        if (!mPlaying) return;
        mPaused = true;
        if (mSpeaker is not null && mSoundStarted) mSpeaker.Pause();
    }

    /// <summary>The source the video's sound plays through, once the sound is read; null for a silent video.</summary>
    public AudioSource audioSource => mSpeaker;

    /// <summary>Stops and lets the decoder go; Play starts from the beginning.</summary>
    public void Stop()
    {
        mPlaying = false;
        mPaused = false;
        CloseDecoder();
        StopSound();
        if (mSurface is not null) mSurface.SetActive(false);
    }

    void Restart(string path)
    {
        CloseDecoder();
        mTime = 0;
        mShown = -1;
        mPrepared = false;
        framesShown = framesDropped = 0;
        StopSound();
        // the sound is read once per source; a loop plays it again
        mDecoder = new FFmpegDecoder(path, mSound is null);
    }

    string SourcePath()
    {
        if (source == VideoSource.Url)
        {
            if (string.IsNullOrEmpty(url)) throw new InvalidOperationException($"VideoPlayer on \"{Node.Name}\": no url to play");
            return url;
        }
        if (clip == null) throw new InvalidOperationException($"VideoPlayer on \"{Node.Name}\": no clip to play");
        if (clip.SourceFile is not null && File.Exists(clip.SourceFile)) return clip.SourceFile;
        if (mTempFile is null)
        {
            // a clip from a bundle: the decoder reads a file
            mTempFile = Path.Combine(Path.GetTempPath(), "lantern-video-" + Guid.NewGuid().ToString("N") + "." + (clip.Format.Length > 0 ? clip.Format : "mp4"));
            File.WriteAllBytes(mTempFile, clip.Encoded);
        }
        return mTempFile;
    }

    protected override void Update()
    {
        var d = mDecoder;
        if (d is null || !mPlaying) return;
        if (d.Error is not null && !d.TryPeek(out _))
        {
            var message = d.Error;
            Stop();
            if (errorReceived is null) EngineLog.Error("Video could not be played: " + message);
            else errorReceived(this, message);
            return;
        }
        if (!d.IsOpen) return;
        if (!mPrepared)
        {
            if (!d.TryPeek(out _))
            {
                if (d.IsEnded) Finish();
                return;
            }
            mPrepared = true;
            Prepare(d);
            prepareCompleted?.Invoke(this);
        }
        if (mPicture is not null && View() != mFitView) Fit(); // the screen changed
        if (mPaused) return;
        mTime += Time.UnscaledDeltaTime;
        if (!mSoundStarted) StartSound(d);
        ShowDue(d);
        if (d.IsEnded && !d.TryPeek(out _) && mTime >= (mShown + 1) / d.FrameRate) Finish();
    }

    void ShowDue(FFmpegDecoder d)
    {
        int due = (int)Math.Floor(mTime * d.FrameRate + 1e-6);
        byte[] newest = null;
        int newestIndex = -1;
        while (d.TryPeek(out int index) && index <= due)
        {
            d.TryTake(out index, out var pixels);
            if (newest is not null)
            {
                d.Release(newest);
                framesDropped++;
            }
            newest = pixels;
            newestIndex = index;
        }
        if (newest is null) return;
        Buffer.BlockCopy(newest, 0, mTexture.Pixels, 0, newest.Length);
        mTexture.Apply();
        d.Release(newest);
        mShown = newestIndex;
        framesShown++;
        if (mShown == 0 || mPicture is not null && !mPicture.Node.ActiveSelf) Surface(true);
    }

    void StartSound(FFmpegDecoder d)
    {
        if (mSound is null)
        {
            if (!d.IsSoundDone) return;
            var pcm = d.Sound;
            if (pcm is null)
            {
                mSoundStarted = true; // silent
                return;
            }
            mSound = AudioClip.Create(Node.Name + " sound", pcm, 2, FFmpegDecoder.SOUND_RATE);
        }
        mSoundStarted = true;
        if (mTime >= mSound.Length) return;
        mSpeaker ??= Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        mSpeaker.Clip = mSound;
        mSpeaker.Play();
        mSpeaker.Time = (float)mTime; // the sound joins at the video's time
    }

    void StopSound()
    {
        mSoundStarted = false;
        if (mSpeaker) mSpeaker.Stop();
    }

    void Prepare(FFmpegDecoder d)
    {
        if (mTexture is null || mTexture.Width != d.Width || mTexture.Height != d.Height)
        {
            if (mTexture is not null) Destroy(mTexture);
            mTexture = new Texture2D(d.Width, d.Height, null, Node.Name);
        }
        if (renderMode != VideoRenderMode.APIOnly) BuildSurface();
    }

    void Finish()
    {
        if (isLooping)
        {
            loopPointReached?.Invoke(this);
            if (mPlaying && isLooping) Restart(SourcePath());
            return;
        }
        mPlaying = false;
        CloseDecoder();
        StopSound();
        loopPointReached?.Invoke(this);
    }

    // A canvas of its own over everything, holding the picture sized to the screen's view.
    void BuildSurface()
    {
        if (mSurface is null)
        {
            mSurface = new Node("VideoSurface", true);
            mSurface.Transform.SetParent(Transform, false);
            var canvas = mSurface.AddComponent<Canvas>();
            canvas.sortingOrder = SURFACE_ORDER + (renderMode == VideoRenderMode.FullScreen ? 1 : 0);
            if (renderMode == VideoRenderMode.FullScreen)
            {
                var back = Node.CreateUI("Background", mSurface.Transform);
                Stretch(back.RectTransform);
                var image = back.AddComponent<Image>();
                image.color = backgroundColor;
                image.raycastTarget = true;
            }
            var picture = Node.CreateUI("Picture", mSurface.Transform);
            mPicture = picture.AddComponent<RawImage>();
            mPicture.raycastTarget = false;
        }
        mPicture.texture = mTexture;
        Fit();
        mSurface.SetActive(true);
        mPicture.Node.SetActive(false); // shown with the first frame
    }

    void Surface(bool on)
    {
        if (mPicture is null) return;
        mPicture.Node.SetActive(on);
        Fit();
    }

    Vector2 View()
    {
        var view = mSurface.RectTransform?.Rect.Size ?? new Vector2(Screen.Width, Screen.Height);
        return view.X <= 0 || view.Y <= 0 ? new Vector2(Screen.Width, Screen.Height) : view;
    }

    void Fit()
    {
        var rt = mPicture.rectTransform;
        var view = View();
        mFitView = view;
        float k = renderMode == VideoRenderMode.FullScreen
            ? MathF.Max(view.X / mTexture.Width, view.Y / mTexture.Height)
            : MathF.Min(view.X / mTexture.Width, view.Y / mTexture.Height);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(mTexture.Width * k, mTexture.Height * k);
    }

    static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    void CloseDecoder()
    {
        mDecoder?.Dispose();
        mDecoder = null;
    }

    protected override void OnDestroy()
    {
        CloseDecoder();
        if (mTexture is not null) Destroy(mTexture);
        if (mTempFile is not null)
        {
            try { File.Delete(mTempFile); }
            catch (IOException ex) { EngineLog.Warning("Video temporary file not removed: " + ex.Message); }
            mTempFile = null;
        }
    }
}
