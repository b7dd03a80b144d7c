/*
 * Sets up how a state loads and prints Lua code. OpenCore registers typeof, then runs a Lua
 * prelude that receives four host callbacks as arguments and builds load, loadfile, dofile, print
 * and the package.searchers list around them. From then on loadfile and dofile read through
 * ReadFileForLua, and require reaches Searcher; both fetch their bytes from mLoader. The prelude
 * also moves the entries of package.path into mLoader through AddPath. The callbacks are static,
 * so each finds its state again with FromL.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>The binding layer's core library: file functions, the module searcher, print, typeof, preloads.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Where the build puts the binding layer's own Lua files ("scriptkit.lua").</summary>
    public static string BuiltinScriptsDir =>
        Path.Combine(Path.GetDirectoryName(typeof(LuaState).Assembly.Location) ?? AppContext.BaseDirectory, "Lua");

    /// <summary>Where print goes for states without an <see cref="OnPrint"/> of their own; null sends it to the state's log as info.</summary>
    public static Action<string> PrintHandler;

    /// <summary>Where this state's print goes; null uses <see cref="PrintHandler"/>.</summary>
    public Action<string> OnPrint { get; set; }

    /// <summary>Where this state's own log lines go; null uses <see cref="LuaLog"/>'s sink.</summary>
    public Action<LuaLogLevel, string> LogSink { get; set; }

    void Log(LuaLogLevel level, string text)
    {
        // A sink on the state replaces the shared log rather than adding to it. The pattern reads
        // the property once, so clearing it between test and call cannot cause a null call.
        if (LogSink is { } sink) sink(level, text);
        else LuaLog.Write(level, text);
    }

    // Replaces load, print, dofile and loadfile, puts the searcher right after the preload
    // searcher and drops the C searchers. Every loader takes text chunks only: Lua does not
    // verify bytecode, and a crafted chunk reads and writes outside the VM. A mode the script
    // passes loses its "b".
    const string PRELUDE = @"
local readfile, log, searcher, addpath = ...
local select, tostring, error, concat, type = select, tostring, error, table.concat, type
local gsub, format, package, open = string.gsub, string.format, package, io.open
local function textmode(mode)
  if mode == nil then return 't' end
  if type(mode) == 'string' then return (gsub(mode, 'b', '')) end
  return mode
end
local textload
do
  local load = load
  textload = function(chunk, chunkname, mode, ...)
    local f, err
    if select('#', ...) > 0 then f, err = load(chunk, chunkname, textmode(mode), (...))
    else f, err = load(chunk, chunkname, textmode(mode)) end
    return f, err
  end
end
load = textload
function loadfile(name, mode, env)
  local bytes, chunkname = readfile(name)
  if not bytes then return nil, chunkname end
  if env ~= nil then return textload(bytes, chunkname, mode, env) end
  return textload(bytes, chunkname, mode)
end
function dofile(name)
  local bytes, chunkname = readfile(name)
  if not bytes then error(chunkname, 2) end
  local f, err = textload(bytes, chunkname)
  if not f then error(err, 2) end
  return f()
end
function print(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, '\t'))
end
-- the stock file searcher over package.path (emptied below, a script may set it), as text
local function pathsearcher(name)
  local file, err = package.searchpath(name, package.path)
  if not file then return err end
  local f, ferr = open(file, 'rb')
  local bytes
  if f then bytes, ferr = f:read('a'); f:close() end
  local chunk
  if bytes then chunk, ferr = textload(bytes, '@' .. file) end
  if not chunk then error(format(""error loading module '%s' from file '%s':\n\t%s"", name, file, tostring(ferr)), 0) end
  return chunk, file
end
-- no native code from disk: only the C modules in package.preload load
local searchers = package.searchers
searchers[2], searchers[3], searchers[4] = pathsearcher, nil, nil
package.cpath = ''
package.loadlib = function() return nil, 'native libraries are not loaded from disk', 'absent' end
for entry in string.gmatch(package.path, '[^;]+') do addpath(entry) end
package.path = ''
table.insert(package.searchers, 2, searcher)
";

    /// <summary>
    /// Needs the standard libraries open and mLoader set: the prelude indexes package, string,
    /// table and io at once, and calls AddPath while it runs.
    /// </summary>
    void OpenCore()
    {
        var L = mL;
        LuaCalls.NewTable(L, 0, 0);
        LuaCalls.PushFunction(L, &TypeOf);
        LuaValues.SetGlobalFromTop(L, "typeof");
        // Clears what is left on the stack, including the table made above, so the prelude chunk
        // lands at index 1.
        lua_settop(L, 0);

        var chunk = Encoding.UTF8.GetBytes(PRELUDE);
        int status;
        // The chunk goes over with its length, but its name is a C string and needs the closing
        // zero. The leading "=" makes Lua show the name as it stands, so errors start with
        // "[lantern]:".
        fixed (byte* p = chunk)
        fixed (byte* n = "=[lantern]\0"u8)
            status = lt_loadbuffer(L, p, (nuint)chunk.Length, n);
        if (status != LUA_OK) ThrowError(0);
        // The push order must match the prelude's first line, "local readfile, log, searcher,
        // addpath = ..."; the 4 in PCall counts these arguments.
        LuaCalls.PushFunction(L, &ReadFileForLua);
        LuaCalls.PushFunction(L, &Print);
        LuaCalls.PushFunction(L, &Searcher);
        LuaCalls.PushFunction(L, &AddPath);
        PCall(4, 0, 0);
        if (!mLoader.beZip) mLoader.AddSearchPath(BuiltinScriptsDir + "/?.lua");
    }

    /// <summary>
    /// The preload searcher stays first in package.searchers, so these modules win over a script
    /// file of the same name. Results are ignored here: a missing library costs only its own
    /// module.
    /// </summary>
    void Preload()
    {
        var L = mL;
        LuaCalls.PreloadModules(L);
        PreloadNative("lpeg", "liblua5.3-lpeg.so.2", "luaopen_lpeg");
        PreloadNative("cjson", "liblua5.3-cjson.so.0", "luaopen_cjson");
        PreloadNative("cjson.safe", "liblua5.3-cjson.so.0", "luaopen_cjson_safe");
    }

    /// <summary>Puts a C module's open function into package.preload; a missing library is logged, not fatal.</summary>
    public bool PreloadNative(string name, string soname, string symbol)
    {
        CheckOpen();
        bool ok;
        // The native side takes zero-terminated strings, hence the added "\0"; the arrays stay
        // pinned for the length of the call.
        fixed (byte* n = Encoding.UTF8.GetBytes(name + "\0"))
        fixed (byte* s = Encoding.UTF8.GetBytes(soname + "\0"))
        fixed (byte* y = Encoding.UTF8.GetBytes(symbol + "\0"))
            ok = LuaCalls.PreloadNative(mL, n, s, y);
        if (!ok) Log(LuaLogLevel.Warning, $"Lua module {name} is not available: cannot load {symbol} from {soname}");
        return ok;
    }

    // readfile(name) -> bytes, "@name" | nil, "cannot open name..."
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadFileForLua(IntPtr L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, as that would end the
        // process. Everything that can throw therefore sits inside the try, and Fail turns the
        // exception into the callback's return value.
        try
        {
            var state = FromL(L);
            var name = LuaGlue.CheckString(L, 1, "loadfile");
            // A nil name is an error here, where stock Lua would read standard input. dofile comes
            // through this callback too, so its message also names 'loadfile'.
            if (name is null) throw new LuaArgumentException("bad argument #1 to 'loadfile' (string expected, got nil)");
            var bytes = state.mLoader.ReadFile(name);
            if (bytes is null)
            {
                // loadfile returns this pair to the script as it is, while dofile raises the
                // second value as its error.
                lua_pushnil(L);
                LuaValues.PushString(L, state.CannotOpen(name));
                return 2;
            }
            LuaValues.PushBytes(L, bytes);
            LuaValues.PushString(L, ChunkName(name));
            return 2;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Receives one string per print call, already joined by the prelude: print(1, nil, "x")
    /// arrives as "1\tnil\tx", with no line end, and print() arrives as "".
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Print(IntPtr L)
    {
        try
        {
            var text = LuaGlue.CheckString(L, 1, "print") ?? "";
            var state = FromL(L);
            if ((state.OnPrint ?? PrintHandler) is { } handler) handler(text);
            else state.Log(LuaLogLevel.Info, text);
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>
    /// Runs once per entry of package.path, which the prelude splits at ";": "./?.lua;/x/?.lua"
    /// gives two calls, and empty entries are skipped.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int AddPath(IntPtr L)
    {
        try
        {
            FromL(L).mLoader.AddSearchPath(LuaGlue.CheckString(L, 1, "addpath"));
            return 0;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    // The module searcher: "a.b" -> file "a/b" through the loader, compiled as "@a/b.lua".
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Searcher(IntPtr L)
    {
        try
        {
            var state = FromL(L);
            var module = LuaGlue.CheckString(L, 1, "searcher") ?? "";
            // Every dot becomes a slash, so a module name must not carry an extension: "a.lua"
            // would look for "a/lua".
            var fileName = module.Replace('.', '/');
            var bytes = state.mLoader.ReadFile(fileName);
            if (bytes is null)
            {
                // Returning a string instead of a function makes require go on to the next
                // searcher and add this text to its final "not found" message.
                LuaValues.PushString(L, state.mLoader.FindFileError(fileName) + state.mLoader.SuggestModules(fileName, true));
                return 1;
            }
            var chunkName = ChunkName(fileName);
            int status;
            fixed (byte* p = bytes)
            fixed (byte* n = Encoding.UTF8.GetBytes(chunkName + "\0"))
                status = lt_loadbuffer(L, p, (nuint)bytes.Length, n);
            // A file that exists but does not compile raises instead of returning text, so require
            // stops here and a later searcher cannot hide the syntax error.
            if (status != LUA_OK)
            {
                // The message is copied out before the pop below removes it; the new string is
                // then on top as the error value for RAISE.
                var msg = LuaValues.ToDisplayString(L, -1);
                lua_settop(L, -2);
                LuaValues.PushString(L, $"error loading module '{module}' from file '{chunkName.Substring(1)}':\n\t{msg}");
                return RAISE;
            }
            // The compiled chunk lies just below this string. require calls it with both names, so
            // for "a.b" the chunk's "..." holds "a.b" and "a/b.lua".
            LuaValues.PushString(L, chunkName.Substring(1));
            return 2;
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    // typeof(class table | object | name) -> the host type
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int TypeOf(IntPtr L)
    {
        try
        {
            var type = LuaGlue.ToType(L, 1);
            if (type is null)
            {
                // An object gives its runtime type, so a derived instance reports the derived
                // class. The null object sits in slot 0, for which ToObject returns null, so it
                // raises like any other unsuitable argument.
                if (lua_type(L, 1) == LUA_TUSERDATA && FromL(L).ToObject(L, 1) is { } o) type = o.GetType();
                else throw new LuaArgumentException("bad argument #1 to 'typeof' (class table, class name or object expected, got " + LuaValues.TypeName(L, 1) + ")");
            }
            return LuaGlue.ReturnObject(L, type);
        }
        catch (Exception e) { return LuaGlue.Fail(L, e); }
    }

    /// <summary>The host type of a class table (through its metatable's type id), or null.</summary>
    internal Type ClassTableType(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return leaves the stack
        // balanced.
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0) return null;
        LuaValues.PushString(L, "__typeid");
        // The raw read skips metamethods, so only the metatable's own "__typeid" counts. The
        // metatable is at -2 because the key was pushed above it.
        int t = lua_rawget(L, -2);
        Type result = null;
        if (t == LUA_TNUMBER) result = ClassById((int)lua_tointegerx(L, -1, null))?.Type;
        // Pops the value and the metatable, restoring the caller's stack; the id has to be read
        // before this.
        lua_settop(L, -3);
        return result;
    }
}
