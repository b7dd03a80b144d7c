using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Owner of the one Lua state. Not a <see cref="Manager"/>: it implements the registry's interface itself.</summary>
public class LuaManager : Behaviour, IManager
{
    public void Initialize()
    {
    }
}
