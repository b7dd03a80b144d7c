namespace Lantern.Host.Notifications;

/// <summary>
/// Work bound to a notification name. The facade creates a fresh command for every notification
/// of that name, so a command may keep per-run state in its fields.
/// </summary>
public interface ICommand
{
    void Execute(INotification notification);
}
