using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>Class registration, called by the generated glue.</summary>
public sealed unsafe partial class LuaState
{
    int mClassIndex, mClassNewIndex;
    readonly Dictionary<Type, LuaClassInfo> mClasses = new();
    readonly List<LuaClassInfo> mClassList = new();
    readonly Dictionary<Type, int> mMetatableOf = new();
    LuaClassInfo mBuilding;

    public IReadOnlyCollection<LuaClassInfo> Classes => mClassList;

    public LuaClassInfo FindClass(Type type) => mClasses.TryGetValue(type, out var c) ? c : null;

    public LuaClassInfo FindClass(string luaName)
    {
        foreach (var c in mClassList)
            if (c.LuaName == luaName || c.Type.FullName == luaName) return c;
        return null;
    }

    internal LuaClassInfo ClassById(int id) => id >= 0 && id < mClassList.Count ? mClassList[id] : null;

    /// <summary>
    /// Starts a class: a table at <paramref name="luaName"/> (namespace tables made as needed) and,
    /// unless <paramref name="plainTable"/>, the metatable for its objects. Members follow with
    /// <see cref="AddFunction"/>, <see cref="AddProperty"/>, <see cref="AddStaticProperty"/>,
    /// <see cref="AddConstant"/>; <see cref="EndClass"/> finishes it.
    /// </summary>
    public void BeginClass(Type type, string luaName, Type baseType, bool plainTable = false)
    {
        CheckOpen();
        if (mBuilding is not null) throw new InvalidOperationException($"class {mBuilding.LuaName} is still being registered");
        if (mClasses.ContainsKey(type)) throw new InvalidOperationException($"class {type.FullName} is already registered");
        var info = new LuaClassInfo { Type = type, LuaName = luaName, BaseType = baseType, Id = mClassList.Count };
        var L = mL;

        // class table, with a metatable for static members unless it is a plain table of functions
        PushNamespaceTable(luaName);
        int table = lua_gettop(L);
        if (!plainTable)
        {
            LuaCalls.NewTable(L, 0, 0);
            info.StaticGetters = NewTableRef();
            LuaCalls.NewTable(L, 0, 0);
            info.StaticSetters = NewTableRef();
            LuaCalls.NewTable(L, 6, 4);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticGetters); LuaCalls.RawSetI(L, -2, 2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.StaticSetters); LuaCalls.RawSetI(L, -2, 3);
            LuaValues.PushString(L, luaName); LuaCalls.RawSetI(L, -2, 5);
            SetField(L, "__index", mClassIndex);
            SetField(L, "__newindex", mClassNewIndex);
            LuaValues.PushString(L, "__typeid"); lua_pushinteger(L, info.Id); LuaCalls.RawSet(L, -3);
            lua_setmetatable(L, table);
        }
        lua_pushvalue(L, table);
        info.ClassTable = lt_ref(L);
        lua_settop(L, table - 1);

        if (!plainTable)
        {
            info.Metatable = NewInstanceMetatable(luaName, info);
            mMetatableOf.Clear();
        }
        mClasses[type] = info;
        mClassList.Add(info);
        mBuilding = info;
    }

    public void EndClass()
    {
        mBuilding = null;
    }

    /// <summary>A function in the class table: a static operation, or an instance one called as obj:Name().</summary>
    public void AddFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        var info = Building();
        lua_rawgeti(mL, LUA_REGISTRYINDEX, info.ClassTable);
        LuaValues.PushString(mL, name);
        LuaCalls.PushFunction(mL, fn);
        LuaCalls.RawSet(mL, -3);
        lua_settop(mL, -2);
    }

    /// <summary>An instance field or property; a null getter or setter makes it write-only or read-only.</summary>
    public void AddProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        var info = Building();
        if (info.Metatable == 0) throw new InvalidOperationException($"{info.LuaName} is a plain table and has no instance members");
        if (getter != null) SetFunction(info.Getters, name, getter);
        if (setter != null) SetFunction(info.Setters, name, setter);
    }

    public void AddStaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        var info = Building();
        if (info.Metatable == 0) throw new InvalidOperationException($"{info.LuaName} is a plain table and has no properties");
        if (getter != null) SetFunction(info.StaticGetters, name, getter);
        if (setter != null) SetFunction(info.StaticSetters, name, setter);
    }

    /// <summary>A constant in the class table (a number, string or boolean, read as Class.NAME).</summary>
    public void AddConstant(string name, object value)
    {
        var info = Building();
        lua_rawgeti(mL, LUA_REGISTRYINDEX, info.ClassTable);
        LuaValues.PushString(mL, name);
        LuaValues.PushAny(mL, value);
        LuaCalls.RawSet(mL, -3);
        lua_settop(mL, -2);
    }

    /// <summary>
    /// Links every registered class to its registered base classes (after a set of registrations):
    /// objects look members up in flattened tables of the class and all its bases, class tables
    /// fall back to the base class table for static members.
    /// </summary>
    public void LinkClasses()
    {
        CheckOpen();
        var L = mL;
        var chain = new List<LuaClassInfo>();
        foreach (var info in mClassList)
        {
            if (info.Metatable == 0) continue;
            chain.Clear();
            for (var c = info; c is not null; c = NearestRegisteredBase(c.BaseType ?? c.Type.BaseType)) chain.Add(c);
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.Metatable); // top+1
            LuaCalls.NewTable(L, 0, 16); // +2 methods
            LuaCalls.NewTable(L, 0, 16); // +3 getters
            LuaCalls.NewTable(L, 0, 8);  // +4 setters
            for (int k = chain.Count - 1; k >= 0; k--)
            {
                var c = chain[k];
                lua_rawgeti(L, LUA_REGISTRYINDEX, c.ClassTable); LuaCalls.Merge(L, -1, top + 2); lua_settop(L, -2);
                lua_rawgeti(L, LUA_REGISTRYINDEX, c.Getters); LuaCalls.Merge(L, -1, top + 3); lua_settop(L, -2);
                lua_rawgeti(L, LUA_REGISTRYINDEX, c.Setters); LuaCalls.Merge(L, -1, top + 4); lua_settop(L, -2);
            }
            // an array object indexes 0-based through GetValue and SetValue
            if (typeof(Array).IsAssignableFrom(info.Type))
            {
                lt_pusharrayitems(L);
                LuaValues.PushString(L, "set_Item"); lua_rotate(L, -2, 1); LuaCalls.RawSet(L, top + 2);
                LuaValues.PushString(L, "get_Item"); lua_rotate(L, -2, 1); LuaCalls.RawSet(L, top + 2);
            }
            // one table for __index: getters, with methods and constants taking the names they share
            LuaValues.PushString(L, "__index");
            LuaCalls.NewTable(L, 0, 32);
            LuaCalls.Merge(L, top + 3, -1);
            LuaCalls.Merge(L, top + 2, -1);
            LuaValues.PushString(L, info.LuaName);
            LuaCalls.MakeIndex(L);
            LuaCalls.RawSet(L, top + 1);
            LuaValues.PushString(L, "__newindex");
            lua_pushvalue(L, top + 4);
            lua_pushvalue(L, top + 2);
            LuaValues.PushString(L, info.LuaName);
            lua_pushvalue(L, top + 3);
            LuaCalls.MakeNewIndex(L);
            LuaCalls.RawSet(L, top + 1);
            // pairs(collection) walks its enumerator
            if (typeof(System.Collections.IEnumerable).IsAssignableFrom(info.Type) && info.Type != typeof(string))
            {
                LuaValues.PushString(L, "__pairs");
                lt_pushpairs(L, typeof(System.Collections.IDictionary).IsAssignableFrom(info.Type) ? 1 : 0);
                LuaCalls.RawSet(L, top + 1);
            }
            lua_settop(L, top);

            var baseInfo = chain.Count > 1 ? chain[1] : null;
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassTable);
            lua_getmetatable(L, -1);
            if (baseInfo is null) lua_pushnil(L);
            else lua_rawgeti(L, LUA_REGISTRYINDEX, baseInfo.ClassTable);
            LuaCalls.RawSetI(L, -2, 4);
            lua_settop(L, top);
        }
        mMetatableOf.Clear();
    }

    LuaClassInfo NearestRegisteredBase(Type t)
    {
        for (; t is not null; t = t.BaseType)
            if (mClasses.TryGetValue(t, out var c) && c.Metatable != 0) return c;
        return null;
    }

    /// <summary>The metatable for objects of a runtime type: its own class, else the nearest registered base.</summary>
    internal int MetatableOf(Type type)
    {
        if (mMetatableOf.TryGetValue(type, out int mt)) return mt;
        var info = NearestRegisteredBase(type);
        // an object whose classes are not bound (a collection's enumerator) takes a bound interface it has
        if (info is null || info.Type == typeof(object))
            foreach (var i in type.GetInterfaces())
                if (mClasses.TryGetValue(i, out var c) && c.Metatable != 0) { info = c; break; }
        mt = info?.Metatable ?? mObjectMetatable;
        mMetatableOf[type] = mt;
        return mt;
    }

    LuaClassInfo Building() => mBuilding ?? throw new InvalidOperationException("no class is being registered (BeginClass first)");

    int NewTableRef() => lt_ref(mL);

    // Accessors are kept as bare function pointers: the member lookup calls them on its own frame.
    void SetFunction(int tableRef, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_rawgeti(mL, LUA_REGISTRYINDEX, tableRef);
        LuaValues.PushString(mL, name);
        lua_pushlightuserdata(mL, (IntPtr)fn);
        LuaCalls.RawSet(mL, -3);
        lua_settop(mL, -2);
    }

    static void SetField(IntPtr L, string key, int valueRef)
    {
        LuaValues.PushString(L, key);
        lua_rawgeti(L, LUA_REGISTRYINDEX, valueRef);
        LuaCalls.RawSet(L, -3);
    }

    static void SetField(IntPtr L, string key, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaValues.PushString(L, key);
        LuaCalls.PushFunction(L, fn);
        LuaCalls.RawSet(L, -3);
    }

    /// <summary>Builds an instance metatable; its member lookup closures are made by <see cref="LinkClasses"/>.</summary>
    int NewInstanceMetatable(string name, LuaClassInfo info)
    {
        var L = mL;
        LuaCalls.NewTable(L, 0, 8);
        if (info is not null)
        {
            LuaCalls.NewTable(L, 0, 0); info.Getters = lt_ref(L);
            LuaCalls.NewTable(L, 0, 0); info.Setters = lt_ref(L);
        }
        // members of an unlinked class: none yet
        LuaValues.PushString(L, "__index");
        LuaCalls.NewTable(L, 0, 0);
        LuaValues.PushString(L, name);
        LuaCalls.MakeIndex(L);
        LuaCalls.RawSet(L, -3);
        LuaValues.PushString(L, "__newindex");
        LuaCalls.NewTable(L, 0, 0);
        lua_pushnil(L);
        LuaValues.PushString(L, name);
        LuaCalls.NewTable(L, 0, 0);
        LuaCalls.MakeNewIndex(L);
        LuaCalls.RawSet(L, -3);
        SetField(L, "__gc", &ObjectGc);
        SetField(L, "__eq", &ObjectEq);
        SetField(L, "__tostring", &ObjectToString);
        LuaValues.PushString(L, "__name"); LuaValues.PushString(L, name); LuaCalls.RawSet(L, -3);
        return lt_ref(L);
    }

    /// <summary>
    /// Pushes the table at a dotted name, creating it and the namespace tables on the way. A new
    /// namespace table reads unknown names as nil, but remembers the miss for a later error message
    /// (the C side's namespace index).
    /// </summary>
    void PushNamespaceTable(string luaName)
    {
        var L = mL;
        var parts = luaName.Split('.');
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        for (int k = 0; k < parts.Length; k++)
        {
            var part = parts[k];
            LuaValues.PushString(L, part);
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                LuaCalls.NewTable(L, 0, 4);
                if (k < parts.Length - 1) SetNamespaceMetatable(L, string.Join('.', parts, 0, k + 1));
                LuaValues.PushString(L, part);
                lua_pushvalue(L, -2);
                LuaCalls.RawSet(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    static void SetNamespaceMetatable(IntPtr L, string name)
    {
        LuaCalls.NewTable(L, 0, 2);
        LuaValues.PushString(L, "__index");
        lt_pushnamespaceindex(L);
        LuaCalls.RawSet(L, -3);
        LuaValues.PushString(L, "__name");
        LuaValues.PushString(L, name);
        LuaCalls.RawSet(L, -3);
        lua_setmetatable(L, -2);
    }
}
