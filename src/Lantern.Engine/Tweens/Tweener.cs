namespace Lantern.Engine;

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> mGetter;
    readonly Action<T> mSetter;
    readonly ITweenMath<T> mMath;
    T mEndSetting;
    T mStart, mEnd;
    bool mSnapping, mRelative, mFrom;
    bool mHasFromValue;
    T mFromValue;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, ITweenMath<T> math)
    {
        mGetter = getter ?? throw new ArgumentNullException(nameof(getter));
        mSetter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (duration < 0f || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "a duration cannot be negative");
        mEndSetting = end;
        mDuration = duration;
        mMath = math;
    }

    public T StartValue => mStart;
    public T EndValue => mEnd;

    /// <summary>Rounds every value set to whole units.</summary>
    public Tweener<T> SetSnapping(bool snapping) { mSnapping = snapping; return this; }

    /// <summary>The end value counts from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { mRelative = relative; return this; }

    /// <summary>Runs from the given value (or from the end value) to the current one.</summary>
    public Tweener<T> From() { mFrom = true; return this; }

    public Tweener<T> From(T value)
    {
        mFrom = true;
        mHasFromValue = true;
        mFromValue = value;
        return this;
    }

    /// <summary>Changes the end value; a running tween starts again from the current value.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        mEndSetting = end;
        if (mStarted) { mStart = mGetter(); mEnd = mRelative ? mMath.Add(mStart, end) : end; }
        return this;
    }

    internal override void Startup()
    {
        var current = mGetter();
        var target = mRelative ? mMath.Add(current, mEndSetting) : mEndSetting;
        if (mFrom)
        {
            mStart = mHasFromValue ? mFromValue : target;
            mEnd = current;
        }
        else
        {
            mStart = current;
            mEnd = target;
        }
    }

    internal override void Apply(int loop, float fraction)
    {
        var from = mStart;
        var to = mEnd;
        if (mLoopType == LoopType.Incremental && loop > 0)
        {
            var change = mMath.Subtract(mEnd, mStart);
            for (int i = 0; i < loop; i++) { from = mMath.Add(from, change); to = mMath.Add(to, change); }
        }
        var value = mMath.Lerp(from, to, Progress(loop, fraction));
        if (mSnapping) value = mMath.Snap(value);
        mSetter(value);
    }
}
