/*
 * Builds a form of controls from one JSON template and checks that component fields, references
 * between nodes and defaults arrive in the live controls. The template is parsed and instantiated,
 * and a frame is stepped before the controls are read. The same tree is then duplicated in two
 * ways, through written template text and through Node.Instantiate, and both results are held to
 * the same expectations.
 */
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class ControlTemplateTests : UiFixture
{
    /// <summary>
    /// A ref is a path of node names starting below the root, so "Sound/Check" leaves out "Form".
    /// References may point at children declared further down than the component that uses them, as
    /// the toggle's graphic does.
    /// </summary>
    const string JSON = """
    {
      "name": "Form", "rect": {},
      "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
      "children": [
        { "name": "Ok", "rect": {}, "components": [
            { "type": "Image" },
            { "type": "Button", "fields": { "colors": { "pressedColor": "#FF0000" }, "transition": "ColorTint" } } ] },
        { "name": "Sound", "rect": {}, "components": [
            { "type": "Image" },
            { "type": "Toggle", "fields": { "isOn": false, "graphic": { "ref": "Sound/Check" }, "toggleTransition": "None" } } ],
          "children": [ { "name": "Check", "rect": {}, "components": [ { "type": "Image" } ] } ] },
        { "name": "Volume", "rect": {}, "components": [
            { "type": "Slider", "fields": { "fillRect": { "ref": "Volume/Fill" }, "minValue": 0, "maxValue": 10, "wholeNumbers": true, "value": 3 } } ],
          "children": [ { "name": "Fill", "rect": {}, "components": [ { "type": "Image" } ] } ] },
        { "name": "List", "rect": {}, "components": [
            { "type": "Image" }, { "type": "RectMask2D" },
            { "type": "ScrollView", "fields": { "content": { "ref": "List/Content" }, "horizontal": false, "movementType": "Clamped", "decelerationRate": 0.2 } } ],
          "children": [ { "name": "Content", "rect": { "sizeDelta": [100, 600] } } ] },
        { "name": "Name", "rect": {}, "components": [
            { "type": "Image" },
            { "type": "InputField", "fields": { "textComponent": { "ref": "Name/Text" }, "placeholder": { "ref": "Name/Hint" }, "characterLimit": 8, "contentType": "Alphanumeric", "text": "bob" } } ],
          "children": [
            { "name": "Hint", "rect": {}, "components": [ { "type": "Text", "fields": { "text": "Your name" } } ] },
            { "name": "Text", "rect": {}, "components": [ { "type": "Text" } ] } ] },
        { "name": "Colour", "rect": {}, "components": [
            { "type": "Image" },
            { "type": "Dropdown", "fields": { "captionText": { "ref": "Colour/Label" }, "value": 1, "options": [ { "text": "Red" }, { "text": "Green" } ] } } ],
          "children": [ { "name": "Label", "rect": {}, "components": [ { "type": "Text" }, { "type": "ContentSizeFitter", "fields": { "horizontalFit": "PreferredSize" } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void ControlsReadTheirFieldsFromTemplatesAndWriteThemBack()
    {
        var root = Template.Parse(JSON, "Form.template").Instantiate();
        FrameLoop.Step();
        var button = root.Transform.Find("Ok").Node.GetComponent<Button>();
        Assert.Equal(Color.Red, button.colors.pressedColor);
        // Only pressedColor is given in the template, so a nested block must be merged over its
        // defaults and not replaced as a whole.
        Assert.Equal(new ColorBlock().highlightedColor, button.colors.highlightedColor); // the rest keep their defaults
        // The template names no target graphic; the button takes the Image on its own node.
        Assert.Same(button.Node.GetComponent<Image>(), button.targetGraphic);
        var toggle = root.Transform.Find("Sound").Node.GetComponent<Toggle>();
        Assert.False(toggle.isOn);
        // An unchecked toggle shows its state through the graphic's alpha, which "None" sets
        // without a fade.
        Assert.Equal(0f, toggle.graphic.tintColor.a);
        var slider = root.Transform.Find("Volume").Node.GetComponent<Slider>();
        Assert.Equal(3f, slider.value);
        // The fill's anchor is the value's share of the range: 3 / (10 - 0) = 0.3. A slider left
        // at its default range would clamp 3 to 1, so the template's maxValue has to count when
        // the value is applied.
        Assert.Equal(0.3f, slider.fillRect.AnchorMax.X, 4);
        var scroll = root.Transform.Find("List").Node.GetComponent<ScrollView>();
        Assert.Same(root.Transform.Find("List/Content"), scroll.content);
        Assert.Equal(ScrollView.MovementType.Clamped, scroll.movementType);
        var field = root.Transform.Find("Name").Node.GetComponent<InputField>();
        Assert.Equal("bob", field.textComponent.text);
        // The text "bob" came from the template, without any typing, and still hides the
        // placeholder.
        Assert.False(field.placeholder.Enabled);
        var dropdown = root.Transform.Find("Colour").Node.GetComponent<Dropdown>();
        // The value is an index from zero, so 1 selects the second option.
        Assert.Equal("Green", dropdown.captionText.text);
        Assert.Equal(60f, dropdown.captionText.rectTransform.Rect.width); // 5 letters of 12 units

        // written out and read again, a copy behaves the same and starts without listeners
        button.onClick.AddListener(() => { });
        var again = Template.Parse(Template.Write(root), "again").Instantiate();
        var copy = Node.Instantiate(root);
        foreach (var n in new[] { again, copy })
        {
            Assert.Equal(0, n.Transform.Find("Ok").Node.GetComponent<Button>().onClick.ListenerCount);
            Assert.Equal(2, n.Transform.Find("Colour").Node.GetComponent<Dropdown>().options.Count);
            Assert.Equal(8, n.Transform.Find("Name").Node.GetComponent<InputField>().characterLimit);
        }
    }
}
