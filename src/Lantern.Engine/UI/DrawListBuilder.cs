namespace Lantern.Engine.UI;

/// <summary>
/// Turns the scene into the frame's draw list. Each frame it walks the active nodes of the scene
/// (active scene, then the kept set): every root canvas is fitted to the screen, every graphic whose
/// mesh is stale is rebuilt, and every drawable whose matrix, opacity or clip moved gets a new screen
/// copy. Canvases that override sorting and renderers form sorting groups, drawn by sorting order,
/// then hierarchy order; inside a group graphics draw in hierarchy order. The draw list is rebuilt
/// only when something in it changed, and a frame with no change allocates nothing. It works on the
/// current engine context.
/// </summary>
public static class DrawListBuilder
{
    /// <summary>The draw list of the last <see cref="Build"/>.</summary>
    public static DrawList Current => EngineContext.Current.mDraw.mList;

    /// <summary>Walks the scene and returns the up-to-date draw list (the same object every frame).</summary>
    public static DrawList Build() => EngineContext.Current.mDraw.Build();
}
