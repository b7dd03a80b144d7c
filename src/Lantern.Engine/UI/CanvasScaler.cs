using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its node from the screen size: a constant factor,
/// or scaling with the screen from a reference resolution, matching the width (0), the height (1)
/// or a mix between them, or expanding or shrinking to fit both. It follows screen changes.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    internal override bool AffectsDrawing => true;

    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(720, 1280);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height; values between mix them on a log scale.</summary>
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100f;

    /// <summary>The factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            throw new InvalidOperationException($"CanvasScaler on \"{Name}\": the reference resolution must be positive, not {referenceResolution}");
        float sx = width / referenceResolution.X, sy = height / referenceResolution.Y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                if (m == 0f) return sx;
                if (m == 1f) return sy;
                return MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), m));
        }
    }

    /// <summary>Applies the current settings and screen size to the canvas now (the frame does it too).</summary>
    public void Refresh()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.Enabled || !canvas.isRootCanvas) return;
        canvas.scaleFactor = ComputeScaleFactor(Screen.Width, Screen.Height);
        canvas.ApplyRootLayout();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && !canvas.mDestroyed) canvas.scaleFactor = 1f;
    }
}
