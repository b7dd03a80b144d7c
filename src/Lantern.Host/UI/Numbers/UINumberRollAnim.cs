using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Rolls a number in its node's text from a start to an end value through a format ("%s" stands for
/// the whole number, rounded down), then calls <see cref="OnComplete"/>. A roll cannot be
/// interrupted: a new one asked for while one runs is ignored.
/// </summary>
public class UINumberRollAnim : Behaviour
{
    public Action OnComplete;

    Text mText;
    bool mIsPlay;
    float mValue;
    string mFormat;
    Func<float> mGetter;
    Action<float> mSetter;
    Action mFinish;

    /// <summary>True while a roll runs.</summary>
    public bool isPlay => mIsPlay;

    protected override void Start() => mText = GetComponent<Text>();

    public void OnPlay(float startValue, float endValue, float time, string fmt = "%s")
    {
        if (mIsPlay) return;
        if (mText == null) mText = GetComponent<Text>();
        if (mText == null) throw new InvalidOperationException("UINumberRollAnim needs a Text on its node: " + Name);
        mIsPlay = true;
        mFormat = (fmt ?? "%s").Replace("%s", "{0}", StringComparison.Ordinal);
        mValue = startValue;
        mGetter ??= () => mValue;
        mSetter ??= v =>
        {
            mValue = v;
            if (mText != null) mText.text = string.Format(CultureInfo.InvariantCulture, mFormat, (long)Math.Floor(v));
        };
        mFinish ??= () =>
        {
            mIsPlay = false;
            OnComplete?.Invoke();
        };
        Tweens.To(mGetter, mSetter, endValue, time).OnComplete(mFinish);
    }
}
