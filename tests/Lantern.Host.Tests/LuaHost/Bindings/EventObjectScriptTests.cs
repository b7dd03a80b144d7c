/*
 * Checks that a Lua script can treat a host event as an object with Add, Remove, RemoveAll and
 * Count, both on an instance and on a class. Each test registers Lua functions, raises the event
 * from the C# side, and reads Lua globals back to see which functions ran. Static events are
 * emptied again at the end of their checks.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>Host events from Lua: the event object adds and removes Lua functions.</summary>
public class EventObjectScriptTests
{
    [Fact]
    public void ScriptsAddAndRemoveHandlersOfAnEventThroughItsEventObject()
    {
        using var s = new EngineLuaSandbox();
        var node = new Node("panel", true);
        var rect = (RectTransform)node.Transform;
        s.Lua["rect"] = rect;
        s.Run(@"moves = 0
                function onMove(r) moves = moves + 1 moved = r end
                rect.RectChanged:Add(onMove)
                rect.RectChanged:Add(function() other = true end)");
        // One change of position raises the event once and reaches both functions, so moves
        // becomes 1 and the second handler sets other.
        rect.AnchoredPosition = new Vector2(5, 5);
        Assert.Equal(1, s.Eval<int>("moves"));
        Assert.True(s.Eval<bool>("rawequal(moved, rect) and other"));
        // a later read is the same event: it finds the function added before
        Assert.True(s.Eval<bool>("rect.RectChanged:Remove(onMove)"));
        // Remove reports whether it found the function, so repeating it gives false.
        Assert.False(s.Eval<bool>("rect.RectChanged:Remove(onMove)"));
        rect.AnchoredPosition = new Vector2(6, 6);
        Assert.Equal(1, s.Eval<int>("moves"));
        Assert.Equal(1, s.Eval<int>("rect.RectChanged.Count"));
        s.Run("rect.RectChanged:RemoveAll()");
        Assert.Equal(0, s.Eval<int>("rect.RectChanged.Count"));
        // Add takes functions only, and the event member itself cannot be assigned from a script.
        Assert.Contains("function expected", s.Error("rect.RectChanged:Add(1)").Message);
        Assert.Contains("read-only", s.Error("rect.RectChanged = onMove").Message);
    }

    [Fact]
    public void AStaticEventIsReachedOnItsClass()
    {
        using var s = new EngineLuaSandbox();
        s.Run("Lantern.Engine.SceneManager.SceneLoaded:Add(function(scene) loaded = scene.Name end)");
        Assert.Equal(1, s.Eval<int>("Lantern.Engine.SceneManager.SceneLoaded.Count"));
        s.Run("Lantern.Engine.SceneManager.SceneLoaded:RemoveAll()");
        Assert.Equal(0, s.Eval<int>("Lantern.Engine.SceneManager.SceneLoaded.Count"));
        // the canvases' will-render event, before each draw-list build
        s.Run("rendered = 0 Lantern.Engine.UI.Canvas.willRenderCanvases:Add(function() rendered = rendered + 1 end)");
        Lantern.Engine.UI.DrawListBuilder.Build();
        Assert.Equal(1, s.Eval<int>("rendered"));
        s.Run("Lantern.Engine.UI.Canvas.willRenderCanvases:RemoveAll()");
        // With the handlers gone, this second build must leave rendered at 1.
        Lantern.Engine.UI.DrawListBuilder.Build();
        Assert.Equal(1, s.Eval<int>("rendered"));
    }
}
