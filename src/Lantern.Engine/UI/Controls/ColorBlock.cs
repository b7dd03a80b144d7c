namespace Lantern.Engine.UI;

/// <summary>The tints of a control's states, multiplied into its target graphic.</summary>
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Every state colour is multiplied by this (1 to 5).</summary>
    public float colorMultiplier = 1f;
    /// <summary>Seconds a change of state takes.</summary>
    public float fadeDuration = 0.1f;
}
