namespace Lantern.Host.Notifications;

/// <summary>Base of the program's commands; <see cref="Notifier.Facade"/> is set before <see cref="Execute"/> runs.</summary>
public abstract class SimpleCommand : Notifier, ICommand
{
    public abstract void Execute(INotification notification);
}
