namespace Lantern.Host.Notifications;

/// <summary>Named go-between of a view component and the facade's notifications.</summary>
public interface IMediator
{
    /// <summary>Unique within one facade; the key for lookup and removal.</summary>
    string MediatorName { get; }

    object ViewComponent { get; set; }

    /// <summary>Names of the notifications to deliver; read once, when the mediator is registered.</summary>
    string[] ListNotificationInterests();

    void HandleNotification(INotification notification);

    /// <summary>Called by the facade after registration, once delivery has started.</summary>
    void OnRegister();

    /// <summary>Called by the facade after removal, once delivery has stopped.</summary>
    void OnRemove();
}
