using System.Collections.Concurrent;
using System.Text;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// One Lua 5.3 state with the binding layer installed: standard libraries, the host object table,
/// the module searcher and file functions going through the current <see cref="LuaFileLoader"/>,
/// the preloaded native modules, and the classes that generated glue registers.
/// Main thread only. Every host-to-Lua call runs protected; a Lua error arrives as
/// <see cref="LuaException"/> with the Lua message and traceback, and the stack is restored first.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    static readonly object mStatesLock = new();
    static LuaState[] mStates = new LuaState[8];

    IntPtr mL;
    readonly int mId;
    readonly LuaFileLoader mLoader;
    readonly ConcurrentQueue<int> mPendingUnrefs = new();
    readonly Dictionary<string, LuaFunctionRef> mNamedFunctions = new(StringComparer.Ordinal);
    Exception mPendingHostException;
    internal readonly LuaStringCache mStrings = new();

    /// <summary>
    /// Creates the state: standard libraries, core library, file functions, searcher, preloads. Runs
    /// no script. Without a loader it takes the installed one, else a new one of its own.
    /// </summary>
    public LuaState(LuaFileLoader loader = null)
    {
        mLoader = loader ?? LuaFileLoader.Instance ?? new LuaFileLoader();
        mL = lt_newstate();
        if (mL == IntPtr.Zero) throw new LuaException("cannot create a Lua state (out of memory)");
        lock (mStatesLock)
        {
            int id = Array.IndexOf(mStates, null, 1);
            if (id < 0)
            {
                id = mStates.Length;
                Array.Resize(ref mStates, mStates.Length * 2);
            }
            mStates[id] = this;
            mId = id;
        }
        lt_setextra(mL, mId);
        try
        {
            OpenObjects();
            OpenCore();
            Preload();
            lua_settop(mL, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main thread of the state (zero once closed).</summary>
    public IntPtr L => mL;

    public bool IsOpen => mL != IntPtr.Zero;

    public LuaFileLoader Loader => mLoader;

    /// <summary>
    /// Tells whether a host object can still be used; null (the default) takes every object as
    /// usable. A method call on an unusable object raises "called on a destroyed ...", and in Lua
    /// such an object equals the null object.
    /// </summary>
    public Func<object, bool> Liveness
    {
        get => mLiveness;
        set => mLiveness = value;
    }

    internal Func<object, bool> mLiveness;

    /// <summary>The state that owns the thread <paramref name="L"/> (main thread or coroutine).</summary>
    public static LuaState FromL(IntPtr L) => mStates[GetExtra(L)];

    internal void CheckOpen()
    {
        if (mL == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
    }

    // ---------------------------------------------------------------- running code

    /// <summary>Runs a chunk of Lua source and discards its results.</summary>
    public void DoString(string chunk, string chunkName = "LuaState.DoString")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk of Lua source and returns its first result converted to T.</summary>
    public T DoString<T>(string chunk, string chunkName = "LuaState.DoString")
    {
        CheckOpen();
        int top = lua_gettop(mL);
        Load(Encoding.UTF8.GetBytes(chunk), chunkName);
        PCall(0, 1, top);
        try { return LuaValues.To<T>(mL, -1); }
        finally { lua_settop(mL, top); }
    }

    public void DoBuffer(byte[] chunk, string chunkName)
    {
        CheckOpen();
        int top = lua_gettop(mL);
        Load(chunk, chunkName);
        PCall(0, 0, top);
        lua_settop(mL, top);
    }

    /// <summary>
    /// Runs a file read through the file loader under the chunk name "@" + name (".lua" added when
    /// missing). A file the loader cannot provide raises "cannot open" with the places searched.
    /// </summary>
    public void DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        CheckOpen();
        var bytes = mLoader.ReadFile(fileName);
        if (bytes == null) throw new LuaException(CannotOpen(fileName));
        DoBuffer(bytes, ChunkName(fileName));
    }

    /// <summary>require(name) from the host; returns the module value converted to T.</summary>
    public T Require<T>(string module)
    {
        CheckOpen();
        int top = lua_gettop(mL);
        PushPath("require");
        LuaValues.PushString(mL, module);
        PCall(1, 1, top);
        try { return LuaValues.To<T>(mL, -1); }
        finally { lua_settop(mL, top); }
    }

    public void Require(string module) => Require<object>(module);

    internal string CannotOpen(string fileName) => "cannot open " + fileName + mLoader.FindFileError(fileName) + mLoader.SuggestModules(fileName, false);

    internal static string ChunkName(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        return "@" + name;
    }

    /// <summary>
    /// Compiles a text chunk without running it: null when it compiles, else Lua's message
    /// ("name:line: ..."; the chunk name without its "@"). Binary chunks are refused as everywhere.
    /// </summary>
    public string Compile(byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        CheckOpen();
        int top = lua_gettop(mL);
        try
        {
            Load(chunk, chunkName);
            return null;
        }
        catch (LuaException e) { return e.Message; }
        finally { lua_settop(mL, top); }
    }

    void Load(byte[] chunk, string chunkName)
    {
        int status;
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            status = lt_loadbuffer(mL, p, (nuint)chunk.Length, n);
        if (status != LUA_OK)
        {
            var msg = LuaValues.ToDisplayString(mL, -1);
            lua_pop(mL, 1);
            throw new LuaException(msg);
        }
    }

    // No try/finally around the native calls: nothing managed can unwind through the C frames
    // (glue turns every exception into a Lua error), and inside a try the P/Invoke is not inlined.

    /// <summary>Calls the function below <paramref name="nargs"/> arguments; on error restores the stack to <paramref name="top"/> and throws.</summary>
    internal void PCall(int nargs, int nresults, int top)
    {
        mCallDepth++;
        int status = lt_pcall(mL, nargs, nresults);
        mCallDepth--;
        if (status == LUA_OK) return;
        ThrowError(top);
    }

    /// <summary><see cref="PCall"/> for a function pushed with <see cref="LuaApi.lt_pushref"/> (its handler already below it).</summary>
    internal void PCallRef(int nargs, int nresults, int top)
    {
        mCallDepth++;
        int status = lt_pcallref(mL, top, nargs, nresults);
        mCallDepth--;
        if (status == LUA_OK) return;
        ThrowError(top);
    }

    int mCallDepth;

    /// <summary>True while Lua code of this state runs (a host call made from a script sees it).</summary>
    public bool IsRunning => mCallDepth > 0;

    internal void ThrowError(int top)
    {
        var msg = LuaValues.ToDisplayString(mL, -1);
        lua_settop(mL, top);
        var inner = mPendingHostException;
        mPendingHostException = null;
        throw new LuaException(msg, inner);
    }

    /// <summary>Remembers the host exception that a host function turned into a Lua error, for the host caller that catches it.</summary>
    internal void NoteHostException(Exception e) => mPendingHostException = e;

    // ---------------------------------------------------------------- globals and functions

    /// <summary>The value reached by a dotted global name ("a.b.c"), read without metamethods; null when absent.</summary>
    public object this[string path]
    {
        get
        {
            CheckOpen();
            int top = lua_gettop(mL);
            PushPath(path);
            try { return LuaValues.ToAny(mL, -1); }
            finally { lua_settop(mL, top); }
        }
        set => SetGlobal(path, value);
    }

    /// <summary>Sets a global (a dotted name sets the field of the table before the last dot, which must exist).</summary>
    public void SetGlobal(string path, object value)
    {
        CheckOpen();
        int top = lua_gettop(mL);
        int dot = path.LastIndexOf('.');
        if (dot < 0) lua_rawgeti(mL, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        else if (PushPath(path.Substring(0, dot)) != LUA_TTABLE)
        {
            lua_settop(mL, top);
            throw new ArgumentException($"cannot set {path}: {path.Substring(0, dot)} is not a table");
        }
        try
        {
            LuaValues.PushString(mL, dot < 0 ? path : path.Substring(dot + 1));
            LuaValues.PushAny(mL, value);
            LuaCalls.RawSet(mL, -3);
        }
        finally { lua_settop(mL, top); }
    }

    int PushPath(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes) return LuaCalls.GetPath(mL, p);
    }

    /// <summary>
    /// A handle to the function reached by a dotted global name, or null when the name does not lead
    /// to a function. A name whose handle is still alive returns that handle with one more holder.
    /// The name is walked with ordinary indexing (a handler reached through an __index is found); an
    /// __index that raises is logged as a failed lookup and gives null.
    /// </summary>
    public LuaFunctionRef GetFunction(string name) => GetFunction(name, out _);

    /// <summary><see cref="GetFunction(string)"/>; <paramref name="lookupFailed"/> tells a raising __index (logged) from a plain miss.</summary>
    public LuaFunctionRef GetFunction(string name, out bool lookupFailed)
    {
        lookupFailed = false;
        if (mL == IntPtr.Zero || string.IsNullOrEmpty(name)) return null;
        if (mNamedFunctions.TryGetValue(name, out var known))
        {
            if (known.IsAlive)
            {
                known.AddRef();
                return known;
            }
            mNamedFunctions.Remove(name);
        }
        int top = lua_gettop(mL);
        int type;
        int status;
        mCallDepth++;
        fixed (byte* p = Encoding.UTF8.GetBytes(name + "\0"))
            status = lt_findpath(mL, p, &type);
        mCallDepth--;
        if (status != LUA_OK)
        {
            var message = LuaValues.ToDisplayString(mL, -1);
            lua_settop(mL, top);
            mPendingHostException = null;
            lookupFailed = true;
            Log(LuaLogLevel.Error, "Lua function lookup failed: " + name + ": " + message);
            return null;
        }
        if (type != LUA_TFUNCTION)
        {
            lua_settop(mL, top);
            return null;
        }
        var handle = new LuaFunctionRef(this, lt_ref(mL));
        lua_settop(mL, top);
        mNamedFunctions[name] = handle;
        return handle;
    }

    /// <summary>A handle to the table reached by a dotted global name, or null.</summary>
    public LuaTable GetTable(string name)
    {
        CheckOpen();
        int top = lua_gettop(mL);
        if (PushPath(name) != LUA_TTABLE)
        {
            lua_settop(mL, top);
            return null;
        }
        var table = new LuaTable(this, lt_ref(mL));
        lua_settop(mL, top);
        return table;
    }

    /// <summary>Calls the global function reached by a dotted name with no arguments, if it exists; true when it did.</summary>
    public bool CallIfDefined(string name)
    {
        CheckOpen();
        int top = lua_gettop(mL);
        if (PushPath(name) != LUA_TFUNCTION)
        {
            lua_settop(mL, top);
            return false;
        }
        PCall(0, 0, top);
        lua_settop(mL, top);
        return true;
    }

    // ---------------------------------------------------------------- references

    /// <summary>Registry reference of the value on top of the stack (popped).</summary>
    internal int Ref() => lt_ref(mL);

    /// <summary>Queues a registry reference for release in the next release step (any thread).</summary>
    internal void QueueUnref(int reference) => mPendingUnrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (mL != IntPtr.Zero && reference > 0) lt_unref(mL, reference);
    }

    /// <summary>Releases the Lua values of handles the host dropped without disposing them.</summary>
    public void ReleasePendingRefs()
    {
        if (mL == IntPtr.Zero) return;
        while (mPendingUnrefs.TryDequeue(out var r)) lt_unref(mL, r);
    }

    public int PendingRefCount => mPendingUnrefs.Count;

    // ---------------------------------------------------------------- collection

    /// <summary>A full Lua collection, then the release of every host object Lua no longer references.</summary>
    public void Collect()
    {
        CheckOpen();
        LuaCalls.Gc(mL, LUA_GCCOLLECT, 0);
        ReleasePendingRefs();
        ReleasePendingObjects();
    }

    /// <summary>Lua memory in use, in kilobytes.</summary>
    public int MemoryKilobytes => mL == IntPtr.Zero ? 0 : LuaCalls.Gc(mL, LUA_GCCOUNT, 0);

    public int Top => mL == IntPtr.Zero ? 0 : lua_gettop(mL);

    // ---------------------------------------------------------------- closing

    /// <summary>Closes the state. Every handle of it becomes dead; host objects it referenced are released.</summary>
    public void Dispose()
    {
        if (mL == IntPtr.Zero) return;
        if (mCallDepth > 0) throw new InvalidOperationException("the Lua state cannot be closed from inside a Lua call");
        var L = mL;
        mClosing = true;
        lua_close(L);
        mL = IntPtr.Zero;
        CloseValueTypes();
        ClearObjects();
        mNamedFunctions.Clear();
        while (mPendingUnrefs.TryDequeue(out _)) { }
        lock (mStatesLock) mStates[mId] = null;
    }

    bool mClosing;
}
