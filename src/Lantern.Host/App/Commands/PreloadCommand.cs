using Lantern.Engine.Notifications;

namespace Lantern.Host;

/// <summary>Second boot step: the loading screen and the managers (built with the boot sequence).</summary>
public class PreloadCommand : SimpleCommand
{
    public override void Execute(INotification notification)
    {
        // The Lua state is built as soon as its manager is attached.
        AppFacade.Instance.AddManager<LuaManager>();
        // Development set-up: no version check, so the scripts start right away.
        if (!Const.BundleMode) SendNotification(Note.STARTUP);
    }
}
