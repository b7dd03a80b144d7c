/*
 * Tests the listener that forwards a node's start, click and destroy to Lua functions. Scripts get
 * a listener for a node, set callbacks that record their arguments through rec, and the test then
 * steps frames or clicks and compares Calls. Reading Calls also empties the record, so each check
 * sees just what happened since the previous one.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost.Listeners;

public class LuaListenerTests : ListenerFixture
{
    [Fact]
    public void GetAttachesOnceToTheNodeAndTheDataFormReplacesTheData()
    {
        var button = Target("Button", Canvas.Transform, 100, 100, 200, 80);
        Lua.SetGlobal("button", button.Node);
        Lua.SetGlobal("image", button);
        Lua.DoString("""
            a = LuaListener.Get(button)
            b = LuaListener.Get(image.Transform, 'one')
            c = LuaListener.Get(image, 'two')
            """);
        // A node, its transform and a component on it all lead to the same listener, and the last
        // data given wins.
        Assert.True(Lua.DoString<bool>("return rawequal(a, b) and rawequal(b, c)"));
        Assert.Equal("two", Lua.DoString<string>("return a.data"));
        Assert.Single(button.Node.GetComponents<LuaListener>());
        Assert.Same(button.Node, button.Node.GetComponent<LuaListener>().Node);

        // a destroyed listener counts as missing
        var old = button.Node.GetComponent<LuaListener>();
        EngineObject.DestroyImmediate(old);
        // Get must not hand back the destroyed component, so it attaches a new one.
        Assert.NotSame(old, LuaListener.Get(button.Node));
        Assert.Throws<ArgumentNullException>(() => LuaListener.Get((Node)null));
    }

    [Fact]
    public void StartClickAndDestroyCallLuaWithTheNodeAndTheSameDataThenEverythingIsReleased()
    {
        var button = Target("Button", Canvas.Transform, 100, 100, 200, 80);
        Lua.SetGlobal("button", button.Node);
        Lua.DoString("""
            local l = LuaListener.Get(button, { name = 'hero' })
            l.onStart = function(node, data) rec('start', node.Name, data.name) end
            l.onClick = function(node, data, e) rec('click', node.Name, data.name, e.position.x, e.position.y, e.clickCount) end
            l.onDestroy = function(node, data) rec('destroy', node.Name, data.name) end
            """);
        // The callbacks were set before this first frame, which is when onStart fires.
        FrameLoop.Step();
        Assert.Equal(new[] { "start Button hero" }, Calls());
        FrameLoop.StepFrames(3);
        Assert.Empty(Calls()); // once only

        // The point lies inside the button, which spans 100 to 300 across and 100 to 180 up.
        Pointer.Click(new Vector2(150, 130));
        Assert.Equal(new[] { "click Button hero 150 130 1" }, Calls());

        var listener = button.Node.GetComponent<LuaListener>();
        // The references are copied out first because the listener clears its fields on
        // destruction; the copies show that the Lua functions were really released.
        var refs = new[] { listener.onStart, listener.onClick, listener.onDestroy };
        EngineObject.Destroy(button.Node);
        // Destroy takes effect by the end of this frame, and onDestroy still receives the node and
        // its data.
        FrameLoop.Step();
        Assert.Equal(new[] { "destroy Button hero" }, Calls());
        Assert.All(refs, r => Assert.False(r.IsAlive));
        Assert.Null(listener.onStart);
        Assert.Null(listener.onClick);
        Assert.Null(listener.onDestroy);
        Assert.Null(listener.data);
    }

    [Fact]
    public void AnOnStartSetAfterTheFirstFrameIsNeverCalledAndUnsetCallbacksAreNoOps()
    {
        var button = Target("Button", Canvas.Transform, 100, 100, 200, 80);
        Lua.SetGlobal("button", button.Node);
        Lua.DoString("l = LuaListener.Get(button)");
        FrameLoop.Step();
        // The start moment has already passed, so this function must not run later. The click that
        // follows finds no onClick and must log no error.
        Lua.DoString("l.onStart = function() rec('late start') end");
        Pointer.Click(new Vector2(150, 130));
        FrameLoop.StepFrames(2);
        Assert.Empty(Calls());
        Assert.DoesNotContain(Sandbox.Logged, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void ALuaErrorInACallbackReachesTheLogThroughTheEventSystem()
    {
        var button = Target("Button", Canvas.Transform, 100, 100, 200, 80);
        Lua.SetGlobal("button", button.Node);
        Lua.DoString("LuaListener.Get(button).onClick = function() error('boom in click') end");
        Pointer.Click(new Vector2(150, 130));
        // The error ends up in the log and does not escape from the click, so the test carries on.
        Assert.Contains(Sandbox.Logged, e => e.level == LogLevel.Error && e.text.Contains("boom in click"));
    }
}
