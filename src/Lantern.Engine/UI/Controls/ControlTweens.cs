namespace Lantern.Engine.UI;

/// <summary>Tweens of control values; each takes its control as target, so it ends quietly with it.</summary>
public static class ControlTweens
{
    /// <summary>The slider's value (listeners hear every step).</summary>
    public static Tweener<float> TweenValue(this Slider slider, float to, float duration, bool snapping = false)
    {
        if (slider is null) throw new ArgumentNullException(nameof(slider));
        var tween = Tweens.To(() => slider.value, v => slider.value = v, to, duration).SetSnapping(snapping);
        tween.SetTarget(slider);
        return tween;
    }

    /// <summary>The graphic's colour.</summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color to, float duration)
    {
        if (graphic is null) throw new ArgumentNullException(nameof(graphic));
        var tween = Tweens.To(() => graphic.color, c => graphic.color = c, to, duration);
        tween.SetTarget(graphic);
        return tween;
    }
}
