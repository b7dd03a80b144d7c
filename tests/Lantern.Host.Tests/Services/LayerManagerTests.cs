/*
 * Boots the first scene on a simulated screen and checks how LayerManager fits its five UI layers
 * to it, then how the adjuster and sorting components behave inside those layers. Boot sets the
 * screen and platform, loads the scene, hands over the Main node and initializes the manager, so a
 * test starts from finished layers. Expected values are in canvas units on a 720 × 1280 design,
 * which is 0.5625 wide per unit of height. Components added afterwards take effect only when
 * FrameLoop.Step runs a frame.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Host.Tests.Services;

/// <summary>The first scene's UI root under screens of the four adaptation cases.</summary>
public class LayerManagerTests : HostSandbox
{
    /// <summary>
    /// Screen and platform are set before Initialize, because the adaptation case is worked out
    /// there from the screen's shape, its safe area and the OS. Without a safe area the whole
    /// screen counts as safe, so only the shape can trigger a case.
    /// </summary>
    LayerManager Boot(int w, int h, Rect? safe = null, string os = "android")
    {
        Screen.Set(w, h, safe ?? new Rect(0, 0, w, h), 300);
        Const.OS = os;
        SceneManager.LoadSceneNow(HostScenes.FIRST); // Main's start-up waits for the first frame, which these tests never run
        AppFacade.Instance.MainObject = SceneManager.ActiveScene.GetRootNodes().First(n => n.Name == "Main");
        var layers = AppFacade.Instance.AddManager<LayerManager>();
        layers.Initialize();
        return layers;
    }

    static RectTransform Rt(Transform t) => (RectTransform)t;

    /// <summary>
    /// Gives null when no adaptation view was put under Background, which is how a test sees that
    /// no bars were made.
    /// </summary>
    static Transform Adapter(LayerManager m) => m.Background.Find(LayerManager.ADAPTER_VIEW);

    [Fact]
    public void AScreenOfTheDesignShapeNeedsNoAdaptation()
    {
        // 1080 / 720 and 1920 / 1280 are both 1.5, so the design fills the screen exactly and the
        // scale is the same on both axes.
        var m = Boot(1080, 1920);
        Assert.Null(m.AdapterCase);
        Assert.Equal(new Vector2(720, 1280), m.ScreenSize);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), m.ScreenScale);
        Assert.Null(Adapter(m));
        Assert.Equal(new[] { "Background", "Module", "Window", "Popup", "Effect" },
            new[] { m.Background, m.Module, m.Window, m.Popup, m.Effect }.Select(t => t.Name));
        Assert.Same(m.Root.Node, Node.FindWithTag("UIRoot"));
        // The layer touches the edges of its parent: no inset is applied when no case is chosen.
        Assert.Equal(Vector2.Zero, Rt(m.Window).OffsetMin);
    }

    [Fact]
    public void AWideScreenIsPillarboxed()
    {
        // The ratio 1536 / 2048 = 0.75 is wider than the design. Matching the height gives a scale
        // of 2048 / 1280 = 1.6 and a root 1536 / 1.6 = 960 units wide; the 240 units beyond 720
        // are split into 120 on each side.
        var m = Boot(1536, 2048);
        Assert.Equal("Horizontal", m.AdapterCase);
        Assert.Equal(new Vector2(720, 1280), m.ScreenSize);
        Assert.Equal(1.6f, m.ScreenScale.X, 4);
        // A match value of 1 makes the scaler follow the height alone, so the extra room appears
        // at the sides.
        Assert.Equal(1f, m.Root.Node.GetComponent<CanvasScaler>().matchWidthOrHeight);
        Assert.Equal(new Vector2(960, 1280), Rt(m.Root).Rect.Size);
        foreach (var layer in new[] { m.Background, m.Module, m.Window, m.Popup, m.Effect })
        {
            Assert.Equal(new Vector2(120, 0), Rt(layer).OffsetMin);
            // OffsetMax is measured from the parent's upper right corner, so an inset there is
            // negative.
            Assert.Equal(new Vector2(-120, 0), Rt(layer).OffsetMax);
            Assert.Equal(720f, Rt(layer).Rect.width, 3);
        }
        var adapter = Adapter(m);
        Assert.True(adapter.Find("Horizontal").Node.ActiveSelf);
        Assert.False(adapter.Find("Vertical").Node.ActiveSelf);
        Assert.False(adapter.Find("Vertical2").Node.ActiveSelf);
    }

    [Fact]
    public void AVeryTallScreenIsLetterboxedTo1560Units()
    {
        // The width gives the scale 1.5, which makes the root 2400 / 1.5 = 1600 units tall. The
        // layers keep 1560 of them, so 20 are left over at the top and 20 at the bottom.
        var m = Boot(1080, 2400);
        Assert.Equal("Vertical2", m.AdapterCase);
        Assert.Equal(new Vector2(720, 1600), Rt(m.Root).Rect.Size);
        Assert.Equal(new Vector2(0, 20), Rt(m.Module).OffsetMin);
        Assert.Equal(new Vector2(0, -20), Rt(m.Module).OffsetMax);
        Assert.Equal(new Vector2(720, 1560), m.ScreenSize);
        Assert.Equal(1.5f, m.ScreenScale.X);
        Assert.True(Adapter(m).Find("Vertical2").Node.ActiveSelf);
    }

    [Fact]
    public void AnUnsafeBorderPullsTheLayersInside()
    {
        // The safe area starts 40 pixels above the bottom and ends 2160 - 40 - 2040 = 80 below the
        // top. At scale 1.5 that is 26.667 and 53.333 units, which leaves 1440 - 80 = 1360 units
        // of height.
        var m = Boot(1080, 2160, new Rect(0, 40, 1080, 2040));
        Assert.Equal("Vertical", m.AdapterCase);
        Assert.Equal(-53.333f, Rt(m.Popup).OffsetMax.Y, 2);
        Assert.Equal(26.667f, Rt(m.Popup).OffsetMin.Y, 2);
        Assert.Equal(1360f, m.ScreenSize.Y, 2);
        Assert.Equal(720f, m.ScreenSize.X);
        var adapter = Adapter(m);
        // Both borders are smaller than 58 units, so the bars stay at that height instead of
        // shrinking to the border.
        Assert.Equal(new Vector2(720, 58), Rt(adapter.Find("Vertical/Top")).SizeDelta);
        Assert.Equal(new Vector2(720, 58), Rt(adapter.Find("Vertical/Bot")).SizeDelta);
        Assert.True(adapter.Find("Vertical").Node.ActiveSelf);
    }

    [Theory]
    [InlineData("ios", -58f, 1440f - 58f - 26.667f, 58f)]            // the inset is capped, the bars keep their template height
    [InlineData("android", -80f, 1440f - 80f - 26.667f, 80f)]        // uncapped, and the top bar grows to cover it
    public void ATallUnsafeTopIsCappedOnlyOnIos(string os, float maxY, float height, float topBar)
    {
        // The top border is 2160 - 40 - 2000 = 120 pixels, or 80 units. On iOS the inset stops at
        // 58; on Android all 80 are used. The bottom inset of 26.667 is the same on both.
        var m = Boot(1080, 2160, new Rect(0, 40, 1080, 2000), os);
        Assert.Equal(maxY, Rt(m.Effect).OffsetMax.Y, 2);
        Assert.Equal(height, m.ScreenSize.Y, 2);
        Assert.Equal(topBar, Rt(Adapter(m).Find("Vertical/Top")).SizeDelta.Y, 2);
    }

    /// <summary>
    /// Pins the comparisons at their limits: a ratio must be above 0.57 to pillarbox and below 0.46
    /// to letterbox, so equality leaves the layers as large as the root.
    /// </summary>
    [Theory]
    [InlineData(570, 1000, 0, 1000)] // width / height exactly 0.57: not pillarboxed
    [InlineData(460, 1000, 0, 1000)] // safe ratio exactly 0.46: not letterboxed
    [InlineData(1080, 1920, 0, 1920)] // unsafe border of 0: nothing
    public void ThresholdsAreStrict(int w, int h, int sy, int sh)
    {
        var m = Boot(w, h, new Rect(0, sy, w, sh));
        Assert.Null(m.AdapterCase);
        Assert.Equal(Rt(m.Root).Rect.Size, m.ScreenSize);
    }

    [Fact]
    public void WithoutAUiRootInitializeLogsAndSetsNothing()
    {
        // No scene is loaded here, so the bare Main node has no UI root to offer. Initialize must
        // then report the error and return with its references null, its sizes zero and isInit
        // false, rather than throw.
        AppFacade.Instance.MainObject = new Node("Main");
        var m = AppFacade.Instance.AddManager<LayerManager>();
        m.Initialize();
        Assert.Contains((LogLevel.Error, "UIRoot is null!!"), Logged);
        Assert.Null(m.Root);
        Assert.Null(m.Popup);
        Assert.Equal(Vector2.Zero, m.ScreenSize);
        Assert.Equal(Vector3.Zero, m.ScreenScale);
        Assert.False(m.isInit);
    }

    [Fact]
    public void TheAdjustersActOnceFromTheAdaptedScreen()
    {
        var m = Boot(1080, 2400); // root 720 × 1600, letterboxed to 1560
        // Parents each probe to an adapted layer, so it inherits the canvas scale of 1.5.
        Node Child(string name) => Node.CreateUI(name, m.Module);

        var screen = Child("Screen").AddComponent<UIScreenAdjustor>();
        var reverse = Child("Reverse");
        reverse.AddComponent<UIScreenAdjustor>().isReverse = true;
        var holder = Child("Holder");
        // The doubled parent scale shows that the lossy adjuster compensates for its ancestors: to
        // reach 0.5 relative to the root, its local scale has to become 0.25.
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var lossy = Node.CreateUI("Lossy", holder.Transform).AddComponent<UILossyScaleAdjustor>();
        lossy.localScale = new Vector3(0.5f, 0.5f, 1);
        var mask = Child("Mask").AddComponent<UIMaskScale>();
        var native = Child("Native").AddComponent<UINativeScale>();
        native.scale = new Vector3(3, 3, 3);
        // The adjusters are configured before this frame, since they read their fields when it
        // runs.
        FrameLoop.Step();

        Assert.Equal(1.25f, screen.Transform.LocalScale.X, 4); // 0.5625 / 0.45
        // The reverse flag inverts the ratio: 0.45 / 0.5625 = 0.8.
        Assert.Equal(0.8f, reverse.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, lossy.Transform.LossyScale.X / m.Root.LossyScale.X, 4);
        Assert.Equal(new Vector3(1, 281, 1), mask.Transform.LocalScale);
        Assert.Equal(3f, native.Transform.LossyScale.X, 4);
        // The requested scale is a final one, so under a canvas scale of 1.5 asking for 1.5 leaves
        // a local scale of 1.
        native.SetScale(new Vector3(1.5f, 1.5f, 1.5f));
        Assert.Equal(1f, native.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void ScreenAdjustorOnTheDesignRootKeepsTheScale()
    {
        // The screen has the design ratio, so the factor is 0.5625 / 0.5625 = 1 and reversing it
        // changes nothing.
        var m = Boot(720, 1280);
        var a = Node.CreateUI("A", m.Module).AddComponent<UIScreenAdjustor>();
        var b = Node.CreateUI("B", m.Module).AddComponent<UIScreenAdjustor>();
        b.isReverse = true;
        FrameLoop.Step();
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void SortingOrderPlacesCanvasesAndRenderersAboveTheEnclosingCanvas()
    {
        var m = Boot(1080, 1920);
        var panel = Node.CreateUI("Panel", m.Module);
        var own = panel.AddComponent<Canvas>();
        var order = panel.AddComponent<UISortingOrder>();
        order.orderInParent = 3;
        var fx = Node.CreateUI("Fx", m.Window);
        var sprite = Node.CreateUI("Spark", fx.Transform).AddComponent<SpriteRenderer>();
        var hidden = Node.CreateUI("Hidden", fx.Transform);
        var hiddenSprite = hidden.AddComponent<SpriteRenderer>();
        // Deactivated before the order is applied, to show that renderers on inactive nodes are
        // passed over and keep order 0.
        hidden.SetActive(false);
        var fxOrder = fx.AddComponent<UISortingOrder>();
        var loose = new Node("Loose").AddComponent<SpriteRenderer>();
        loose.Node.AddComponent<UISortingOrder>().orderInParent = 9;
        FrameLoop.Step();

        Assert.True(own.overrideSorting);
        // The order is relative to the enclosing layer: Module's canvas sits at 200, and 200 + 3 =
        // 203. Sorting must be overridden for a nested canvas to use its own number.
        Assert.Equal(203, own.sortingOrder);
        // The search for the parent canvas starts above the node, otherwise the panel would find
        // its own canvas and add to itself.
        Assert.Same(m.Module.Node.GetComponent<Canvas>(), order.GetParentCanvas());
        // Window's canvas sits at 300 and orderInParent was left unset, so its default of 1 gives
        // 301.
        Assert.Equal(301, sprite.sortingOrder);
        Assert.Equal(0, hiddenSprite.sortingOrder);
        Assert.Equal(0, loose.sortingOrder); // no canvas above: nothing changes

        order.SetOrder(7);
        Assert.Equal(207, own.sortingOrder);
        fxOrder.SetOrder(2);
        // SetOrder counts from the parent canvas again, giving 300 + 2 and not 301 + 2, and it
        // applies at once without another frame.
        Assert.Equal(302, sprite.sortingOrder);
    }
}
