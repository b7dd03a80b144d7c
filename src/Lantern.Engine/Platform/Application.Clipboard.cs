namespace Lantern.Engine;

public static partial class Application
{
    /// <summary>Text on the clipboard; setting null clears it.</summary>
    public static string Clipboard
    {
        get => A.mClipboard.GetText() ?? "";
        set => A.mClipboard.SetText(value ?? "");
    }

    /// <summary>The window backend installs the system clipboard here.</summary>
    public static void SetClipboardBackend(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        A.mClipboard = clipboard;
    }
}
