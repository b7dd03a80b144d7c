/*
 * Checks a UI mask that leaves a rectangular hole open, by reading the hole back from the material
 * on its image. The constructor builds the layer nodes, writes and boots content holding the mask
 * material, and puts a mask under the Popup layer. Each test then calls Set or Play and, where
 * time matters, steps the frame loop by hand. The hole is read as four fractions of the root:
 * centre x and y, then half the width and half the height.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.Content;

namespace Lantern.Host.Tests.UI;

/// <summary>A hollow mask on a UI root of 1000 × 500 units, its material from a bundle.</summary>
public class HollowMaskTests : ContentSandbox
{
    readonly UIHollowMask mMask;
    readonly Image mImage;

    public HollowMaskTests()
    {
        Screen.Set(720, 1280, new Rect(0, 0, 720, 1280), 300);
        var root = Node.CreateUI("UIRoot");
        root.Tag = "UIRoot";
        root.RectTransform.SizeDelta = new Vector2(1000, 500);
        foreach (var layer in new[] { "Background", "Module", "Window", "Popup", "Effect" }) Node.CreateUI(layer, root.Transform);
        AppFacade.Instance.AddManager<LayerManager>().Initialize();
        WriteFixed(config: CONFIG + "\nShaders|1");
        WriteBundle("shaders.ab", w => w.Add("MaskHollow", "Shaders/MaskHollow.mat", "Material",
            Encoding.UTF8.GetBytes("""{ "properties": { "_centerX": 0.5, "_sizeX": 0.5 } }""")));
        // Boot follows the config and the bundle and precedes the mask, since the mask takes its
        // material from that bundle.
        Boot();

        var node = Node.CreateUI("Mask", root.Transform.Find("Popup"));
        mImage = node.AddComponent<Image>();
        mMask = node.AddComponent<UIHollowMask>();
    }

    Vector4 Hole()
    {
        var m = mImage.material;
        return new Vector4(m.GetFloat("_centerX"), m.GetFloat("_centerY"), m.GetFloat("_sizeX"), m.GetFloat("_sizeY"));
    }

    static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The centre is 0.5 plus the offset over the root's side, and the size is half the target's
    /// side over the root's: 250 / 1000 + 0.5 = 0.75 and 200 / 2 / 1000 = 0.1. A target as large as
    /// the root therefore gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 200, 100, 0.5f, 0.5f, 0.1f, 0.1f)]
    [InlineData(250, -125, 200, 100, 0.75f, 0.25f, 0.1f, 0.1f)]
    [InlineData(-500, 250, 1000, 500, 0f, 1f, 0.5f, 0.5f)]
    public void SetShowsTheHoleAtOnceInScreenFractions(float x, float y, float w, float h, float cx, float cy, float sx, float sy)
    {
        mMask.Set(x, y, w, h);
        Near(new Vector4(cx, cy, sx, sy), Hole());
        Assert.False(mMask.Enabled);
        Assert.Equal("MaskHollow", mImage.material.Name);
        Assert.Equal(0.5f, Assets.LoadMaterial(UIHollowMask.MATERIAL_PATH).GetFloat("_sizeX")); // the bundle's own copy stays
    }

    [Fact]
    public void PlayShrinksTheHoleFromTheWholeScreenOntoTheTargetIn015Seconds()
    {
        FrameLoop.Step(); // set-up: the component switches itself off
        Assert.False(mMask.Enabled);
        mMask.Set(250, -125, 200, 100);
        mMask.Play();
        Near(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), Hole());
        Assert.True(mMask.Enabled);
        FrameLoop.Step(0.075f); // halfway: centre and size halfway between the screen and the target
        Near(new Vector4(0.625f, 0.375f, 0.3f, 0.3f), Hole());
        // 0.125 of the 0.15 seconds have now run, so the mask must still be on; the next step
        // takes it to 0.175.
        FrameLoop.Step(0.05f);
        Assert.True(mMask.Enabled);
        FrameLoop.Step(0.05f); // past the end: clamped onto the target, then off
        Near(new Vector4(0.75f, 0.25f, 0.1f, 0.1f), Hole());
        Assert.False(mMask.Enabled);
        FrameLoop.StepFrames(3);
        Near(new Vector4(0.75f, 0.25f, 0.1f, 0.1f), Hole());
    }

    [Fact]
    public void PlayWithoutATargetOnlySwitchesOffAndSetTakesARectNode()
    {
        mMask.Play();
        Assert.False(mMask.Enabled);
        Assert.Equal(0.5f, mImage.material.GetFloat("_sizeX")); // untouched: the file's values

        var target = Node.CreateUI("Button", mImage.Transform.Parent).RectTransform;
        target.AnchoredPosition = new Vector2(-250, 125);
        target.SizeDelta = new Vector2(100, 50);
        // The node's own position and size give the same sums: -250 / 1000 + 0.5 = 0.25 and 100 /
        // 2 / 1000 = 0.05.
        mMask.Set(target);
        Near(new Vector4(0.25f, 0.75f, 0.05f, 0.05f), Hole());
    }
}
