namespace Lantern.Engine;

/// <summary>
/// A component that owns one tween set up on a template: its timing fields, the play controls and
/// the completion callback. The tween is made when the component first becomes active (with
/// <see cref="autoPlay"/>) or on the first play call, and killed with the node.
/// </summary>
public abstract class TweenAnimationBase : Behaviour
{
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>Runs; -1 loops for ever.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool autoPlay = true;
    /// <summary>The end value counts from the start value.</summary>
    public bool isRelative;
    /// <summary>Called with the component when its tween completes.</summary>
    public Action<TweenAnimationBase> onComplete;

    Tween mTween;

    /// <summary>The live tween, or null before it is made and after it is killed.</summary>
    public Tween Tween => mTween is { IsActive: true } ? mTween : null;

    /// <summary>Makes the tween the component describes (not yet timed: the base sets delay, ease and loops).</summary>
    protected abstract Tween MakeTween();

    /// <summary>Makes the tween again from the node's current state, killing the old one.</summary>
    public void CreateTween()
    {
        mTween?.Kill();
        var tween = MakeTween();
        tween.SetDelay(delay).SetEase(ease).SetLoops(loops, loopType).SetAutoKill(false);
        tween.OnComplete(() => onComplete?.Invoke(this));
        mTween = tween;
    }

    public void DOPlay()
    {
        if (Tween == null) CreateTween();
        mTween.Play();
    }

    public void DOPause() => Tween?.Pause();

    /// <summary>Plays again from the values the tween started from.</summary>
    public void DORestart()
    {
        if (Tween == null) CreateTween();
        else mTween.Replay();
    }

    public void DOComplete() => Tween?.Complete();

    public void DOKill()
    {
        mTween?.Kill();
        mTween = null;
    }

    protected override void Start()
    {
        if (autoPlay) DOPlay();
    }

    protected override void OnDestroy() => DOKill();
}
