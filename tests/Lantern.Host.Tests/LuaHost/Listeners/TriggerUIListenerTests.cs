/*
 * Drives the Lua listeners for colliders and UI controls through real engine frames and checks
 * what their callbacks report. Each test builds nodes, publishes them to Lua as globals, sets
 * callbacks in a Lua chunk, then changes the engine side. The scripts report through rec, which
 * joins its arguments with spaces, and Calls() hands back those lines and starts afresh. Where a
 * frame step comes between setting the callbacks and changing a control, it is there because the
 * listener binds when it is activated, not when a callback is assigned.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.LuaHost.Listeners;

public class TriggerUIListenerTests : ListenerFixture
{
    [Fact]
    public void TriggersCallLuaWithTheOtherColliderAndTheData()
    {
        var zone = new Node("Zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 2);
        box.isTrigger = true;
        var ship = new Node("Ship");
        // At x = 5 the ship starts clear of the zone, whose 2 by 2 box reaches only from -1 to 1,
        // so the first frame must record nothing.
        ship.Transform.Position = new Vector3(5, 0, 0);
        ship.AddComponent<BoxCollider2D>();
        Lua.SetGlobal("zone", zone);
        Lua.DoString("""
            local l = TriggerListener.Get(zone, 'z')
            l.onTriggerEnter = function(other, d) rec('enter', other.Name, d) end
            l.onTriggerStay = function(other, d) rec('stay', other.Name, d) end
            l.onTriggerExit = function(other, d) rec('exit', other.Name, d) end
            """);
        FrameLoop.Step(0.02f);
        ship.Transform.Position = Vector3.Zero;
        // Two frames are needed: the first reports the enter alone and the second the stay. A
        // third would add another stay line and break the exact list below.
        FrameLoop.StepFrames(2, 0.02f);
        ship.Transform.Position = new Vector3(5, 0, 0);
        FrameLoop.Step(0.02f);
        Assert.Equal(new[] { "enter Ship z", "stay Ship z", "exit Ship z" }, Calls());
    }

    [Fact]
    public void OnANodeWithAnInputFieldAndASliderOnlyTheFieldIsBound()
    {
        var node = Target("Both", Canvas.Transform, 0, 0, 300, 50).Node;
        var field = node.AddComponent<InputField>();
        var slider = node.AddComponent<Slider>();
        Lua.SetGlobal("both", node);
        Lua.DoString("""
            local l = UIListener.Get(both, 'd')
            l.onChange = function(v, d) rec('change', v, d) end
            l.onSubmit = function(v, d) rec('submit', v, d) end
            """);
        FrameLoop.Step();
        // The slider really changes here, yet no line may appear for it: with both controls on one
        // node the listener takes the input field.
        slider.value = 0.5f;
        field.text = "hi";
        field.ActivateInputField();
        // Leaving the field is what submits its text, so the submit line follows the change line
        // and carries the same "hi".
        field.DeactivateInputField();
        Assert.Equal(new[] { "change hi d", "submit hi d" }, Calls());
    }

    [Fact]
    public void AnInputFieldCallbackUnsetAtActivationIsNeverBound()
    {
        var field = Target("Field", Canvas.Transform, 0, 0, 300, 50).Node.AddComponent<InputField>();
        Lua.SetGlobal("field", field.Node);
        Lua.DoString("UIListener.Get(field).onSubmit = function(v) rec('submit', v) end");
        // This frame activates the listener while only onSubmit is set. The onChange assigned
        // afterwards stays silent even though the text changes to "x".
        FrameLoop.Step();
        Lua.DoString("UIListener.Get(field).onChange = function(v) rec('change', v) end");
        field.text = "x";
        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.Equal(new[] { "submit x" }, Calls());
    }

    [Fact]
    public void ASliderBindsAlwaysAndCallsOnceOnChangeIsSetAndHandlersReadTheFieldsWhenTheyRun()
    {
        var slider = Target("Slider", Canvas.Transform, 0, 0, 300, 50).Node.AddComponent<Slider>();
        Lua.SetGlobal("slider", slider.Node);
        // l is a Lua global on purpose, since the later chunks set onChange and data on the same
        // listener.
        Lua.DoString("l = UIListener.Get(slider, 1)");
        FrameLoop.Step();
        slider.value = 0.25f;
        // The slider is bound by now, but with no onChange set a change passes quietly, without a
        // call or an error.
        Assert.Empty(Calls());
        Lua.DoString("l.onChange = function(v, d) rec('value', v, d) end");
        slider.value = 0.5f;
        // Data is read when the handler runs, not when it is bound: the change to 0.5 carries 1,
        // and the change to 1 carries the new 2.
        Lua.DoString("l.data = 2");
        slider.value = 1f;
        Assert.Equal(new[] { "value 0.5 1", "value 1 2" }, Calls());
    }

    [Fact]
    public void TogglesScrollViewsAndDropdownsReportTheirValues()
    {
        var toggle = Target("Toggle", Canvas.Transform, 0, 0, 100, 100).Node.AddComponent<Toggle>();
        var view = Target("View", Canvas.Transform, 200, 0, 100, 100);
        var scroll = view.Node.AddComponent<ScrollView>();
        // Content 300 high in a view 100 high leaves 200 units to scroll, so the vertical position
        // has room to change.
        var content = Target("Content", view.Transform, 0, 0, 100, 300).rectTransform;
        scroll.content = content;
        scroll.horizontal = false;
        var dropdown = Target("Dropdown", Canvas.Transform, 400, 0, 100, 40).Node.AddComponent<Dropdown>();
        dropdown.AddOptions(new[] { "a", "b", "c" });
        Lua.SetGlobal("toggle", toggle.Node);
        Lua.SetGlobal("scroll", view.Node);
        Lua.SetGlobal("dropdown", dropdown.Node);
        Lua.DoString("""
            UIListener.Get(toggle, 't').onChange = function(v, d) rec('toggle', v, d) end
            UIListener.Get(scroll, 's').onChange = function(v, d) rec('scroll', v.x, v.y, d) end
            UIListener.Get(dropdown, 'd').onChange = function(v, d) rec('dropdown', math.type(v), v, d) end
            """);
        FrameLoop.Step();
        Calls(); // the scroll view reports its starting place in its first frame
        toggle.isOn = false;
        // Set before the dropdown but reported after it: the toggle and dropdown call back as they
        // are assigned, the scroll view only during the next frame. With horizontal scrolling off,
        // x is reported as 0.
        scroll.verticalNormalizedPosition = 1f;
        dropdown.value = 2;
        FrameLoop.Step();
        Assert.Equal(new[] { "toggle false t", "dropdown integer 2 d", "scroll 0 1 s" }, Calls());
    }

    [Fact]
    public void DestroyingTheNodeReleasesTheCallbacksAndTheData()
    {
        var slider = Target("Slider", Canvas.Transform, 0, 0, 300, 50).Node.AddComponent<Slider>();
        Lua.SetGlobal("slider", slider.Node);
        Lua.DoString("l = UIListener.Get(slider, {}) l.onChange = function() end l.onSubmit = function() end");
        var listener = slider.Node.GetComponent<UIListener>();
        // The handles are taken before the destroy, so that their own state can be checked
        // afterwards without going through the listener's fields.
        var refs = new[] { listener.onChange, listener.onSubmit };
        EngineObject.Destroy(slider.Node);
        FrameLoop.Step();
        Assert.All(refs, r => Assert.False(r.IsAlive));
        Assert.Null(listener.data);
    }
}
