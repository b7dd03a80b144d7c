namespace Lantern.Engine;

/// <summary>Draws the frame's draw list.</summary>
public interface IRenderer
{
    void Render(DrawList list);
}
