/*
 * Checks transform arithmetic: how local values combine with parents into world placement, how
 * reparenting keeps one or the other, how siblings are ordered and found by path, and how UI rects
 * follow their anchors and parent size. The tests set a few local values and compare the derived
 * ones with expected results. Vectors go through Near, which allows a distance of 1e-4, since
 * rotation leaves rounding errors.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Core;

public class TransformTests : ContextFixture
{
    public TransformTests() => Runtime.Reset();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesParentsAndCachesFollowChanges()
    {
        var parent = new Node("p").Transform;
        var child = new Node("c").Transform;
        child.SetParent(parent, false);
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), turns by 90
        // degrees to (0, 2, 0) and moves by 10 to (10, 2, 0). These reads also fill the cached
        // values that the later move must refresh.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        parent.LocalPosition = new Vector3(0, 5, 0); // cached matrices of the child must follow
        Near(new Vector3(0, 7, 0), child.Position);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOrLocalValuesOnRequest()
    {
        var a = new Node("a").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        var b = new Node("b").Transform;
        b.LocalPosition = new Vector3(1, 1, 0);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), b.Position);
        // The world position (1, 1) minus the parent's (5, 5).
        Near(new Vector3(-4, -4, 0), b.LocalPosition);

        var c = new Node("c").Transform;
        c.LocalPosition = new Vector3(1, 1, 0);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(6, 6, 0), c.Position);

        // The node c is already a child of a, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void ChildrenKeepSiblingOrderAndPathsFindDescendants()
    {
        var root = new Node("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new Node(n).Transform.SetParent(root);
        new Node("leaf").Transform.SetParent(root.Find("b"));

        Assert.Equal("b", root.GetChild(1).Name);
        Assert.Equal("leaf", root.Find("b/leaf").Name);
        // A missing step anywhere in the path gives null, not an exception, and a trailing slash
        // is ignored.
        Assert.Null(root.Find("b/nothing"));
        Assert.Null(root.Find("nothing/leaf"));
        Assert.Same(root.Find("b"), root.Find("b/"));

        // The order goes from a, b, c to c, a, b, and moving c to index 1 then makes it a, c, b.
        root.Find("c").SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        root.Find("c").SetSiblingIndex(1);
        Assert.Equal(1, root.Find("c").GetSiblingIndex());
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
        Assert.Contains("\"root\" has 3 children", ex.Message);
    }

    [Fact]
    public void RectFollowsAnchorsPivotAndParentSize()
    {
        var canvas = Node.CreateUI("canvas").RectTransform;
        canvas.SizeDelta = new Vector2(720, 1280);
        var panel = Node.CreateUI("panel", canvas).RectTransform;
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 1);
        panel.SizeDelta = new Vector2(-20, -40);  // 10 and 20 in from each edge
        // 720 - 20 = 700 wide and 1280 - 40 = 1240 high; with the pivot in the middle the rect
        // starts at minus half of each.
        Assert.Equal(new Rect(-350, -620, 700, 1240), panel.Rect);
        Near(new Vector2(10, 20), panel.OffsetMin);
        Near(new Vector2(-10, -20), panel.OffsetMax);

        var button = Node.CreateUI("button", panel).RectTransform;
        button.AnchorMin = button.AnchorMax = new Vector2(0, 1); // top-left corner
        button.Pivot = new Vector2(0, 1);
        button.SizeDelta = new Vector2(100, 50);
        button.AnchoredPosition = new Vector2(5, -5);
        // The panel's top-left corner is (-350, 620); the anchored position adds (5, -5).
        Near(new Vector3(-345, 615, 0), button.LocalPosition);

        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetWorldCorners(corners);
        Near(new Vector3(-345, 565, 0), corners[0]);
        Near(new Vector3(-245, 615, 0), corners[2]);

        canvas.SizeDelta = new Vector2(1000, 1000); // the stretched panel and its corner child follow
        Assert.Equal(new Rect(-490, -480, 980, 960), panel.Rect);
        Near(new Vector3(-485, 475, 0), button.LocalPosition);

        // Moving the lower-left offset from (10, 20) to zero adds (10, 20) to the size delta and,
        // as the upper right stays put, shifts the centre by half as much, (-5, -10).
        panel.OffsetMin = new Vector2(0, 0);
        Near(new Vector2(-10, -20), panel.SizeDelta);
        Near(new Vector2(-5, -10), panel.AnchoredPosition);
    }

    [Fact]
    public void SettingLocalPositionOfARectMovesItsAnchoredPosition()
    {
        var parent = Node.CreateUI("p").RectTransform;
        parent.SizeDelta = new Vector2(200, 100);
        var r = Node.CreateUI("r", parent).RectTransform;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.LocalPosition = new Vector3(0, 0, 3);
        // The lower-left anchor of a 200 by 100 parent lies at (-100, -50), so local zero is (100,
        // 50) from it; z passes through unchanged.
        Near(new Vector2(100, 50), r.AnchoredPosition);
        Near(new Vector3(100, 50, 3), r.AnchoredPosition3D);
    }
}
