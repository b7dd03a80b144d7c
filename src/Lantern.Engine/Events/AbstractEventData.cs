namespace Lantern.Engine.Events;

/// <summary>Base of every event record: a handler may mark it used.</summary>
public abstract class AbstractEventData
{
    protected bool mUsed;

    public virtual bool used => mUsed;

    public virtual void Use() => mUsed = true;

    public virtual void Reset() => mUsed = false;
}
