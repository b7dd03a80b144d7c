using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>The scriptkit value types and the references the host keeps to Lua values.</summary>
public sealed unsafe partial class LuaState
{
    static readonly string[] VALUE_TYPE_NAMES = { "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect", "Ray", "Bounds" };
    readonly int[] mValueMetatables = new int[VALUE_TYPE_NAMES.Length];
    // where the C side's keys table keeps the Vector3 metatable, for the fields of rays and bounds
    const int VECTOR3_KEY_SLOT = 15;
    int mValueKeys; // registry ref of the field names, interned once for the C side

    void OpenValueKeys()
    {
        lt_newvaluekeys(mL);
        mValueKeys = lt_ref(mL);
    }

    internal int ValueKeys => mValueKeys;

    /// <summary>True once the Lua-side value types are known (after <see cref="Start"/>).</summary>
    public bool ValueTypesOpen => mValueMetatables[0] != 0;

    /// <summary>
    /// Starts the state: runs the bootstrap "scriptkit.lua" through the file loader, then keeps
    /// references to the value types it defines so that the host can hand such values to Lua.
    /// </summary>
    public void Start()
    {
        DoFile("scriptkit.lua");
        OpenValueTypes();
    }

    /// <summary>Takes the global tables Vector2, Vector3, Vector4, Quaternion, Color, Rect, Ray and Bounds as the value types' metatables.</summary>
    public void OpenValueTypes()
    {
        CheckOpen();
        for (int k = 0; k < VALUE_TYPE_NAMES.Length; k++)
        {
            int top = lua_gettop(mL);
            if (PushPath(VALUE_TYPE_NAMES[k]) != LUA_TTABLE)
            {
                lua_settop(mL, top);
                throw new LuaException($"the value type {VALUE_TYPE_NAMES[k]} is not defined (scriptkit.lua defines it)");
            }
            if (mValueMetatables[k] != 0) lt_unref(mL, mValueMetatables[k]);
            mValueMetatables[k] = lt_ref(mL);
            lua_settop(mL, top);
        }
        lua_rawgeti(mL, LUA_REGISTRYINDEX, mValueKeys);
        lua_rawgeti(mL, LUA_REGISTRYINDEX, mValueMetatables[(int)LuaValueKind.Vector3]);
        lua_rawseti(mL, -2, VECTOR3_KEY_SLOT);
        lua_settop(mL, -2);
    }

    internal int ValueMetatable(LuaValueKind kind)
    {
        int r = mValueMetatables[(int)kind];
        if (r == 0) throw new LuaException($"cannot pass a {kind} to Lua: the value types are not open (scriptkit.lua has not run)");
        return r;
    }

    /// <summary>The value kind of the table at idx, or -1.</summary>
    internal int ValueKindAt(IntPtr L, int idx)
    {
        if (mValueMetatables[0] == 0 || lua_type(L, idx) != LUA_TTABLE) return -1;
        for (int k = 0; k < mValueMetatables.Length; k++)
            if (lt_isvalue(L, idx, mValueMetatables[k]) != 0) return k;
        return -1;
    }

    internal bool IsValueKind(IntPtr L, int idx, LuaValueKind kind)
    {
        int r = mValueMetatables[(int)kind];
        return r != 0 && lt_isvalue(L, idx, r) != 0;
    }

    /// <summary>Reads the value-type table at idx into <paramref name="v"/> when it is of the kind (one native call).</summary>
    internal bool TryReadValue(IntPtr L, int idx, LuaValueKind kind, float* v)
    {
        int r = mValueMetatables[(int)kind];
        return r != 0 && lt_checkvalue(L, idx, (int)kind, r, mValueKeys, v) != 0;
    }

    /// <summary>A new reference to the value at idx, wrapped by <paramref name="make"/>.</summary>
    internal T NewRef<T>(IntPtr L, int idx, Func<LuaState, int, T> make)
    {
        lua_pushvalue(L, idx);
        return make(this, lt_ref(L));
    }
}
