using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

/// <summary>A started Lua state with the test bindings, scripts read from a temp folder, the layer's log and prints caught.</summary>
public class LuaSandbox : IDisposable
{
    public readonly string Dir;
    public readonly LuaFileLoader Loader;
    public readonly LuaState Lua;
    public readonly List<(LuaLogLevel level, string text)> Logged = new();
    public readonly List<string> Printed = new();

    public LuaSandbox(bool start = true) : this(static loader => new LuaState(loader), start) { }

    /// <summary>A sandbox whose state <paramref name="newState"/> builds (with bindings of its own before the test bindings).</summary>
    protected LuaSandbox(Func<LuaFileLoader, LuaState> newState, bool start)
    {
        Dir = Path.Combine(Path.GetTempPath(), "lantern-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Loader = new LuaFileLoader();
        Loader.AddSearchPath(Dir + "/?.lua");
        Lua = newState(Loader);
        // The state's own print and log, so sandboxes side by side never see each other's lines.
        Lua.OnPrint = text => { lock (Printed) Printed.Add(text); };
        Lua.LogSink = (level, text) => { lock (Logged) Logged.Add((level, text)); };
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
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
