using Lantern.Engine;
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

/// <summary>A fresh engine and a started Lua state with the test bindings, scripts read from a temp folder.</summary>
public class LuaSandbox : IDisposable
{
    public readonly string Dir;
    public readonly LuaFileLoader Loader;
    public readonly LuaState Lua;
    public readonly List<(LogLevel level, string text)> Logged = new();
    public readonly List<string> Printed = new();
    readonly Action<LogLevel, string> mListener;
    readonly Action<string> mOldPrint;

    public LuaSandbox(bool start = true)
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        mListener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        EngineLog.MessageLogged += mListener;
        mOldPrint = LuaState.PrintHandler;
        LuaState.PrintHandler = Printed.Add;
        Dir = Path.Combine(Path.GetTempPath(), "lantern-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Loader = new LuaFileLoader();
        Loader.AddSearchPath(Dir + "/?.lua");
        Lua = new LuaState(Loader);
        LuaCoreBindings.Register(Lua);
        TestBindings.Register(Lua);
        if (start) Lua.Start();
    }

    public void Write(string relative, string source)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public T Eval<T>(string expression) => Lua.DoString<T>("return " + expression);

    public void Run(string chunk) => Lua.DoString(chunk);

    public LuaException Error(string chunk) => Assert.Throws<LuaException>(() => Lua.DoString(chunk));

    public virtual void Dispose()
    {
        Lua.Dispose();
        LuaState.PrintHandler = mOldPrint;
        EngineLog.MessageLogged -= mListener;
        Runtime.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
