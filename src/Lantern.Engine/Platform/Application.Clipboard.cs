namespace Lantern.Engine;

public static partial class Application
{
    static volatile IClipboard mClipboard = new MemoryClipboard();

    /// <summary>Text on the clipboard; setting null clears it.</summary>
    public static string Clipboard
    {
        get => mClipboard.GetText() ?? "";
        set => mClipboard.SetText(value ?? "");
    }

    /// <summary>The window backend installs the system clipboard here.</summary>
    public static void SetClipboardBackend(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        mClipboard = clipboard;
    }

    static void ResetClipboard() => mClipboard = new MemoryClipboard();
}
