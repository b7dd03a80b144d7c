namespace Lantern.Engine.UI;

/// <summary>The sprites a control's target image shows in each state (null keeps the image's own sprite).</summary>
public sealed class SpriteState
{
    public Sprite highlightedSprite;
    public Sprite pressedSprite;
    public Sprite selectedSprite;
    public Sprite disabledSprite;
}
