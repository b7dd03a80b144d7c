/*
 * Drives a Dropdown with simulated clicks and checks its popup list, its caption and the values it
 * reports. MakeDropdown gives each test the same three options and routes onValueChanged into
 * mPicked, so a test can tell a real selection from a list that merely closed. Clicks go through
 * raycasting, which is why positions, sorting orders and the blocker behind the open list matter.
 * One test supplies its own template; the others use the list the dropdown builds by itself.
 */
using System.Numerics;
using Lantern.Engine.Events;
using Lantern.Engine.Tests.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class DropdownTests : EventFixture
{
    /// <summary>
    /// Holds the reported indices in order. Setting the value from code reports too, so a test that
    /// prepares a selection clears this first.
    /// </summary>
    readonly List<int> mPicked = new();

    Dropdown MakeDropdown(Canvas canvas)
    {
        var dropdown = Target("Dropdown", canvas.Transform, 100, 500, 200, 40).Node.AddComponent<Dropdown>();
        var caption = Box("Label", dropdown.Transform, 0, 0, 0, 0).Node.AddComponent<Text>();
        // With a zero size and anchors spanning the parent, the caption covers the whole dropdown;
        // it is kept out of raycasts so that it does not take the hits there.
        caption.rectTransform.AnchorMax = Vector2.One;
        caption.raycastTarget = false;
        dropdown.captionText = caption;
        dropdown.AddOptions(new[] { "Red", "Green", "Blue" });
        dropdown.onValueChanged.AddListener(mPicked.Add);
        return dropdown;
    }

    [Fact]
    public void AClickOpensAListAboveEverythingAndPickingAnOptionSelectsItAndCloses()
    {
        var canvas = RaycastCanvas();
        var dropdown = MakeDropdown(canvas);
        // something drawn over the area the list opens into
        Target("Cover", RaycastCanvas("Overlay", 100).Transform, 0, 0, 720, 500);
        FrameLoop.Step();
        Assert.Equal("Red", dropdown.captionText.text);

        input.Click(new Vector2(150, 520));
        Assert.True(dropdown.IsExpanded);
        // The dropdown's bottom is at y 500 and the items are 40 high, so the third spans 380 to
        // 420 and its middle is 400.
        var hits = HitsAt(150, 500 - 40 * 2 - 20); // the third item
        Assert.Equal("Item 2", hits[0].node.Name);
        Assert.Equal(Dropdown.POPUP_ORDER, hits[0].sortingOrder);

        input.Click(new Vector2(150, 500 - 40 * 2 - 20));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Blue", dropdown.captionText.text);
        Assert.Equal(new[] { 2 }, mPicked);
        // The hits are checked after a frame, when the closed list must no longer receive any.
        FrameLoop.Step();
        Assert.DoesNotContain(HitsAt(150, 420), h => h.node.Name.StartsWith("Item"));
    }

    [Fact]
    public void APressOutsideTheListClosesItWithoutChangingTheSelection()
    {
        var canvas = RaycastCanvas();
        var dropdown = MakeDropdown(canvas);
        var button = Target("Button", canvas.Transform, 500, 100, 100, 100).Node.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        input.Click(new Vector2(150, 520));
        Assert.True(dropdown.IsExpanded);
        input.Click(new Vector2(550, 150)); // the blocker takes it
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Empty(mPicked);
        // The blocker went away with the list, so the same press now reaches the button.
        input.Click(new Vector2(550, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ATemplateGivesTheListItsLookWithOneItemPerOption()
    {
        var canvas = RaycastCanvas();
        var dropdown = MakeDropdown(canvas);
        // template: a 200 × 150 panel below the dropdown, content with 4 units of margin, a 30-unit item
        var template = Target("Template", dropdown.Transform, 0, -150, 200, 150).rectTransform;
        // The height of 38 is one 30-unit item plus 4 units of margin above and below; the opened
        // list keeps that margin of 8 whatever the number of options.
        var contentRt = Box("Content", template, 0, 0, 0, 38);
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(1, 1);
        contentRt.Pivot = new Vector2(0.5f, 1);
        var item = Box("Item", contentRt, 0, 0, 0, 30);
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.Pivot = new Vector2(0.5f, 1);
        item.AnchoredPosition = new Vector2(0, -4);
        var toggle = item.Node.AddComponent<Toggle>();
        toggle.targetGraphic = item.Node.AddComponent<Image>();
        var check = Box("Check", item, 0, 0, 10, 10).Node.AddComponent<Image>();
        toggle.graphic = check;
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        var label = Box("Item Label", item, 20, 0, 150, 30).Node.AddComponent<Text>();
        dropdown.template = template;
        dropdown.itemText = label;
        // The template stays hidden; what opens is a separate node named "Dropdown List" under the
        // canvas.
        template.Node.SetActive(false);
        dropdown.value = 1;
        mPicked.Clear();
        FrameLoop.Step();

        input.Click(new Vector2(150, 520));
        var list = canvas.Transform.Find("Dropdown List");
        Assert.NotNull(list);
        var content = list.Find("Content");
        Assert.Equal(3 * 30 + 8, ((RectTransform)content).Rect.height);
        // The panel's 150 is an upper size here: three items need 3 × 30 + 8 = 98, so it shrinks.
        Assert.Equal(98f, ((RectTransform)list).Rect.height); // shrunk to its content
        var items = Enumerable.Range(0, 3).Select(i => content.Find("Item " + i).Node).ToArray();
        Assert.Equal(new[] { "Red", "Green", "Blue" }, items.Select(n => n.Transform.Find("Item Label").Node.GetComponent<Text>().text));
        Assert.Equal(new[] { false, true, false }, items.Select(n => n.GetComponent<Toggle>().isOn));
        // The item that served as the pattern is still in the content, but inactive, so it is
        // neither seen nor counted as an option.
        Assert.False(content.Find("Item").Node.ActiveSelf);

        // the list sits where the template was: its top at the dropdown's bottom
        input.Click(new Vector2(150, 500 - 4 - 30 * 2 - 15));
        Assert.Equal(new[] { 2 }, mPicked);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void TheValueIsClampedToTheOptions()
    {
        var dropdown = MakeDropdown(RaycastCanvas());
        // Three options allow 0 to 2. The listener receives the clamped index, not the 7 or -3
        // that was asked for.
        dropdown.value = 7;
        Assert.Equal(2, dropdown.value);
        dropdown.value = -3;
        Assert.Equal(0, dropdown.value);
        Assert.Equal(new[] { 2, 0 }, mPicked);
        dropdown.ClearOptions();
        Assert.Equal("", dropdown.captionText.text);
    }
}
