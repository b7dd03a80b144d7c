namespace Lantern.Engine.UI;

/// <summary>What a node would like to measure; a component implementing it takes part in size fitting.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
}
