using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Plays the clips of a <see cref="UIAnimationData"/> on an image, by name, once or looping, or a
/// queue of clips in turn (each once, the last one looping). One frame advances per engine frame at
/// most; time beyond a step carries over to the next frames.
/// </summary>
public class UIAnimation : Behaviour
{
    public Image image;
    public UIAnimationData animationData;
    /// <summary>The name of the clip on show.</summary>
    public string action;
    public int fps = 12;
    public bool isPlay = true;
    public bool isLoop = true;
    /// <summary>The clock runs on but the picture stays.</summary>
    public bool isFreeze;
    public Action<Node> onComplete;

    Sprite[] mSprites;
    float mDeltaTime;
    float mFStep;
    int mIndex;
    string[] mActions;
    int mActionIndex;

    public bool Contains(string name) => animationData != null && animationData.Contains(name);

    public void Play(string name, bool loop)
    {
        if (!Contains(name)) return;
        action = name;
        isLoop = loop;
        isPlay = true;
        mActions = null;
        Rebuild();
    }

    /// <summary>Plays the clips in turn, each once; the last one loops.</summary>
    public void Play(string[] args)
    {
        if (args is null || args.Length == 0) throw new ArgumentException("UIAnimation.Play: the list of clips is empty", nameof(args));
        mActions = args;
        mActionIndex = 0;
        NextAction();
    }

    protected override void Start() => Rebuild();

    void Rebuild()
    {
        if (animationData == null || string.IsNullOrEmpty(action)) return;
        var frames = animationData.GetSprites(action);
        if (frames is null || frames.Length == 0) return; // the clip on show stays
        mIndex = 0;
        mSprites = frames;
        mFStep = 1f / fps;
        if (image == null) return;
        image.sprite = frames[0];
        image.SetNativeSize();
    }

    void NextAction()
    {
        action = mActions[mActionIndex];
        isPlay = true;
        mActionIndex++;
        isLoop = mActionIndex == mActions.Length;
        Rebuild();
        if (isLoop) mActions = null;
    }

    protected override void Update()
    {
        if (mSprites is null || mSprites.Length == 0 || !isPlay) return;
        mDeltaTime += Time.DeltaTime;
        if (mDeltaTime < mFStep) return;
        mDeltaTime -= mFStep;
        mIndex++;
        if (mIndex < mSprites.Length)
        {
            if (!isFreeze) Show(mIndex);
            return;
        }
        mIndex = 0;
        isPlay = isLoop;
        if (isLoop)
        {
            if (!isFreeze) Show(0);
            return;
        }
        // the last frame stays on show
        if (mActions is not null) NextAction();
        else onComplete?.Invoke(Node);
    }

    void Show(int i)
    {
        if (image != null) image.sprite = mSprites[i];
    }
}
