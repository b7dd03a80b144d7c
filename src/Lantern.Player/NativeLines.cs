using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Player;

/// <summary>Native messages typed by hand: every non-blank line of a reader goes to the SDK adapter.</summary>
public static class NativeLines
{
    /// <summary>Reads <paramref name="reader"/> on a background thread until it ends.</summary>
    public static Thread Start(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var thread = new Thread(() => Pump(reader)) { IsBackground = true, Name = "native-stdin" };
        thread.Start();
        return thread;
    }

    static void Pump(TextReader reader)
    {
        string line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Trim().Length == 0) continue;
            NativeBridge.SendMessage(SDKAdapter.GO_NAME, SDKAdapter.MESSAGE_METHOD, line);
        }
    }
}
