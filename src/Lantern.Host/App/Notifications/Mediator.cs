/*
 * Holds a fixed name, which the facade uses as the mediator's key, and a view component that may
 * be null or replaced later.
 */
namespace Lantern.Host.Notifications;

/// <summary>Mediator base: every hook does nothing until a subclass overrides it.</summary>
public class Mediator : Notifier, IMediator
{
    public string MediatorName { get; }
    public object ViewComponent { get; set; }

    public Mediator(string mediatorName, object viewComponent = null)
    {
        if (string.IsNullOrEmpty(mediatorName))
            throw new ArgumentException("A mediator needs a non-empty name.", nameof(mediatorName));
        MediatorName = mediatorName;
        ViewComponent = viewComponent;
    }

    /// <summary>
    /// With no interests listed the facade delivers nothing, so a subclass overriding only
    /// HandleNotification receives no notifications.
    /// </summary>
    public virtual string[] ListNotificationInterests() => Array.Empty<string>();

    public virtual void HandleNotification(INotification notification) { }

    public virtual void OnRegister() { }

    public virtual void OnRemove() { }
}
