namespace Lantern.Engine.UI;

/// <summary>
/// Sizes its rect to what the node's content asks for: a text's preferred size (its unwrapped
/// width, the height of its lines at the current width), an image's sprite size, a raw image's
/// texture size, or any <see cref="ILayoutElement"/> on the node (the largest wins). The width is
/// fitted before the height, so a wrapping text grows downwards. Fitting runs after every frame's
/// updates and at once with <see cref="SetLayout"/>.
/// </summary>
public class ContentSizeFitter : Events.UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected override void OnEnable() => SetLayout();

    protected override void LateUpdate() => SetLayout();

    /// <summary>Fits the rect now.</summary>
    public void SetLayout()
    {
        var rt = rectTransform;
        if (rt is null) return;
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = Measure(Node, axis, mode == FitMode.MinSize);
        var current = rt.Rect.Size;
        if ((axis == 0 ? current.X : current.Y) == size) return;
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>The min or preferred size of a node along an axis (0: width, 1: height).</summary>
    public static float Measure(Node node, int axis, bool min)
    {
        float best = 0f;
        int n = node.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = node.GetComponentAt(i);
            if (!c.IsAlive || c is Behaviour { Enabled: false }) continue;
            float v = c switch
            {
                ILayoutElement e => axis == 0 ? (min ? e.minWidth : e.preferredWidth) : (min ? e.minHeight : e.preferredHeight),
                Text t => min ? 0f : axis == 0 ? t.preferredWidth : t.preferredHeight,
                Image img => min ? 0f : ImageSize(img, axis),
                RawImage raw => min || raw.texture == null ? 0f : axis == 0 ? raw.texture.Width * raw.uvRect.width : raw.texture.Height * raw.uvRect.height,
                _ => 0f,
            };
            best = MathF.Max(best, v);
        }
        return best;
    }

    static float ImageSize(Image img, int axis)
    {
        var s = img.activeSprite;
        if (s == null) return 0f;
        return axis == 0 ? s.rect.width : s.rect.height;
    }
}
