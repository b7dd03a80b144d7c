namespace Lantern.Engine;

/// <summary>A clipboard private to this process, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    volatile string mText = "";

    public string GetText() => mText;

    public void SetText(string text) => mText = text ?? "";
}
