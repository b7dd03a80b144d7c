using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The desktop variant. "copyText" puts its text on the system clipboard, "getDeviceID" gives the
/// engine's device identifier (a hash of the machine id, the user and the application id, never
/// the machine id itself), "exit" (the back key) closes the window. Any other name goes to the
/// desktop stand-in for the native side when one is installed (<see cref="NativeBridge.DesktopSide"/>),
/// and is ignored otherwise.
/// </summary>
public class DefaultPlugins : MappedPlugins
{
    public override void Initialize()
    {
        base.Initialize();
        Register("copyText", args =>
        {
            Application.Clipboard = TextArgument("copyText", args, 0);
            return null;
        });
        Register("getDeviceID", _ => Application.DeviceUniqueIdentifier);
        Register("exit", _ =>
        {
            FrameLoop.Quit();
            return null;
        });
    }

    protected override object Unmapped(string method, object[] args)
    {
        var side = NativeBridge.DesktopSide;
        if (side == null) return null;
        try
        {
            return side.Call<object>(method, args);
        }
        catch (Exception ex)
        {
            NativeCalls.LogFailure(method, ex);
            return null;
        }
    }
}
