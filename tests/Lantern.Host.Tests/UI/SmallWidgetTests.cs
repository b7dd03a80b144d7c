/*
 * Tests three small widgets largely as scripts use them: a one-shot delay, a group that looks up
 * values by key, and an overlay that passes clicks on to what lies below. Lua callbacks write to a
 * record through rec, and Calls returns what was recorded since it was last read, so each
 * assertion sees only the calls after the previous one. Delays advance by the frame times given to
 * FrameLoop, and clicks come from the scripted pointer.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.LuaHost.Listeners;

namespace Lantern.Host.Tests.UI;

public class SmallWidgetTests : ListenerFixture
{
    [Fact]
    public void ADelayCountsRealTimeEvenWhenTheGameIsPausedAndFiresOnceWithItsData()
    {
        var node = new Node("Delay");
        Lua.SetGlobal("node", node);
        Lua.DoString("""
            d = UIDelayCall.Get(node)
            d.delayTime = 2
            d.data = 'hero'
            d.onFinish = function(data) rec('finish', data) end
            """);
        // Scaled time now stands still, so only a timer on unscaled time can reach 2 s: three
        // steps give 1.5, the fourth fires.
        Time.TimeScale = 0;
        FrameLoop.StepFrames(3, 0.5f);
        Assert.Empty(Calls());
        FrameLoop.Step(0.5f);
        Assert.Equal(new[] { "finish hero" }, Calls());
        FrameLoop.StepFrames(4, 0.5f);
        Assert.Empty(Calls()); // disabled after firing
        Assert.False(node.GetComponent<UIDelayCall>().Enabled);
    }

    [Fact]
    public void CallAgainFiresAfterTheNewDelayOrOnTheNextFrameWithoutOne()
    {
        var node = new Node("Delay");
        Lua.SetGlobal("node", node);
        Lua.DoString("d = UIDelayCall.Get(node) d.delayTime = 0.25 d.onFinish = function() rec('fire') end");
        FrameLoop.Step(0.25f);
        Assert.Equal(new[] { "fire" }, Calls());

        // A finished delay needs a new delayTime before Call to wait again: here four steps of
        // 0.25 s.
        Lua.DoString("d.delayTime = 1 d:Call()");
        FrameLoop.StepFrames(3, 0.25f);
        Assert.Empty(Calls());
        FrameLoop.Step(0.25f);
        Assert.Equal(new[] { "fire" }, Calls());

        Lua.DoString("d:Call()"); // delayTime stays at what it reached: fires at once
        FrameLoop.Step(0.01f);
        Assert.Equal(new[] { "fire" }, Calls());
    }

    [Fact]
    public void ADelayWithoutCallbackDisablesSilentlyAndDestroyReleasesTheCallback()
    {
        var silent = UIDelayCall.Get(new Node("Silent"));
        // The 0.2 s step overshoots the 0.1 s delay, so the end without a callback is really
        // reached.
        silent.delayTime = 0.1f;
        FrameLoop.Step(0.2f);
        Assert.False(silent.Enabled);
        Assert.DoesNotContain(Sandbox.Logged, e => e.level == LogLevel.Error);

        var node = new Node("Delay");
        Lua.SetGlobal("node", node);
        Lua.DoString("d = UIDelayCall.Get(node) d.delayTime = 5 d.data = {} d.onFinish = function() rec('fire') end");
        var delay = node.GetComponent<UIDelayCall>();
        // Taken before the destruction, since the test asks this same function object whether it
        // was released.
        var f = delay.onFinish;
        EngineObject.Destroy(node);
        FrameLoop.Step();
        Assert.False(f.IsAlive);
        Assert.Null(delay.data);
        Assert.Empty(Calls());
    }

    [Fact]
    public void AComponentGroupFromATemplateGivesTheFirstValueOfAKey()
    {
        // The key title appears twice, first for the Text and then for the Icon node, and none has
        // a null value; the lookups below depend on that order.
        var template = Template.Parse("""
            { "name": "View", "rect": {},
              "components": [{ "type": "UIComponentGroup", "fields": { "items": [
                { "key": "title", "type": "Text", "value": { "ref": "Title", "component": "Text" } },
                { "key": "icon", "type": "Node", "value": { "ref": "Icon" } },
                { "key": "title", "type": "Node", "value": { "ref": "Icon" } },
                { "key": "none", "value": null } ] } }],
              "children": [
                { "name": "Title", "rect": {}, "components": [{ "type": "Text" }] },
                { "name": "Icon", "rect": {} } ] }
            """, "View.template");
        var view = template.Instantiate(Canvas.Transform);
        Lua.SetGlobal("view", view);
        // Lua counts items from 1, so items[1] is the first title entry, of type Text.
        // Get('Title') is nil because keys match by case.
        Lua.DoString("""
            local g = view:GetComponent(UIComponentGroup)
            rec(g:Get('title') == view.Transform:Find('Title'):GetComponent(Lantern.Engine.UI.Text), g:Get('icon').Name, g:Get('none'), g:Get('Title'), g.items[1].type)
            local item = UIComponentGroupItem.New()
            item.key = 'extra' item.value = view
            rec(item.key, item.value.Name)
            """);
        Assert.Equal(new[] { "true Icon nil nil Text", "extra View" }, Calls());
        // A group that was given no items answers null instead of throwing.
        Assert.Null(new UIComponentGroup().Get("x"));

        // a node copy points the items at the copied parts, and so does a written template read back
        var copy = Node.Instantiate(view, Canvas.Transform);
        // The value must be the copy's own Icon; a shallow copy would still point at the
        // original's.
        Assert.Same(copy.Transform.Find("Icon").Node, copy.GetComponent<UIComponentGroup>().Get("icon"));
        var sprite = Sprite.Create(new Texture2D(4, 4));
        sprite.AssetPath = "UI/Icons/star.png";
        // C# counts from 0, so index 3 is the entry none, until now null.
        view.GetComponent<UIComponentGroup>().items[3].value = sprite;
        var json = Template.Write(view);
        Assert.Contains("\"component\": \"Text\"", json);
        // The sprite comes back through the resolver, which knows it by its AssetPath.
        var back = Template.Parse(json, "Written.template").Instantiate(Canvas.Transform, new OneAsset(sprite));
        var group = back.GetComponent<UIComponentGroup>();
        Assert.Same(back.Transform.Find("Title").Node.GetComponent<Text>(), group.Get("title"));
        Assert.Same(sprite, group.Get("none"));
        // Parse itself refuses, without an Instantiate: V has no Image component to refer to.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("""
            { "name": "V", "components": [{ "type": "UIComponentGroup", "fields": { "items": [{ "key": "a", "value": { "ref": ".", "component": "Image" } }] } }] }
            """, "V.template"));
        Assert.Contains("has no Image", ex.Message);
    }

    [Fact]
    public void AClickOnAPassingOverlayReachesTheFirstClickableNodeBelowOnce()
    {
        // Later siblings lie on top, so the overlay is hit first, then Plain, Upper and Lower; all
        // four contain the point (150, 150).
        var lower = Target("Lower", Canvas.Transform, 100, 100, 200, 200);
        var upper = Target("Upper", Canvas.Transform, 100, 100, 200, 200);
        // a hit without a click handler of its own: its parent (Upper) is not asked, the walk goes on
        var plain = Target("Plain", upper.Transform, 0, 0, 200, 200);
        var overlay = Target("Overlay", Canvas.Transform, 0, 0, 720, 1280);
        overlay.color = new Color(0, 0, 0, 0);
        overlay.Node.AddComponent<UIPassClickEvent>();
        Lua.SetGlobal("lower", lower.Node);
        Lua.SetGlobal("upper", upper.Node);
        Lua.SetGlobal("overlay", overlay.Node);
        Lua.DoString("""
            LuaListener.Get(lower).onClick = function(n) rec('click', n.Name) end
            LuaListener.Get(upper).onClick = function(n) rec('click', n.Name) end
            LuaListener.Get(overlay).onClick = function(n) rec('click', n.Name) end
            """);
        FrameLoop.Step();
        Pointer.Click(new Vector2(150, 150));
        // Sorted, because the test does not fix which of the two handlers runs first. Lower is
        // absent: the pass stops at the first node that takes the click.
        Assert.Equal(new[] { "click Overlay", "click Upper" }, Calls().Order().ToArray());

        Lua.DoString("overlay:GetComponent(UIPassClickEvent).isPass = false");
        Pointer.Click(new Vector2(150, 150));
        Assert.Equal(new[] { "click Overlay" }, Calls());

        // outside both buttons: only the overlay's own handler
        Lua.DoString("overlay:GetComponent(UIPassClickEvent).isPass = true");
        Pointer.Click(new Vector2(600, 900));
        Assert.Equal(new[] { "click Overlay" }, Calls());
        Assert.NotNull(plain);
    }

    sealed class OneAsset : IAssetResolver
    {
        readonly Asset mAsset;
        public OneAsset(Asset asset) => mAsset = asset;
        /// <summary>
        /// Both the path and the type must match; other requests get null.
        /// </summary>
        public object Resolve(string assetPath, Type type) => assetPath == mAsset.AssetPath && type.IsInstanceOfType(mAsset) ? mAsset : null;
    }
}
