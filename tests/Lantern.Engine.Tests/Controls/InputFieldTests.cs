/*
 * Types, clicks and presses keys into an InputField and checks its text, caret, placeholder and
 * events. MakeField builds the field and records onValueChanged in mChanges and onEndEdit in
 * mEnds; Type and Key send input and step one frame so that it has been handled before the next
 * assertion. A field takes input only while focused, so the tests click it first. Editing then
 * ends with Enter, Escape or a press elsewhere, and each way leaves its own trace in the two
 * lists.
 */
using System.Numerics;
using Lantern.Engine.Events;
using Lantern.Engine.Tests.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class InputFieldTests : EventFixture
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so both lists start out empty.
    /// </summary>
    readonly List<string> mChanges = new(), mEnds = new();

    // a 300 × 50 field at (100, 100); the text fills it, the placeholder lies under it
    InputField MakeField(bool rich = false)
    {
        var canvas = RaycastCanvas();
        // A second target well away from the field, for presses that must take the focus from it.
        Target("Elsewhere", canvas.Transform, 500, 500, 100, 100);
        var fieldNode = Target("Field", canvas.Transform, 100, 100, 300, 50).Node;
        var field = rich ? fieldNode.AddComponent<RichInputField>() : fieldNode.AddComponent<InputField>();
        var holder = Box("Placeholder", field.Transform, 0, 0, 0, 0).Node.AddComponent<Text>();
        holder.rectTransform.AnchorMax = Vector2.One;
        holder.text = "Name…";
        var text = Box("Text", field.Transform, 0, 0, 0, 0).Node.AddComponent<Text>();
        text.rectTransform.AnchorMax = Vector2.One;
        text.raycastTarget = false;
        holder.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = holder;
        field.onValueChanged.AddListener(mChanges.Add);
        field.onEndEdit.AddListener(mEnds.Add);
        FrameLoop.Step();
        return field;
    }

    /// <summary>
    /// The frame step is part of the helper because input only reaches the field when a frame runs.
    /// </summary>
    void Type(string s) { input.Type(s); FrameLoop.Step(); }
    void Key(KeyCode k) { input.TapKey(k); FrameLoop.Step(); }

    [Fact]
    public void AClickFocusesTypingGoesInAtTheCaretAndEnterEndsTheEditing()
    {
        var field = MakeField();
        Assert.True(field.placeholder.Enabled);
        input.Click(new Vector2(200, 125));
        Assert.True(field.isFocused);
        Assert.Same(field.Node, EventSystem.current.currentSelected);

        Type("Hi ");
        Type("你好");
        Assert.Equal("Hi 你好", field.text);
        Assert.Equal("Hi 你好", field.textComponent.text);
        Assert.False(field.placeholder.Enabled);
        Key(KeyCode.Backspace);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        // After the Backspace the text is "Hi 你" with the caret at 4; two steps left put it at 2,
        // so the "!" lands right after "Hi".
        Type("!");
        Key(KeyCode.End);
        Type("世");
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal("i! 你世", field.text);
        // Characters typed within one frame are reported as one change, so "你好" adds a single
        // entry. Moving the caret with the arrows, Home or End reports nothing.
        Assert.Equal(new[] { "Hi ", "Hi 你好", "Hi 你", "Hi! 你", "Hi! 你世", "i! 你世" }, mChanges);
        Assert.Empty(mEnds);

        Key(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "i! 你世" }, mEnds);
        Type("ignored");
        Assert.Equal("i! 你世", field.text);
    }

    [Fact]
    public void SurrogatePairsAreOneCharacterAndTheLimitNeverSplitsOne()
    {
        var field = MakeField();
        field.characterLimit = 5;
        input.Click(new Vector2(200, 125));
        // The limit counts UTF-16 units: two letters, two units for the emoji and the "c" make 5,
        // so the "d" is dropped.
        Type("ab😀cd");
        Assert.Equal("ab😀c", field.text); // 5 units
        Key(KeyCode.LeftArrow);
        // The caret stands after the emoji, and one Backspace removes both of its units.
        Key(KeyCode.Backspace);
        Assert.Equal("abc", field.text);
        // "abc" leaves room for two units, so "x" and "y" go in before the "c" while "z" and the
        // emoji are refused. The caret ends up after the "y", at 4.
        Type("xyz😀");
        Assert.Equal("abxyc", field.text);
        Assert.Equal(4, field.caretPosition);
    }

    [Fact]
    public void EscapeRestoresTheTextAndAPressElsewhereKeepsIt()
    {
        var field = MakeField();
        field.text = "old";
        // Setting the text from code reports a change as well, which would otherwise head the
        // list.
        mChanges.Clear();
        input.Click(new Vector2(200, 125));
        // "old" is only 36 units wide, so the click lies beyond its end and the caret goes behind
        // the last letter.
        Type("er");
        // Escape brings back the text from when the editing began. That is a change and also an
        // end of editing, so both events carry "old".
        Key(KeyCode.Escape);
        Assert.Equal("old", field.text);
        Assert.Equal(new[] { "older", "old" }, mChanges);
        Assert.Equal(new[] { "old" }, mEnds);

        input.Click(new Vector2(200, 125));
        Type("!");
        input.Click(new Vector2(550, 550));
        Assert.False(field.isFocused);
        Assert.Null(EventSystem.current.currentSelected);
        Assert.Equal(new[] { "old", "old!" }, mEnds);
    }

    /// <summary>
    /// A minus counts only as the first character and a decimal point only once; a refused
    /// character is skipped and the ones after it still go in. Alphanumeric takes neither the space
    /// nor "你" here, and even Standard leaves out the tab and the control character.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-1a2-3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab-1 你c", "ab1c")]
    [InlineData(InputField.ContentType.Standard, "a\tb\u0001c", "abc")]
    public void ContentTypesFilterWhatIsTyped(InputField.ContentType type, string typed, string expected)
    {
        var field = MakeField();
        field.contentType = type;
        input.Click(new Vector2(200, 125));
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void PasswordsShowStarsAndMultiLineFieldsTakeEnterAsANewLine()
    {
        var field = MakeField();
        field.contentType = InputField.ContentType.Password;
        field.lineType = InputField.LineType.MultiLineNewline;
        input.Click(new Vector2(200, 125));
        Type("ab");
        Key(KeyCode.Return);
        Type("c");
        Assert.Equal("ab\nc", field.text);
        // The newline is masked like any other character, so four characters give four stars while
        // the text itself stays readable.
        Assert.Equal("****", field.textComponent.text);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void TheCaretFollowsTheTextBlinksAndHidesWhenEditingEnds()
    {
        var field = MakeField();
        input.Click(new Vector2(200, 125));
        var caret = field.textComponent.Transform.Find("Caret").Node;
        Assert.True(caret.ActiveSelf);
        float x0 = caret.RectTransform.AnchoredPosition.X;
        Type("abcd"); // box glyphs: 12 units per letter at size 24
        Assert.Equal(x0 + 48f, caret.RectTransform.AnchoredPosition.X, 3);

        var image = caret.GetComponent<Image>();
        var seen = new HashSet<bool>();
        // Ninety frames are enough to see the image both on and off. The blink switches the image;
        // the caret's node stays active until editing ends.
        for (int i = 0; i < 90; i++) { FrameLoop.Step(); seen.Add(image.Enabled); }
        Assert.Equal(2, seen.Count);

        // a click into the text puts the caret at the nearest character boundary
        input.Click(new Vector2(field.textComponent.rectTransform.Position.X + x0 + 25f, 125));
        // 25 units past the start lies between the boundaries at 24 and 36, and 24 is nearer,
        // which is the position after two letters.
        Assert.Equal(2, field.caretPosition);

        Key(KeyCode.Return);
        Assert.False(caret.ActiveSelf);
    }

    [Fact]
    public void AValidatorChangesOrRefusesEachTypedCharacter()
    {
        var field = MakeField();
        var asked = new List<string>();
        // The validator gets the text so far, the insert position and the character code.
        // Returning 0 refuses the character, so "b" is asked about with the same "A" and position
        // 1 as the refused "x".
        field.onValidateInput = (text, at, code) =>
        {
            asked.Add(text + "|" + at);
            return code == 'x' ? 0 : char.ToUpperInvariant((char)code);
        };
        input.Click(new Vector2(200, 125));
        Type("axb");
        Assert.Equal("AB", field.text);
        Assert.Equal(new[] { "|0", "A|1", "A|1" }, asked);
        // The validator's result is filtered again, so it cannot bring a control character into
        // the text.
        field.onValidateInput = (_, _, _) => '\u0007'; // a control character is still left out
        Type("c");
        Assert.Equal("AB", field.text);
    }

    [Fact]
    public void ARichInputFieldShowsItsMarkupAndPutsTheCaretAfterTheCharactersShown()
    {
        var field = (RichInputField)MakeField(rich: true);
        input.Click(new Vector2(200, 125));
        var caret = field.textComponent.Transform.Find("Caret").Node;
        float x0 = caret.RectTransform.AnchoredPosition.X;
        field.text = "<color=#ff0000>ab</color>cd";
        // caretPosition counts the raw text including its tags, although the caret is drawn by the
        // letters shown.
        field.caretPosition = field.text.Length;
        FrameLoop.Step();
        Assert.True(field.textComponent.supportRichText);
        Assert.Equal(x0 + 48f, caret.RectTransform.AnchoredPosition.X, 3); // four letters shown, 12 units each
        // The raw position is 16, but just one letter is visible before it, so the caret moves 12
        // units. It does so at once, without a frame in between.
        field.caretPosition = "<color=#ff0000>a".Length;
        Assert.Equal(x0 + 12f, caret.RectTransform.AnchoredPosition.X, 3);

        field.richText = false;
        FrameLoop.Step();
        Assert.False(field.textComponent.supportRichText);
        // A plain InputField switches rich text off on its text component, so typed tags stay
        // visible as text.
        Assert.False(MakeField().textComponent.supportRichText);
    }
}
