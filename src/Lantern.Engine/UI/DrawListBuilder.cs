namespace Lantern.Engine.UI;

/// <summary>
/// Turns the scene into the frame's draw list, kept from frame to frame. Every root canvas is fitted
/// to the screen; canvases that override sorting and renderers form sorting groups, drawn by sorting
/// order, then hierarchy order; inside a group graphics draw in hierarchy order. A frame looks only
/// at what changed: a drawable that moved or whose graphic was marked dirty gets a new screen copy,
/// written over its old vertices when it still fits there (same count, texture, material and clip);
/// otherwise the list is laid out again, and a change of order or membership (hierarchy, activity,
/// sorting orders, masks, canvas groups, the screen) walks the scene's active nodes (active scene,
/// then the kept set). A frame with no change does no walk and allocates nothing. It works on the
/// current engine context.
/// </summary>
public static class DrawListBuilder
{
    /// <summary>The draw list of the last <see cref="Build"/>.</summary>
    public static DrawList Current => EngineContext.Current.mDraw.mList;

    /// <summary>Brings the draw list up to date and returns it (the same object every frame).</summary>
    public static DrawList Build() => EngineContext.Current.mDraw.Build();
}
