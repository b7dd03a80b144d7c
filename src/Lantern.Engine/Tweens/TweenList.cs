namespace Lantern.Engine;

/// <summary>The live tweens of one engine context, advanced once per frame; <see cref="Tweens"/> works on the current one.</summary>
internal sealed class TweenList
{
    readonly TimeState mTime;
    readonly List<Tween> mActive = new();
    bool mUpdating;
    internal Ease mDefaultEase = Ease.OutQuad;

    internal TweenList(TimeState time) { mTime = time; }

    internal int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < mActive.Count; i++) if (mActive[i] is { mKilled: false }) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.mList = this;
        tween.mCreatedFrame = mTime.mFrameCount;
        mActive.Add(tween);
        return tween;
    }

    /// <summary>A tween placed into a sequence is driven by it, not by the engine.</summary>
    internal void Detach(Tween tween)
    {
        int i = mActive.IndexOf(tween);
        if (i < 0) return;
        if (mUpdating) mActive[i] = null;
        else mActive.RemoveAt(i);
    }

    internal int Kill(object target, bool complete)
    {
        if (target is null) return 0;
        int n = 0;
        for (int i = 0; i < mActive.Count; i++)
        {
            var t = mActive[i];
            if (t is null || t.mKilled || !Equals(t.mTarget, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void KillAll(bool complete)
    {
        for (int i = 0; i < mActive.Count; i++) mActive[i]?.Kill(complete);
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < mActive.Count; i++)
        {
            var t = mActive[i];
            if (t is not null && !t.mKilled && !t.mComplete && Equals(t.mTarget, target)) return true;
        }
        return false;
    }

    /// <summary>One step of every live tween; tweens created during the step start next frame.</summary>
    internal void Update(float scaled, float unscaled)
    {
        int n = mActive.Count;
        if (n == 0) return;
        int frame = mTime.mFrameCount;
        mUpdating = true;
        try
        {
            for (int i = 0; i < n; i++) mActive[i]?.Advance(scaled, unscaled, frame);
        }
        finally
        {
            mUpdating = false;
        }
        mActive.RemoveAll(static t => t is null || t.mKilled);
    }

    internal void Clear() => mActive.Clear();
}
