using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Base of the managers: a component of the main node that knows the facade.</summary>
public class Manager : Behaviour, IManager
{
    public AppFacade facade;
    public bool isInit;

    public Manager()
    {
        facade = AppFacade.Instance;
    }

    public virtual void Initialize()
    {
        isInit = true;
    }
}
