using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// The scripts' one way to the native side (login, binding, adverts, the clipboard, the device id)
/// and the native side's way back: its text messages ("name|payload") go to the Lua function
/// "sdk_mgr.message". The back key asks the native side to "exit". Also runs the scripts' small
/// HTTP requests as frame tasks on its node.
/// </summary>
public partial class SDKAdapter : Behaviour, INativeMessageReceiver
{
    /// <summary>The adapter's node; native messages are addressed to it by this name.</summary>
    public const string GO_NAME = "SDKAdapter";

    /// <summary>The Lua function that receives native messages.</summary>
    public const string LUA_RECEIVER = "sdk_mgr.message";

    /// <summary>The method name native messages are sent to.</summary>
    public const string MESSAGE_METHOD = "OnMessage";

    sealed class Holder
    {
        public SDKAdapter Instance;
        // The desktop build's variant; tests put their own.
        public Func<INativePlugins> MakePlugins = () => new DefaultPlugins();
    }

    INativePlugins mPlugins;
    LuaFunctionRef mCallback;

    /// <summary>The adapter of this run, made with its node on first use.</summary>
    public static SDKAdapter GetInstance()
    {
        var holder = EngineContext.Current.Get<Holder>();
        if (holder.Instance) return holder.Instance;
        var node = new Node(GO_NAME);
        SceneManager.KeepAcrossLoads(node);
        var adapter = node.AddComponent<SDKAdapter>();
        holder.Instance = adapter;
        adapter.mPlugins = holder.MakePlugins();
        adapter.mPlugins.Initialize();
        return adapter;
    }

    /// <summary>Which variant the next <see cref="GetInstance"/> makes.</summary>
    internal static void UsePlugins(Func<INativePlugins> make) =>
        EngineContext.Current.Get<Holder>().MakePlugins = make ?? throw new ArgumentNullException(nameof(make));

    internal INativePlugins Plugins => mPlugins;

    public void Login(int type) => mPlugins.Call("login", type);

    public void Logout() => mPlugins.Call("logout");

    public void Bind(int type) => mPlugins.Call("bind", type);

    public void Help() => mPlugins.Call("help");

    public void Upload(string json, int type) => mPlugins.Call("upload", json, type);

    public void PlayAD(int type, string key) => mPlugins.Call("playAD", type, key);

    public void CopyText(string text) => mPlugins.Call("copyText", text);

    /// <summary>The native device identifier; nil when the call fails or the native side has none.</summary>
    public string GetDeviceID() => mPlugins.Call<string>("getDeviceID");

    protected override void Update()
    {
        // the system back key arrives as Escape
        if (Input.GetKeyDown(KeyCode.Escape)) mPlugins.Call("exit", NativeCalls.NO_ARGS);
    }

    void INativeMessageReceiver.OnNativeMessage(string method, string message)
    {
        if (method == MESSAGE_METHOD) OnMessage(message);
        else EngineLog.Warning("SDKAdapter has no method for a native message: " + method);
    }

    /// <summary>A native message: "name|payload" goes to "sdk_mgr.message" as (name, payload).</summary>
    public void OnMessage(string param)
    {
        param ??= "";
        Util.Log("SDK: " + param);
        if (mCallback is null || !mCallback.IsAlive)
        {
            mCallback?.Dispose();
            var lua = AppFacade.Instance.GetManager<LuaManager>();
            mCallback = lua?.GetFunction(LUA_RECEIVER);
            if (mCallback is null)
            {
                EngineLog.Warning("A native message found no Lua receiver " + LUA_RECEIVER + ": " + param);
                return;
            }
        }
        var (name, payload) = Split(param);
        mCallback.Call(name, payload);
    }

    /// <summary>The first piece before "|" and the second after it; later pieces are dropped, a missing one is "".</summary>
    internal static (string Name, string Payload) Split(string param)
    {
        int first = param.IndexOf('|');
        if (first < 0) return (param, "");
        int second = param.IndexOf('|', first + 1);
        var payload = second < 0 ? param[(first + 1)..] : param[(first + 1)..second];
        return (param[..first], payload);
    }

    protected override void OnDestroy()
    {
        mCallback?.Dispose();
        mCallback = null;
    }
}
