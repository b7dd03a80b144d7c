/*
 * Follows SDKAdapter in both directions between Lua scripts and native code. Inbound, a text sent
 * to the adapter's node waits for the next frame, is split at "|" and handed to sdk_mgr.message.
 * Outbound, script calls and the back key end up as recorded plug-in calls. SdkScripts supplies
 * the Lua state, the receiver and the recording plug-ins, and must exist before the first
 * GetInstance, which picks up the plug-ins.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.Services.Native;

public class SDKAdapterTests : IDisposable
{
    readonly SdkScripts mScripts = new();

    public void Dispose() => mScripts.Dispose();

    /// <summary>
    /// The text is cut at every "|" and only the first two pieces are used: "x|a|b" gives name x
    /// and payload a, and b is dropped. A missing second piece becomes an empty string, not nil, so
    /// the receiver can rely on two strings.
    /// </summary>
    [Theory]
    [InlineData("msg|{}", "string:msg|string:{}")]
    [InlineData("x|a|b", "string:x|string:a")]
    [InlineData("logout|", "string:logout|string:")]
    [InlineData("plain", "string:plain|string:")]
    [InlineData("|only", "string:|string:only")]
    public void ANativeMessageReachesTheLuaReceiverAsNameAndPayload(string message, string received)
    {
        SDKAdapter.GetInstance();
        NativeBridge.SendMessage(SDKAdapter.GO_NAME, SDKAdapter.MESSAGE_METHOD, message);
        Assert.Equal("", mScripts.Received); // delivered in the next frame
        FrameLoop.Step();
        Assert.Equal(received, mScripts.Received);
        Assert.True(mScripts.WasLogged("SDK: " + message));
    }

    [Fact]
    public void TheReceiverIsLookedUpOnceAndKept()
    {
        var adapter = SDKAdapter.GetInstance();
        // Calls OnMessage directly, which skips the queue, so no frame is needed before checking
        // what arrived.
        adapter.OnMessage("a|1");
        // The first message made the adapter keep a reference to the function. Replacing the table
        // entry afterwards has no effect, so scripts must define their receiver before the first
        // message.
        mScripts.Lua.State.DoString("sdk_mgr.message = function() error('the new receiver must not be called') end");
        adapter.OnMessage("b|2");
        Assert.Equal("string:a|string:1;string:b|string:2", mScripts.Received);
    }

    [Fact]
    public void WithoutAReceiverAMessageIsLoggedAndDropped()
    {
        // Removed before any message came, so the adapter has no kept function to fall back on.
        // The lost message is logged in full and nothing is thrown.
        mScripts.Lua.State.DoString("sdk_mgr = nil");
        SDKAdapter.GetInstance().OnMessage("login|{}");
        Assert.True(mScripts.WasLogged("A native message found no Lua receiver sdk_mgr.message: login|{}"));
    }

    [Fact]
    public void GetInstanceMakesOneKeptNodeAndInitialisesItsPluginsOnce()
    {
        var a = SDKAdapter.GetInstance();
        var b = SDKAdapter.GetInstance();
        Assert.Same(a, b);
        Assert.Equal(SDKAdapter.GO_NAME, a.Node.Name);
        Assert.True(SceneManager.IsKeptAcrossLoads(a.Node));
        Assert.Equal(1, mScripts.Plugins.Initialized);
        // Lua compares the two results as the same object, so scripts share the one adapter too.
        Assert.Equal(1, mScripts.Lua.State.DoString<int>("return SDKAdapter.GetInstance() == SDKAdapter.GetInstance() and 1 or 0"));
    }

    /// <summary>
    /// Exit follows the key going down, not its being held: the press counts once over two frames,
    /// and the tap after the release counts again.
    /// </summary>
    [Fact]
    public void TheBackKeyCallsExitEachTimeItGoesDown()
    {
        SDKAdapter.GetInstance();
        var input = new ScriptedInput();
        FrameLoop.Step();
        input.PressKey(KeyCode.Escape);
        FrameLoop.Step();
        FrameLoop.Step(); // held: no second call
        input.ReleaseKey(KeyCode.Escape);
        FrameLoop.Step();
        input.TapKey(KeyCode.Escape);
        FrameLoop.Step();
        Assert.Equal(new[] { "exit()", "exit()" }, mScripts.Plugins.Calls);
    }

    [Fact]
    public void ScriptsCallEveryNativeMethodWithItsArgumentsInOrder()
    {
        // Only this method gets a prepared result. The recorder returns it because its type
        // matches the string asked for.
        mScripts.Plugins.Results["getDeviceID"] = "dev-1";
        var id = mScripts.Lua.State.DoString<string>("""
            local sdk = SDKAdapter.GetInstance()
            sdk:Login(3) sdk:Logout() sdk:Bind(2) sdk:Help() sdk:Upload('{"a":1}', 5) sdk:PlayAD(1, "gold") sdk:CopyText("hi")
            return sdk:GetDeviceID()
            """);
        Assert.Equal("dev-1", id);
        // Lua numbers have to arrive as int and texts as string, since the native side picks its
        // method by exact argument types.
        Assert.Equal(new[]
        {
            "login(int 3)", "logout()", "bind(int 2)", "help()", "upload(string {\"a\":1}, int 5)",
            "playAD(int 1, string gold)", "copyText(string hi)", "getDeviceID()",
        }, mScripts.Plugins.Calls);
    }

    /// <summary>
    /// Reading either member raises an error inside pcall, which then returns false. A plain nil
    /// would have given true, so this tells a blocked member from an absent value.
    /// </summary>
    [Fact]
    public void ScriptsCannotReachTheMessageEntryOrThePost()
    {
        Assert.Equal("false false", mScripts.Lua.State.DoString<string>(
            "local s = SDKAdapter.GetInstance() return tostring(pcall(function() return s.OnMessage end)) .. ' ' .. tostring(pcall(function() return s.WebRequest end))"));
    }
}
