namespace Lantern.Engine.UI;

public abstract partial class Graphic
{
    Color mTint = Color.White;
    Tween mTintTween;

    /// <summary>
    /// A colour multiplied into the whole mesh on top of <see cref="color"/>: the state colours of
    /// controls and the on/off fade of a toggle's checkmark use it, so the graphic's own colour stays.
    /// </summary>
    public Color tintColor
    {
        get => mTint;
        set { if (mTint != value) { mTint = value; SetVerticesDirty(); } }
    }

    /// <summary>Moves <see cref="tintColor"/> to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (mTintTween is not null) { mTintTween.Kill(); mTintTween = null; }
        var target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, mTint.a);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            tintColor = target;
            return;
        }
        var t = Tweens.To(() => mTint, c => tintColor = c, target, duration);
        t.SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetTarget(this);
        mTintTween = t;
    }

    /// <summary>Fades the tint's alpha (and so the graphic) to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(mTint.r, mTint.g, mTint.b, alpha), duration, ignoreTimeScale, true);

    void ApplyTint(VertexHelper vh)
    {
        if (mTint == Color.White) return;
        Color32 t = mTint;
        int n = vh.currentVertCount;
        for (int i = 0; i < n; i++)
        {
            var v = vh.GetVertex(i);
            v.color = Color32.Multiply(v.color, t);
            vh.SetUIVertex(v, i);
        }
    }
}
