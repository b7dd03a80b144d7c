/*
 * Checks the UI part of the script API from the Lua side: that class tables exist, that controls,
 * events and tweens work together, and that input and coordinate conversions give the right
 * numbers. Engine objects are handed over as Lua globals, scripts act on them, and results come
 * back either as return values or through the fixture's rec and Calls(). Simulated pointer and key
 * input is set first and then a frame is stepped, because the assertions read the state that frame
 * produced.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.LuaHost.Listeners;

/// <summary>The UI kit, its controls, events, tweens and listeners as scripts reach them.</summary>
public class UiScriptSurfaceTests : ListenerFixture
{
    [Fact]
    public void EveryNewClassIsATableWhereScriptsLookForIt()
    {
        var names = new[]
        {
            "LuaListener", "PointerListener", "DragListener", "TextListener", "TriggerListener", "UIListener",
            "Lantern.Engine.Input", "Lantern.Engine.KeyCode", "Lantern.Engine.Screen", "Lantern.Engine.Collider2D", "Lantern.Engine.BoxCollider2D",
            "Lantern.Engine.Sprite", "Lantern.Engine.Texture2D", "Lantern.Engine.Material",
            "Lantern.Engine.Events.AbstractEventData", "Lantern.Engine.Events.BaseEventData", "Lantern.Engine.Events.PointerEventData",
            "Lantern.Engine.Events.RaycastResult", "Lantern.Engine.Events.EventSystem", "Lantern.Engine.Events.UIBehaviour",
            "Lantern.Engine.UI.Canvas", "Lantern.Engine.UI.CanvasGroup", "Lantern.Engine.UI.Camera", "Lantern.Engine.UI.RectTransformUtility",
            "Lantern.Engine.UI.Graphic", "Lantern.Engine.UI.Image", "Lantern.Engine.UI.RawImage", "Lantern.Engine.UI.Text", "Lantern.Engine.UI.RichText",
            "Lantern.Engine.UI.BaseMeshEffect", "Lantern.Engine.UI.Shadow", "Lantern.Engine.UI.Outline", "Lantern.Engine.UI.Mask", "Lantern.Engine.UI.RectMask2D",
            "Lantern.Engine.UI.Selectable", "Lantern.Engine.UI.Button", "Lantern.Engine.UI.Toggle", "Lantern.Engine.UI.ToggleGroup",
            "Lantern.Engine.UI.Slider", "Lantern.Engine.UI.ScrollView", "Lantern.Engine.UI.InputField", "Lantern.Engine.UI.Dropdown",
            "Lantern.Engine.UI.OptionData", "Lantern.Engine.UI.ContentSizeFitter", "Lantern.Engine.UI.ColorBlock",
            "Lantern.Engine.UI.ButtonClickedEvent", "Lantern.Engine.UI.ToggleEvent", "Lantern.Engine.UI.SliderEvent",
            "Lantern.Engine.UI.ScrollRectEvent", "Lantern.Engine.UI.InputFieldEvent", "Lantern.Engine.UI.DropdownEvent",
            "Lantern.Engine.Tweens", "Lantern.Engine.Tween", "Lantern.Engine.TweenerFloat", "Lantern.Engine.TweenerVector2",
            "Lantern.Engine.TweenerVector3", "Lantern.Engine.Sequence", "Lantern.Engine.Ease", "Lantern.Engine.LoopType",
            "Lantern.Engine.TweenExtensions", "Lantern.Engine.UI.ControlTweens",
        };
        // The list travels as one comma-joined string, which the Lua chunk splits again; a name
        // therefore must not contain a comma.
        Lua.SetGlobal("names", string.Join(",", names));
        // Each dotted name is followed from _G one part at a time, so "Lantern.Engine.Ease" goes
        // through Lantern, then Engine, then Ease. Once a step is not a table, t becomes nil and
        // stays nil for the remaining parts. Plain indexing is used, so tables supplied by a
        // metatable count as present. Returning the missing names, and not a flag, makes a failure
        // say which classes are absent.
        var missing = Lua.DoString<string>("""
            local missing = {}
            for name in names:gmatch('[^,]+') do
              local t = _G
              for part in name:gmatch('[^.]+') do t = type(t) == 'table' and t[part] or nil end
              if type(t) ~= 'table' then missing[#missing + 1] = name end
            end
            return table.concat(missing, ', ')
            """);
        Assert.Equal("", missing);
    }

    [Fact]
    public void ScriptsDriveControlsListenToTheirEventsAndTweenThem()
    {
        var button = Target("Button", Canvas.Transform, 100, 100, 200, 80).Node.AddComponent<Button>();
        var slider = Target("Slider", Canvas.Transform, 100, 300, 400, 40).Node.AddComponent<Slider>();
        // The components themselves are published here, not their nodes, so the script can use
        // onClick and value directly.
        Lua.SetGlobal("button", button);
        Lua.SetGlobal("slider", slider);
        // maxValue is raised to 10 before the tween starts, so that its target of 4 lies within
        // the slider's range. wholeNumbers makes the slider settle on whole steps, which is why
        // the last report is exactly "value 4".
        Lua.DoString("""
            local UI = Lantern.Engine.UI
            button.onClick:AddListener(function() rec('clicked', button.interactable) end)
            slider.onValueChanged:AddListener(function(v) rec('value', v) end)
            slider.maxValue = 10
            slider.wholeNumbers = true
            tween = UI.ControlTweens.TweenValue(slider, 4, 0.1, false)
            tween:SetEase(Lantern.Engine.Ease.Linear)
            tween.onComplete = function() rec('tween done', slider.value) end
            """);
        // The button covers x 100 to 300 and y 100 to 180, so (150, 130) lands inside it and
        // misses the slider, which starts at y 300.
        Pointer.Click(new Vector2(150, 130));
        // The frames stepped here must add up to at least the tween's 0.1 seconds; with fewer the
        // completion line would be missing.
        FrameLoop.StepFrames(8);
        var calls = Calls();
        // Only the presence of the click is checked, because the number of value lines before the
        // end depends on the frame steps. The last two lines are fixed: the final value is
        // reported first, then onComplete runs and already reads 4.
        Assert.Contains("clicked true", calls);
        Assert.Equal("value 4", calls[^2]);
        Assert.Equal("tween done 4", calls[^1]);
        Assert.Equal(4f, slider.value);
    }

    [Fact]
    public void InputKeysAndPointerConversionsAreReachable()
    {
        var panel = Target("Panel", Canvas.Transform, 100, 200, 300, 300).rectTransform;
        Lua.SetGlobal("panel", panel);
        Pointer.PressKey(KeyCode.Escape);
        Pointer.MoveTo(150, 260);
        // Key and pointer changes are taken up by this frame, which also runs the raycast read at
        // the end. GetKeyDown holds for the frame of the press, so no further step may come before
        // the check.
        FrameLoop.Step();
        Assert.True(Lua.DoString<bool>("return Lantern.Engine.Input.GetKeyDown(Lantern.Engine.KeyCode.Escape)"));
        Assert.Equal(new Vector3(150, 260, 0), Lua.DoString<Vector3>("return Lantern.Engine.Input.MousePosition"));

        // the panel's pivot is its lower-left corner at (100, 200)
        Assert.Equal(new Vector2(50, 60), Lua.DoString<Vector2>("return Util.ScreenPointToLocal(panel, Vector2.New(150, 260))"));
        // World and screen coordinates coincide on this canvas, so the point comes back unchanged,
        // while the local conversion above subtracts the pivot.
        Assert.Equal(new Vector2(150, 260), Lua.DoString<Vector2>("return Util.ScreenPointToWorld(panel, Vector2.New(150, 260))"));
        Assert.Equal(new Vector2(50, 60), Host.Util.ScreenPointToLocal(panel, new Vector2(150, 260)));
        var hit = Lua.DoString<string>("return Lantern.Engine.Events.EventSystem.current.pointerEventData.pointerCurrentRaycast.node.Name");
        Assert.Equal("Panel", hit);
    }

    [Fact]
    public void TheCoordinateHelpersUseTheMainCameraAndScaledRects()
    {
        Screen.SetSize(1080, 1920);
        var scaled = new Node("Scaled", true);
        scaled.AddComponent<Canvas>();
        // The scale shows only in local coordinates: screen (150, 300) divided by 1.5 gives (100,
        // 200), while the world result below stays (150, 300).
        scaled.AddComponent<CanvasScaler>(); // 1.5 pixels per unit
        new Node("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        var rect = Target("Rect", scaled.Transform, 0, 0, 100, 100).rectTransform;
        FrameLoop.Step();
        // the rect's pivot is the canvas's lower-left corner, at screen (0, 0)
        Assert.Equal(new Vector2(100, 200), Host.Util.ScreenPointToLocal(rect, new Vector2(150, 300)));
        Assert.Equal(new Vector2(150, 300), Host.Util.ScreenPointToWorld(rect, new Vector2(150, 300)));
        // A null rect is refused with an exception and is not answered with a default point.
        Assert.Throws<ArgumentNullException>(() => Host.Util.ScreenPointToLocal(null, Vector2.Zero));
    }
}
