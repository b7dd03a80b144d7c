namespace Lantern.Engine.UI;

/// <summary>Marks a canvas as receiving pointer input; the event system raycasts the graphics below it.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool ignoreReversedGraphics = true;
}
