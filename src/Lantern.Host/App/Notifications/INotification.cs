namespace Lantern.Host.Notifications;

/// <summary>A named message sent through a facade to its command and its interested mediators.</summary>
public interface INotification
{
    string Name { get; }

    /// <summary>Optional payload; null when the sender gave none.</summary>
    object Body { get; }

    /// <summary>Optional sub-kind of the message; null when the sender gave none.</summary>
    string Type { get; }
}
