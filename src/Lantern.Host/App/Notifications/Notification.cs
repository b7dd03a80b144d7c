/*
 * Carries one send's data: the facade builds a single instance and passes it to the command, then
 * to the mediators in turn.
 */
namespace Lantern.Host.Notifications;

/// <summary>Immutable notification record.</summary>
public sealed class Notification : INotification
{
    public string Name { get; }
    /// <summary>
    /// Only the reference is fixed, so a handler that mutates the object changes what later
    /// handlers see.
    /// </summary>
    public object Body { get; }
    public string Type { get; }

    public Notification(string name, object body = null, string type = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name), "A notification needs a name.");
        Body = body;
        Type = type;
    }

    public override string ToString() =>
        "Notification " + Name + " (body: " + (Body?.ToString() ?? "none") + ", type: " + (Type ?? "none") + ")";
}
