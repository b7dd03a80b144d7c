using Lantern.Engine.Notifications;

namespace Lantern.Host;

/// <summary>First boot step. The layers and the splash screen join it with the window; for now it moves straight on.</summary>
public class SplashCommand : SimpleCommand
{
    public override void Execute(INotification notification)
    {
        SendNotification(Note.PRELOAD);
    }
}
