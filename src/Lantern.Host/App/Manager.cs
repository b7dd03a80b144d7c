using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Base of the managers: a component of the main node that knows the facade.</summary>
public class Manager : Behaviour, IManager
{
    AppFacade mFacade;

    /// <summary>
    /// The facade whose registry added this manager. Reached on first use, not in the constructor,
    /// so making a manager never makes a facade.
    /// </summary>
    public AppFacade facade
    {
        get => mFacade ??= AppFacade.Instance;
        set => mFacade = value;
    }

    public bool isInit;

    public virtual void Initialize()
    {
        isInit = true;
    }
}
