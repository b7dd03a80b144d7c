using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>Shows an integer in its node's text and counts from the number on show to a new one with a float tween.</summary>
public class UINumberAnimation : Behaviour
{
    /// <summary>Shows the sign of every number: "+7", "+0", "-12".</summary>
    public bool showFlag;

    Text mText;
    Tweener<float> mTween;
    float mValue;
    Action<float> mSetter;
    Func<float> mGetter;

    public void SetNumber(int val)
    {
        var text = TextOnNode();
        text.text = showFlag ? val.ToString("+0;-0", CultureInfo.InvariantCulture) : val.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts from the number on show (0 when the text is not a number) to <paramref name="val"/> in <paramref name="duration"/> seconds.</summary>
    public void To(int val, float duration)
    {
        var text = TextOnNode();
        if (!int.TryParse(text.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int from)) from = 0;
        mTween?.Kill();
        mValue = from;
        mGetter ??= () => mValue;
        mSetter ??= v =>
        {
            mValue = v;
            SetNumber((int)v); // toward zero
        };
        mTween = Tweens.To(mGetter, mSetter, val, duration);
        mTween.SetTarget(this);
    }

    Text TextOnNode()
    {
        if (mText == null) mText = GetComponent<Text>();
        if (mText == null) throw new InvalidOperationException("UINumberAnimation needs a Text on its node: " + Name);
        return mText;
    }

    protected override void OnDestroy()
    {
        mTween?.Kill();
        mTween = null;
    }
}
