/*
 * Gives static access to the tween list of the current engine context. Each To overload builds a
 * Tweener with the arithmetic for its value type, and Add enters it in the list, whose Update then
 * advances it every frame. Kill, KillAll and IsTweening search the same list, so they see only
 * tweens of the context that is current at the call.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>The tween engine: creates tweens, advances them once per frame, finds and kills them by target.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each use and not cached, so a change of the current context takes effect with
    /// the next call.
    /// </summary>
    static TweenList L => EngineContext.Current.mTweens;

    /// <summary>The ease of tweens that set none.</summary>
    public static Ease DefaultEase
    {
        get => L.mDefaultEase;
        set => L.mDefaultEase = value;
    }

    /// <summary>
    /// Counts every tween in the list that is not killed, including completed ones that were kept
    /// for a replay.
    /// </summary>
    public static int ActiveCount => L.ActiveCount;

    /// <summary>
    /// The Tweener constructor throws on a null getter or setter and on a negative or NaN duration.
    /// That happens before Add runs, so a rejected tween never enters the list. A duration of 0 is
    /// accepted.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => Add(new Tweener<float>(getter, setter, end, duration, FloatMath.I));
    public static Tweener<double> To(Func<double> getter, Action<double> setter, double end, float duration) => Add(new Tweener<double>(getter, setter, end, duration, DoubleMath.I));
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) => Add(new Tweener<int>(getter, setter, end, duration, IntMath.I));
    public static Tweener<uint> To(Func<uint> getter, Action<uint> setter, uint end, float duration) => Add(new Tweener<uint>(getter, setter, end, duration, UIntMath.I));
    public static Tweener<long> To(Func<long> getter, Action<long> setter, long end, float duration) => Add(new Tweener<long>(getter, setter, end, duration, LongMath.I));
    public static Tweener<ulong> To(Func<ulong> getter, Action<ulong> setter, ulong end, float duration) => Add(new Tweener<ulong>(getter, setter, end, duration, ULongMath.I));
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Add(new Tweener<Vector2>(getter, setter, end, duration, Vector2Math.I));
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Add(new Tweener<Vector3>(getter, setter, end, duration, Vector3Math.I));
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => Add(new Tweener<Vector4>(getter, setter, end, duration, Vector4Math.I));
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => Add(new Tweener<Quaternion>(getter, setter, end, duration, QuaternionMath.I));
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Add(new Tweener<Color>(getter, setter, end, duration, ColorMath.I));
    public static Tweener<Rect> To(Func<Rect> getter, Action<Rect> setter, Rect end, float duration) => Add(new Tweener<Rect>(getter, setter, end, duration, RectMath.I));
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string end, float duration) => Add(new Tweener<string>(getter, setter, end, duration, StringMath.I));

    /// <summary>A tween of a value type of your own, with its arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, ITweenMath<T> math) =>
        Add(new Tweener<T>(getter, setter, end, duration, math ?? throw new ArgumentNullException(nameof(math))));

    /// <summary>
    /// The sequence enters the list like any tween. A tween that Detach takes out of the list for a
    /// sequence is no longer found by Kill or IsTweening.
    /// </summary>
    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>A tween that only waits, then calls back (a timer on the tween clock).</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        // A tween needs something to read and write, so both lambdas share this captured local.
        // With a duration of 0, all the waiting lies in the delay.
        float dummy = 0f;
        var t = To(() => dummy, v => dummy = v, 1f, 0f);
        // No target is set here, so keep the returned tween to cancel the call, or give it a
        // target for Kill.
        t.SetDelay(delay).OnComplete(callback);
        return t;
    }

    /// <summary>
    /// Returns the same instance with its own type, so that callers can go on chaining. A tween
    /// added during an update step is first advanced in a later one.
    /// </summary>
    static T Add<T>(T tween) where T : Tween => L.Add(tween);

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => L.Kill(target, complete);

    /// <summary>
    /// The list's count is read again on each pass, so a tween added while this runs is killed too.
    /// </summary>
    public static void KillAll(bool complete = false) => L.KillAll(complete);

    /// <summary>
    /// Killed and completed tweens do not count. Targets are compared with Equals, as in Kill.
    /// </summary>
    public static bool IsTweening(object target) => L.IsTweening(target);
}
