namespace Lantern.Engine.UI;

/// <summary>
/// Opacity and input switches for a whole subtree: <see cref="alpha"/> multiplies down through
/// nested groups (unless one ignores its parents); the two flags are read by the event system.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    internal override bool AffectsDrawing => true;

    [Serialized("alpha")] float mAlpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => mAlpha;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("a canvas group's alpha cannot be NaN", nameof(value));
            mAlpha = Math.Clamp(value, 0f, 1f);
        }
    }
}
