/*
 * Reads, writes and calls one Lua table held through its registry reference. Each accessor gets
 * the Lua thread and the earlier stack top from BeginRead, works on the table now on top of the
 * stack, and then sets the stack back to that top. The calls push their arguments between
 * BeginCall and EndCall, which is told how many there are.
 */
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>A host-held Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>A field read without metamethods.</summary>
    public object this[string key]
    {
        get
        {
            var L = BeginRead(out int top);
            LuaValues.PushString(L, key);
            // The raw read replaces the key with the field's value, so the result is at -1 and the
            // table below it.
            lua_rawget(L, -2);
            try { return LuaValues.ToAny(L, -1); }
            finally { lua_settop(L, top); }
        }
        set
        {
            var L = BeginRead(out int top);
            try
            {
                // Key first, then value: this leaves the table at -3, where RawSet looks for it. A
                // null value goes in as nil, which removes the field.
                LuaValues.PushString(L, key);
                LuaValues.PushAny(L, value);
                LuaCalls.RawSet(L, -3);
            }
            finally { lua_settop(L, top); }
        }
    }

    public object this[long index]
    {
        get
        {
            var L = BeginRead(out int top);
            lua_rawgeti(L, -1, index);
            try { return LuaValues.ToAny(L, -1); }
            finally { lua_settop(L, top); }
        }
    }

    public int Length
    {
        get
        {
            var L = BeginRead(out int top);
            // The raw length ignores __len, and for a sequence with holes Lua may return any
            // border.
            var n = (int)lua_rawlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>Calls the table (its __call metamethod) with arguments, discarding results.</summary>
    public void Call() { var L = BeginCall(out int top); EndCall(L, 0, top); }
    public void Call<T1>(T1 a1) { var L = BeginCall(out int top); LuaValues.Push(L, a1); EndCall(L, 1, top); }
    public void Call<T1, T2>(T1 a1, T2 a2) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); EndCall(L, 2, top); }
}
