/*
 * Drives the list and page components from Lua and checks what comes back through their callbacks.
 * Each test builds scroll views in C#, hands the components or nodes to Lua as globals, and runs a
 * script that sets callbacks and calls members. Callbacks report through rec, and Calls gives what
 * was recorded since it was last read. At the end the nodes are destroyed and the Lua functions
 * behind the callbacks must be released.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.LuaHost.Listeners;
using Lantern.Lua;

namespace Lantern.Host.Tests.UI;

/// <summary>The lists and pagers as scripts drive them: members, callbacks with 1-based indices, release on destroy.</summary>
public class ListScriptTests : ListenerFixture
{
    /// <summary>
    /// The content starts as large as the view. Tests that need several pages widen it before the
    /// component is added: 1200 over a 400-wide view gives three pages.
    /// </summary>
    ScrollView View(float w, float h)
    {
        var view = Target("View", Canvas.Transform, 0, 0, w, h);
        var scroll = view.Node.AddComponent<ScrollView>();
        var content = Node.CreateUI("Content", view.Transform).RectTransform;
        content.SizeDelta = new Vector2(w, h);
        scroll.content = content;
        return scroll;
    }

    static Node Item()
    {
        var node = Node.CreateUI("Item");
        node.RectTransform.SizeDelta = new Vector2(100, 100);
        return node;
    }

    [Fact]
    public void AScriptFillsAListAndItsCallbacksAreReleasedWithTheNode()
    {
        var scroll = View(400, 300);
        var layout = scroll.content.Node.AddComponent<UILayoutVertical>();
        Lua.SetGlobal("content", scroll.content.Node);
        Lua.SetGlobal("item", Item());
        Lua.DoString("""
            list = content:GetComponent(typeof(UILayout))
            list.onCreate = function(node) rec('create', node.ActiveSelf) end
            list.onUpdate = function(node, index) rec('update', index) end
            list.padding.top = 5
            list.ItemRenderer = item
            list:SetDataCount(2)
            rec('count', list.DataCount)
            """);
        FrameLoop.Step();
        // The count comes first because SetDataCount makes nothing until the list's first frame. A
        // 300-high window with 100-high items makes 4 nodes; the two beyond the data are already
        // inactive when onCreate sees them.
        Assert.Equal(new[] { "count 2", "create true", "create true", "create false", "create false", "update 1", "update 2" }, Calls());
        Assert.Equal(-5f, layout.Children[0].AnchoredPosition.Y);

        Lua.DoString("list.DataCount = 3 list:Refresh() list:Rebuild() list:Clear() list:InvalidateBounds() list:InvalidateRender() list:InvalidateData()");
        // Setting DataCount tells nothing by itself; Refresh and Rebuild each give one round of
        // three updates. The four creates come after Clear, when the count is 0, so the new nodes
        // are inactive and InvalidateData has no item to tell.
        Assert.Equal(new[] { "update 1", "update 2", "update 3", "update 1", "update 2", "update 3",
            "create false", "create false", "create false", "create false" }, Calls());

        // The callbacks are fetched before the destroy, because the component drops its delegates
        // and they could not be reached through it afterwards.
        var onUpdate = (LuaCallback)layout.onUpdate.Target;
        var onCreate = (LuaCallback)layout.onCreate.Target;
        EngineObject.Destroy(scroll.Node);
        FrameLoop.Step();
        Assert.Null(layout.onUpdate);
        Assert.False(onUpdate.Function.IsAlive);
        Assert.False(onCreate.Function.IsAlive);
    }

    [Fact]
    public void AScriptPagesACarouselAPagerAndANavigationPager()
    {
        var pagerView = View(400, 300);
        pagerView.content.SizeDelta = new Vector2(1200, 300);
        var pager = pagerView.Node.AddComponent<UIScrollPage>();
        var carouselView = View(400, 300);
        var carousel = carouselView.Node.AddComponent<UIPageScale>();
        var naviView = View(400, 300);
        naviView.content.SizeDelta = new Vector2(800, 300);
        for (int i = 0; i < 2; i++) Node.CreateUI("Page" + i, naviView.content).AddComponent<CanvasGroup>();
        var navi = naviView.Node.AddComponent<UINaviPage>();
        // One frame lets the components start before the script uses them.
        FrameLoop.Step();
        Lua.SetGlobal("pager", pager);
        Lua.SetGlobal("carousel", carousel);
        Lua.SetGlobal("navi", navi);
        Lua.SetGlobal("item", Item());
        Lua.DoString("""
            pager.onFinish = function(k) rec('pager', k, pager.currentPage) end
            pager.springStrength = 0.1
            pager:MoveToPage(3)

            carousel.cellSpace = 20
            carousel.varyScale = Vector3.New(1.5, 1.5, 1)
            carousel.onCreate = function(node) rec('page made') end
            carousel.onUpdate = function(node, k) rec('page', k) end
            carousel.onFinish = function(k) rec('carousel', k) end
            carousel.ItemRender = item
            carousel:SetDataCount(2)
            carousel:MovePage(2)

            navi:Init()
            navi.onFinish = function(k) rec('navi', k) end
            navi:MoveToPage(2)
            navi:Refresh()
            """);
        // All of this is recorded while the script runs, before another frame: onFinish comes with
        // the move request, not when the movement ends, and currentPage already holds the new
        // page. The carousel makes five nodes but tells only the two that have items.
        Assert.Equal(new[] { "pager 3 3", "page made", "page made", "page made", "page made", "page made", "page 1", "page 2", "carousel 2", "navi 2" }, Calls());
        // The movement itself needs frames. Afterwards the carousel's current page has the full
        // varyScale, and the first navigation page has faded out because page 2 was chosen.
        FrameLoop.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), carousel.CurrentRect.LocalScale);
        Assert.Equal(0f, naviView.content.GetChild(0).GetComponent<CanvasGroup>().alpha);

        var held = new Delegate[] { pager.onFinish, carousel.onCreate, carousel.onUpdate, carousel.onFinish, navi.onFinish };
        foreach (var view in new[] { pagerView, carouselView, naviView }) EngineObject.Destroy(view.Node);
        FrameLoop.Step();
        Assert.All(held, d => Assert.False(((LuaCallback)d.Target).Function.IsAlive));
        Assert.Null(carousel.CurrentRect);
    }
}
