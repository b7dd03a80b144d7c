using Lantern.Engine;
using Lantern.Host.Tests.LuaHost;

namespace Lantern.Host.Tests.Services.Native;

/// <summary>Plug-ins that record every call and answer results set per method.</summary>
public sealed class RecordingPlugins : INativePlugins
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, object> Results = new();
    public int Initialized;

    public void Initialize() => Initialized++;

    public void Call(string method, params object[] args) => Calls.Add(Describe(method, args));

    public T Call<T>(string method, params object[] args)
    {
        Calls.Add(Describe(method, args));
        return Results.TryGetValue(method, out var r) && r is T t ? t : default;
    }

    /// <summary>"login(int 3)", "upload(string {}, int 5)".</summary>
    public static string Describe(string method, object[] args) =>
        method + "(" + string.Join(", ", args.Select(a => a switch { int i => "int " + i, string s => "string " + s, null => "nil", _ => a.GetType().Name })) + ")";
}

/// <summary>
/// A stand-in for the Android activity: methods with fixed parameter types, which fail the way a
/// Java bridge does (no such method, argument types that match no signature, an error inside).
/// </summary>
public sealed class RecordingBridge : INativeBridge
{
    public readonly List<string> Calls = new();
    readonly Dictionary<string, (Type[] Params, Func<object[], object> Body)> mMethods = new();

    public RecordingBridge Method(string name, Type[] parameters, Func<object[], object> body = null)
    {
        mMethods[name] = (parameters, body ?? (_ => null));
        return this;
    }

    public void Call(string method, object[] args) => Invoke(method, args);

    public T Call<T>(string method, object[] args)
    {
        var result = Invoke(method, args);
        if (result is null) return default;
        if (result is T t) return t;
        throw new InvalidCastException("the result of " + method + " is a " + result.GetType().Name + ", not a " + typeof(T).Name);
    }

    object Invoke(string method, object[] args)
    {
        if (!mMethods.TryGetValue(method, out var m)) throw new MissingMethodException("no method with name='" + method + "' signature='()'");
        if (args.Length != m.Params.Length || args.Where((a, i) => a?.GetType() != m.Params[i]).Any())
            throw new MissingMethodException("no method with name='" + method + "' for the arguments " + RecordingPlugins.Describe(method, args));
        Calls.Add(RecordingPlugins.Describe(method, args));
        return m.Body(args);
    }
}

/// <summary>A Lua state whose "sdk_mgr.message" records what it receives, and an adapter on recording plug-ins.</summary>
public sealed class SdkScripts : IDisposable
{
    public const string RECEIVER = """
        received = {}
        sdk_mgr = { message = function(name, payload) received[#received + 1] = type(name) .. ":" .. tostring(name) .. "|" .. type(payload) .. ":" .. tostring(payload) end }
        function main() end
        """;

    public readonly LuaHostSandbox Sandbox = new();
    public readonly LuaManager Lua;
    public readonly RecordingPlugins Plugins = new();

    public SdkScripts(string main = RECEIVER, Func<INativePlugins> plugins = null)
    {
        Sandbox.Write("main.lua", main);
        Lua = Sandbox.AddLua();
        Lua.Initialize();
        SDKAdapter.UsePlugins(plugins ?? (() => Plugins));
    }

    /// <summary>What the receiver got, "string:name|string:payload" per message, joined by ";".</summary>
    public string Received => Lua.State.DoString<string>("return table.concat(received, ';')");

    public bool WasLogged(string text)
    {
        lock (Sandbox.Logged) return Sandbox.Logged.Any(l => l.text == text);
    }

    public List<string> Lines(string prefix)
    {
        lock (Sandbox.Logged) return Sandbox.Logged.Where(l => l.text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.text).ToList();
    }

    public void Dispose() => Sandbox.Dispose();
}
