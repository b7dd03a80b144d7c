namespace Lantern.Host.Notifications;

/// <summary>Base of commands and mediators: knows its facade and sends notifications through it.</summary>
public abstract class Notifier
{
    /// <summary>
    /// The facade that created this command or registered this mediator; null before that.
    /// Set by the facade only, so an object can never talk to a facade that does not know it.
    /// </summary>
    public Facade Facade { get; internal set; }

    public void SendNotification(string name, object body = null, string type = null)
    {
        if (Facade == null)
            throw new InvalidOperationException(
                GetType().Name + " cannot send \"" + name + "\": it has no facade yet (register it with a facade first).");
        Facade.SendNotification(name, body, type);
    }
}
