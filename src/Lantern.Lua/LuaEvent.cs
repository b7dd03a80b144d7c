using System.Runtime.CompilerServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// An event of a host object (or class) as scripts see it: reading <c>obj.SomeEvent</c> gives one,
/// and <c>Add(fn)</c> and <c>Remove(fn)</c> subscribe a Lua function and take it off again. The
/// handlers scripts added are kept per object and event, so a later read removes the same ones.
/// </summary>
public sealed class LuaEvent
{
    sealed class Handlers { public readonly List<(LuaFunctionRef Function, Delegate Handler)> List = new(); }

    static readonly ConditionalWeakTable<object, Dictionary<string, Handlers>> mAll = new();

    readonly string mName;
    readonly Handlers mHandlers;
    readonly Action<Delegate> mAdd, mRemove;
    readonly Func<LuaFunctionRef, Delegate> mWrap;

    LuaEvent(string name, Handlers handlers, Action<Delegate> add, Action<Delegate> remove, Func<LuaFunctionRef, Delegate> wrap)
    {
        mName = name;
        mHandlers = handlers;
        mAdd = add;
        mRemove = remove;
        mWrap = wrap;
    }

    /// <summary>The event <paramref name="name"/> of <paramref name="owner"/> (the object, or the type for a static event).</summary>
    public static LuaEvent Of(object owner, string name, Action<Delegate> add, Action<Delegate> remove, Func<LuaFunctionRef, Delegate> wrap)
    {
        var events = mAll.GetOrCreateValue(owner);
        Handlers handlers;
        lock (events)
            if (!events.TryGetValue(name, out handlers)) events[name] = handlers = new Handlers();
        return new LuaEvent(name, handlers, add, remove, wrap);
    }

    /// <summary>How many Lua functions scripts have added and not removed.</summary>
    public int Count => mHandlers.List.Count;

    public void Add(LuaFunctionRef function)
    {
        if (function is null) throw new ArgumentNullException(nameof(function), "a function to add to " + mName + " is needed");
        var handler = mWrap(function);
        mAdd(handler);
        mHandlers.List.Add((function, handler));
    }

    /// <summary>Takes off the last added handler of that Lua function; false when it was not added.</summary>
    public bool Remove(LuaFunctionRef function)
    {
        if (function is null) return false;
        var list = mHandlers.List;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!Same(list[i].Function, function)) continue;
            mRemove(list[i].Handler);
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Takes off every handler scripts added.</summary>
    public void RemoveAll()
    {
        foreach (var (_, handler) in mHandlers.List) mRemove(handler);
        mHandlers.List.Clear();
    }

    static bool Same(LuaFunctionRef a, LuaFunctionRef b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (!a.IsAlive || !b.IsAlive || a.State != b.State) return false;
        var L = a.State.L;
        int top = lua_gettop(L);
        a.Push(L);
        b.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return same;
    }

    public override string ToString() => "event " + mName;
}
