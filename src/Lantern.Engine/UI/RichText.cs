namespace Lantern.Engine.UI;

/// <summary>A text whose markup is always read; the text kind scripts use for links.</summary>
public class RichText : Text
{
    public RichText() => supportRichText = true;
}
