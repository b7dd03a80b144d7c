/*
 * Checks which graphics a pointer position hits, and in what order, on canvases and rectangles
 * built inside each test. Rectangles are placed as x, y, width and height relative to their
 * parent, and the names of the hits at a point are compared as an ordered list. That list runs
 * front to back: a higher sorting order comes first, and within one canvas a later sibling comes
 * before an earlier one.
 */
using Lantern.Engine.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Events;

public class RaycastTests : EventFixture
{
    [Fact]
    public void HitsComeFrontToBackHonouringTargetsGroupsMasksAndRaycasters()
    {
        var low = RaycastCanvas("Low", 0);
        Target("Back", low.Transform, 0, 0, 400, 400);
        Target("Front", low.Transform, 50, 50, 100, 100);
        Target("NoTarget", low.Transform, 50, 50, 100, 100).raycastTarget = false;

        // This group refuses raycasts, so Blocked drops out; Inside survives below it only because
        // g2 ignores parent groups.
        var group = Box("Group", low.Transform, 0, 0, 400, 400);
        group.Node.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Target("Blocked", group, 50, 50, 100, 100);
        var reopened = Box("Reopened", group, 0, 0, 400, 400);
        var g2 = reopened.Node.AddComponent<CanvasGroup>();
        g2.ignoreParentGroups = true;
        g2.alpha = 0f; // invisible things still take the pointer
        Target("Inside", reopened, 50, 50, 100, 100);

        var clip = Box("Clip", low.Transform, 0, 0, 60, 60);
        clip.Node.AddComponent<RectMask2D>();
        Target("Clipped", clip, 0, 0, 200, 200);

        var under = Box("Override", low.Transform, 0, 0, 400, 400);
        var sub = under.Node.AddComponent<Canvas>();
        sub.overrideSorting = true;
        sub.sortingOrder = -5;
        Target("Under", under, 0, 0, 400, 400);

        var high = RaycastCanvas("High", 10);
        Target("Top", high.Transform, 80, 80, 50, 50);
        // Sorts at 20, above the other canvases, so Ignored would lead the lists if this canvas
        // took part.
        var deaf = RootCanvas("Deaf", 20);
        Target("Ignored", deaf.Transform, 0, 0, 400, 400);
        var hidden = Target("Hidden", high.Transform, 0, 0, 400, 400);
        hidden.Node.SetActive(false);

        // (100, 100) lies in Top (80 to 130) but outside the 60 by 60 Clip; at (55, 55) it is the
        // other way round.
        Assert.Equal(new[] { "Top", "Inside", "Front", "Back", "Under" }, Names(HitsAt(100, 100)));
        Assert.Equal(new[] { "Clipped", "Inside", "Front", "Back", "Under" }, Names(HitsAt(55, 55)));
        Assert.Equal(new[] { "Back", "Under" }, Names(HitsAt(300, 300)));
        Assert.Empty(HitsAt(500, 500));

        var hits = HitsAt(100, 100);
        Assert.Equal(Enumerable.Range(0, hits.Count), hits.Select(h => h.index));
        Assert.Equal(10, hits[0].sortingOrder);
        Assert.Equal(-5, hits[^1].sortingOrder);
        Assert.All(hits, h => Assert.Null(h.camera));
    }

    [Fact]
    public void AHitNeedsTheGraphicEnabledAndTheMaskAboveItNotItsOwnRect()
    {
        var canvas = RaycastCanvas();
        var view = Box("View", canvas.Transform, 100, 100, 100, 100);
        view.Node.AddComponent<Mask>().showMaskGraphic = false;
        view.Node.AddComponent<Image>();
        // Offset from View's corner at (100, 100), this spans 0 to 400 on both axes, so at (50,
        // 50) only the mask can reject it.
        var img = Target("Content", view, -100, -100, 400, 400);

        // the undrawn mask graphic still takes the pointer; the content only inside the mask
        Assert.Equal(new[] { "Content", "View" }, Names(HitsAt(150, 150)));
        Assert.Empty(HitsAt(50, 50));
        img.Enabled = false;
        Assert.Equal(new[] { "View" }, Names(HitsAt(150, 150)));
    }
}
