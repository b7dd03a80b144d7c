namespace Lantern.Engine;

/// <summary>Text clipboard; the window backend provides the system's, headless runs keep it in memory.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
