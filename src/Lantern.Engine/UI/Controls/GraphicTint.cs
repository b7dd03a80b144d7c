namespace Lantern.Engine.UI;

public abstract partial class Graphic
{
    // Made on the first tint other than white: most graphics are never tinted.
    TintState mTintState;

    sealed class TintState
    {
        public Color tint = Color.White;
        public Tween tween;
    }

    Color CurrentTint => mTintState?.tint ?? Color.White;

    /// <summary>
    /// A colour multiplied into the whole mesh on top of <see cref="color"/>: the state colours of
    /// controls and the on/off fade of a toggle's checkmark use it, so the graphic's own colour stays.
    /// </summary>
    public Color tintColor
    {
        get => CurrentTint;
        set
        {
            if (CurrentTint == value) return;
            (mTintState ??= new TintState()).tint = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Moves <see cref="tintColor"/> to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (mTintState?.tween is not null) { mTintState.tween.Kill(); mTintState.tween = null; }
        var target = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, CurrentTint.a);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            tintColor = target;
            return;
        }
        var t = Tweens.To(() => CurrentTint, c => tintColor = c, target, duration);
        t.SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetTarget(this);
        (mTintState ??= new TintState()).tween = t;
    }

    /// <summary>Fades the tint's alpha (and so the graphic) to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(CurrentTint.r, CurrentTint.g, CurrentTint.b, alpha), duration, ignoreTimeScale, true);

    void ApplyTint(VertexHelper vh)
    {
        if (CurrentTint == Color.White) return;
        Color32 t = CurrentTint;
        int n = vh.currentVertCount;
        for (int i = 0; i < n; i++)
        {
            var v = vh.GetVertex(i);
            v.color = Color32.Multiply(v.color, t);
            vh.SetUIVertex(v, i);
        }
    }
}
