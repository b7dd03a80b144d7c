using Lantern.Engine.Notifications;

namespace Lantern.Host;

/// <summary>Last boot step: the managers' start-up and the scripts (built with the boot sequence).</summary>
public class StartupCommand : SimpleCommand
{
    public override void Execute(INotification notification)
    {
        AppFacade.Instance.GetManager<LuaManager>()?.Initialize();
    }
}
