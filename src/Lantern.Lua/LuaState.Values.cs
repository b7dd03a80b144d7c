using System.Runtime.InteropServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>The value types of the registry that this state opens, and the references the host keeps to Lua values.</summary>
public sealed unsafe partial class LuaState
{
    readonly List<LuaValueType> mValueTypes = new(LuaValueTypes.BUILT_IN);
    LuaShape* mShapes;    // one per registered kind; MetatableRef 0 where this state has not opened it
    int mShapeCount;
    int[] mOpenKinds = Array.Empty<int>();
    int[] mKeyRefs = Array.Empty<int>(); // registry refs of the field names, interned once for the C side

    /// <summary>True once the value types are open (after <see cref="Start"/>).</summary>
    public bool ValueTypesOpen => mShapes != null;

    /// <summary>The value types this state opens: the built-in ones and those added.</summary>
    public IReadOnlyList<LuaValueType> ValueTypes => mValueTypes;

    /// <summary>
    /// Adds a registered value type (and the ones nested in it) to those the state opens; when the
    /// value types are open already they open again, so its class table must exist by then.
    /// </summary>
    public void AddValueType(LuaValueType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (mValueTypes.Contains(type)) return;
        foreach (var f in type.Fields) if (f.Nested is not null) AddValueType(f.Nested);
        mValueTypes.Add(type);
        if (ValueTypesOpen) OpenValueTypes();
    }

    /// <summary>
    /// Starts the state: runs the bootstrap "scriptkit.lua" through the file loader, then keeps
    /// references to the value types it defines so that the host can hand such values to Lua.
    /// </summary>
    public void Start()
    {
        DoFile("scriptkit.lua");
        OpenValueTypes();
    }

    /// <summary>Takes the global class tables of the state's value types (Vector2, Vector3, ...) as their metatables.</summary>
    public void OpenValueTypes()
    {
        CheckOpen();
        var registered = LuaValueTypes.Snapshot;
        var metatables = new int[mValueTypes.Count];
        var addresses = new IntPtr[mValueTypes.Count];
        for (int k = 0; k < mValueTypes.Count; k++)
        {
            int top = lua_gettop(mL);
            if (PushPath(mValueTypes[k].Name) != LUA_TTABLE)
            {
                lua_settop(mL, top);
                foreach (var r in metatables) if (r > 0) lt_unref(mL, r);
                throw new LuaException($"the value type {mValueTypes[k].Name} is not defined (scriptkit.lua defines it)");
            }
            addresses[k] = lua_topointer(mL, -1);
            metatables[k] = lt_ref(mL);
            lua_settop(mL, top);
        }
        CloseValueTypes();

        // field names, interned once: a registry ref by name, which the C side reads in one step
        var keyOf = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in mValueTypes)
            foreach (var f in t.Fields)
                if (!keyOf.ContainsKey(f.Name))
                {
                    LuaValues.PushString(mL, f.Name);
                    keyOf[f.Name] = lt_ref(mL);
                }
        mKeyRefs = keyOf.Values.ToArray();

        mShapeCount = registered.Length;
        mShapes = (LuaShape*)NativeMemory.AllocZeroed((nuint)(mShapeCount * sizeof(LuaShape)));
        var open = new int[mValueTypes.Count];
        for (int k = 0; k < mValueTypes.Count; k++)
        {
            var t = mValueTypes[k];
            var shape = mShapes + t.Kind;
            shape->MetatableRef = metatables[k];
            shape->Metatable = addresses[k];
            shape->Count = t.Fields.Count;
            for (int i = 0; i < t.Fields.Count; i++)
            {
                var f = t.Fields[i];
                shape->Keys[i] = keyOf[f.Name];
                shape->Nested[i] = f.Nested is null ? 0 : (ulong)(mShapes + f.Nested.Kind);
                shape->Missing[i] = f.Missing;
            }
            open[k] = t.Kind;
        }
        mOpenKinds = open;
    }

    void CloseValueTypes()
    {
        if (mShapes == null) return;
        if (mL != IntPtr.Zero)
        {
            for (int k = 0; k < mShapeCount; k++) if (mShapes[k].MetatableRef > 0) lt_unref(mL, mShapes[k].MetatableRef);
            foreach (int r in mKeyRefs) lt_unref(mL, r);
        }
        NativeMemory.Free(mShapes);
        mShapes = null;
        mShapeCount = 0;
        mOpenKinds = Array.Empty<int>();
        mKeyRefs = Array.Empty<int>();
    }

    /// <summary>The shape of kind k in this state, or null when the state has not opened it.</summary>
    LuaShape* ShapeOf(int kind) =>
        (uint)kind < (uint)mShapeCount && mShapes[kind].MetatableRef != 0 ? mShapes + kind : null;

    internal void PushValue(IntPtr L, int kind, float* v) => LuaCalls.PushValue(L, OpenShape(kind), v);

    /// <summary>The shape of kind k; raises when the state has not opened it.</summary>
    internal LuaShape* OpenShape(int kind)
    {
        var shape = ShapeOf(kind);
        if (shape == null) throw NotOpen(kind);
        return shape;
    }

    LuaException NotOpen(int kind)
    {
        var name = LuaValueTypes.ByKind(kind).Name;
        return mShapes == null
            ? new LuaException($"cannot pass a {name} to Lua: the value types are not open (scriptkit.lua has not run)")
            : new LuaException($"cannot pass a {name} to Lua: the state does not open that value type (LuaState.AddValueType)");
    }

    /// <summary>The kind of the value-type table at idx, or -1.</summary>
    internal int ValueKindAt(IntPtr L, int idx)
    {
        if (mShapes == null) return -1;
        var mt = lt_tablemetatable(L, idx);
        if (mt == IntPtr.Zero) return -1;
        foreach (int k in mOpenKinds)
            if (mShapes[k].Metatable == mt) return k;
        return -1;
    }

    internal bool IsValueKind(IntPtr L, int idx, int kind)
    {
        var shape = ShapeOf(kind);
        return shape != null && lt_tablemetatable(L, idx) == shape->Metatable;
    }

    /// <summary>Reads the value-type table at idx into <paramref name="v"/> when it is of the kind (one native call).</summary>
    internal bool TryReadValue(IntPtr L, int idx, int kind, float* v)
    {
        var shape = ShapeOf(kind);
        return shape != null && lt_checkvalue(L, idx, shape, v) != 0;
    }

    /// <summary>Reads the fields of any table at idx as the kind (missing ones read their defaults).</summary>
    internal void ReadValue(IntPtr L, int idx, int kind, float* v)
    {
        var shape = ShapeOf(kind);
        if (shape == null) throw NotOpen(kind);
        lt_tovalue(L, idx, shape, v);
    }

    /// <summary>A new reference to the value at idx, wrapped by <paramref name="make"/>.</summary>
    internal T NewRef<T>(IntPtr L, int idx, Func<LuaState, int, T> make)
    {
        lua_pushvalue(L, idx);
        return make(this, lt_ref(L));
    }
}
