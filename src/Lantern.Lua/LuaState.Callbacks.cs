namespace Lantern.Lua;

/// <summary>Factories that wrap a Lua function into a host callback type (registered by the generated glue).</summary>
public sealed partial class LuaState
{
    readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> mCallbackFactories = new();

    public void AddCallbackFactory(Type delegateType, Func<LuaFunctionRef, Delegate> factory)
    {
        mCallbackFactories[delegateType] = factory;
    }

    public bool HasCallbackFactory(Type delegateType) => mCallbackFactories.ContainsKey(delegateType);

    /// <summary>The Lua function wrapped into a callback of the given kind; raises for a kind no glue knows.</summary>
    public Delegate ToCallback(Type delegateType, LuaFunctionRef function)
    {
        if (function is null) return null;
        if (mCallbackFactories.TryGetValue(delegateType, out var make)) return make(function);
        throw new ArgumentException($"no callback factory for {delegateType.Name}: bind a member that takes it");
    }

    public T ToCallback<T>(LuaFunctionRef function) where T : Delegate => (T)ToCallback(typeof(T), function);
}
