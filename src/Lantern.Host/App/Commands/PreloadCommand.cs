using Lantern.Engine.Notifications;

namespace Lantern.Host;

/// <summary>Second boot step: the loading screen and the managers (built with the boot sequence).</summary>
public class PreloadCommand : SimpleCommand
{
    public override void Execute(INotification notification)
    {
    }
}
