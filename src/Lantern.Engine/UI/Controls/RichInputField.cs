namespace Lantern.Engine.UI;

/// <summary>
/// The rich-text package's input field: with <see cref="richText"/> (the default) the markup the
/// text holds ("&lt;color=#f00&gt;red&lt;/color&gt;") shows as markup and the caret moves over the
/// characters laid out; without it the text shows as typed, as in an input field.
/// </summary>
public class RichInputField : InputField
{
    [Serialized("richText")] bool mRichText = true;

    public bool richText
    {
        get => mRichText;
        set
        {
            if (mRichText == value) return;
            mRichText = value;
            if (textComponent != null) textComponent.supportRichText = ShowsMarkup;
        }
    }

    protected override bool ShowsMarkup => mRichText && contentType != ContentType.Password;
}
