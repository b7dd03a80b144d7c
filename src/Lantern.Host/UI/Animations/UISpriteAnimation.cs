using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Plays one sprite sequence on the image of its node, once or looping, optionally resizing the
/// image to every frame and destroying the node when a single run ends. One frame advances per
/// engine frame at most; time beyond a step carries over.
/// </summary>
public class UISpriteAnimation : Behaviour
{
    [Serialized("sprites")] Sprite[] mSprites;
    [Serialized("fps")] int mFPS = 8;
    [Serialized("isPlay")] bool mIsPlay = true;
    [Serialized("isLoop")] bool mIsLoop = true;
    [Serialized("isSnap")] bool mIsSnap;
    [Serialized("isDestroyOnFinish")] bool mIsDestroyOnFinish;
    float mDeltaTime;
    float mFStep;
    int mIndex;
    Image mImage;

    public Action<Node> onComplete;

    /// <summary>The frames; setting them shows the first (the step is kept).</summary>
    public Sprite[] sprites
    {
        get => mSprites;
        set { mSprites = value; RebuildSprite(); }
    }

    public int fps
    {
        get => mFPS;
        set { mFPS = value; mFStep = 1f / value; }
    }

    public bool isPlay { get => mIsPlay; set => mIsPlay = value; }
    public bool isLoop { get => mIsLoop; set => mIsLoop = value; }
    /// <summary>Resize the image to each frame's own size.</summary>
    public bool isSnap { get => mIsSnap; set => mIsSnap = value; }
    /// <summary>Destroy the node when a single run ends.</summary>
    public bool isDestroyOnFinish { get => mIsDestroyOnFinish; set => mIsDestroyOnFinish = value; }

    /// <summary>Seconds of one run: frames × 1 / fps; 0 without frames.</summary>
    public float Length => mSprites is null || mSprites.Length == 0 ? 0f : mSprites.Length * (1f / mFPS);

    protected override void Start() => RebuildAll();

    public void RebuildAll()
    {
        mFStep = 1f / mFPS;
        RebuildSprite();
    }

    public void RebuildData() => mFStep = 1f / mFPS;

    public void RebuildSprite()
    {
        if (mImage == null) mImage = GetComponent<Image>();
        if (mSprites is not null && mSprites.Length > 0) ChangeFrame(0);
    }

    public void SetSprites(Sprite[] sprites)
    {
        mSprites = sprites;
        mFStep = 1f / mFPS;
        RebuildSprite();
    }

    /// <summary>Starts a run from the top: the next advance shows frame 1.</summary>
    public void Play()
    {
        mIndex = 0;
        mIsPlay = true;
    }

    public void Stop() => mIsPlay = false;

    void ChangeFrame(int i)
    {
        if (mImage == null) mImage = GetComponent<Image>();
        if (mImage == null) throw new InvalidOperationException("UISpriteAnimation needs an Image on its node: " + Name);
        mImage.sprite = mSprites[i];
        if (mIsSnap) mImage.SetNativeSize();
    }

    protected override void Update()
    {
        if (mSprites is null || mSprites.Length == 0 || mFPS < 1 || !mIsPlay) return;
        mDeltaTime += Time.DeltaTime;
        if (mDeltaTime < mFStep) return;
        mDeltaTime -= mFStep;
        mIndex++;
        if (mIndex < mSprites.Length)
        {
            ChangeFrame(mIndex);
            return;
        }
        mIndex = 0;
        mIsPlay = mIsLoop;
        if (mIsLoop)
        {
            ChangeFrame(0);
            return;
        }
        // the last frame stays on show
        onComplete?.Invoke(Node);
        if (mIsDestroyOnFinish) Destroy(Node);
    }
}
