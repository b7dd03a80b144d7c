using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Lua;

/// <summary>
/// Finds the two native libraries before the first call into them: the system's Lua, opened with
/// global symbols so that the Debian C modules (lpeg, cjson) bind to the same interpreter, and the
/// project's own C side, which the build puts beside this assembly.
/// </summary>
internal static unsafe partial class NativeLibraries
{
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen")]
    private static partial IntPtr dlopen(byte* file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial byte* dlerror();

    static IntPtr mLua, mLantern;

#pragma warning disable CA2255 // the resolver must be in place before any call into the libraries
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name == LuaApi.LUA) return Lua();
        if (name == LuaApi.LANTERN)
        {
            Lua();
            return Lantern();
        }
        return IntPtr.Zero;
    }

    static IntPtr Lua()
    {
        if (mLua != IntPtr.Zero) return mLua;
        fixed (byte* so = "liblua5.3.so.0\0"u8)
        {
            var h = dlopen(so, RTLD_NOW | RTLD_GLOBAL);
            if (h == IntPtr.Zero)
                throw new DllNotFoundException("cannot load the Lua 5.3 library liblua5.3.so.0 (Debian package liblua5.3-0): " + LastError());
            mLua = h;
        }
        return mLua;
    }

    static IntPtr Lantern()
    {
        if (mLantern != IntPtr.Zero) return mLantern;
        var candidates = new[]
        {
            Path.Combine(Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location) ?? "", LuaApi.LANTERN),
            Path.Combine(AppContext.BaseDirectory, LuaApi.LANTERN),
        };
        foreach (var file in candidates)
            if (File.Exists(file)) return mLantern = NativeLibrary.Load(file);
        throw new DllNotFoundException($"cannot find {LuaApi.LANTERN} beside the Lua binding layer ({candidates[0]}); the build compiles it from src/Lantern.Lua/c");
    }

    static string LastError()
    {
        var e = dlerror();
        return e == null ? "" : Marshal.PtrToStringUTF8((IntPtr)e);
    }
}
