/*
 * Runs network events through a real LuaState and checks what the Lua handlers stored. Each test
 * defines a global Network table, gives the manager a StateScripts sink before Initialize, queues
 * events with AddEvent and delivers them with a single FrameLoop.Step. Results are read back by
 * evaluating Lua expressions, so the payload bytes are compared inside Lua.
 */
using Lantern.Engine;
using Lantern.Host;
using Lantern.Lua;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>Events reaching real Lua functions: the payload arrives as a byte string.</summary>
public class LuaByteStringTests : HostSandbox
{
    [Fact]
    public void MessagesArriveAsByteStringsWithZerosAndEmptiesKept()
    {
        using var lua = new LuaState();
        lua.DoString(@"
            Network = {}
            got = {}
            function Network.OnMessage(bytes) got[#got + 1] = bytes end
            function Network.OnConnected() got[#got + 1] = 'connected' end");
        var node = new Node("Managers");
        var net = node.AddComponent<NetworkManager>();
        net.Scripts = new StateScripts(lua);
        net.Initialize();

        net.AddEvent(Protocal.Message, new byte[] { 0x41, 0, 0x42 });
        net.AddEvent(Protocal.Message, Array.Empty<byte>());
        net.AddEvent(Protocal.Connected, null);
        net.AddEvent(Protocal.Disconnected, null); // not defined in Lua: dropped
        FrameLoop.Step();

        // Four events went in, but the one without a Lua function adds nothing, which leaves three
        // entries with 'connected' as the third.
        Assert.Equal(3, lua.DoString<long>("return #got"));
        // The doubled backslash reaches Lua as an escape for a zero byte; the length of 3 shows
        // that the string was not cut there.
        Assert.True(lua.DoString<bool>("return got[1] == 'A\\0B' and #got[1] == 3"));
        Assert.True(lua.DoString<bool>("return got[2] == ''"));
        Assert.Equal("connected", lua.DoString<string>("return got[3]"));

        EngineObject.DestroyImmediate(node);
        Assert.True(lua.DoString<bool>("return Network.OnMessage ~= nil")); // released, not removed
    }

    [Fact]
    public void AnErrorInOneHandlerIsLoggedWithItsTracebackAndTheRestOfTheFrameIsDelivered()
    {
        using var lua = new LuaState();
        // OnMessage captures the local check, which is why the traceback names it as an upvalue.
        // It raises before the append, so 'bad' is not stored in got.
        lua.DoString(@"
            Network = {}
            got = {}
            local function check(bytes) if bytes == 'bad' then error('cannot read ' .. bytes) end end
            function Network.OnMessage(bytes) check(bytes) got[#got + 1] = bytes end
            function Network.OnConnected() error('handler broke') end");
        var node = new Node("Managers");
        var net = node.AddComponent<NetworkManager>();
        net.Scripts = new StateScripts(lua);
        net.Initialize();

        net.AddEvent(Protocal.Message, "a"u8.ToArray());
        net.AddEvent(Protocal.Message, "bad"u8.ToArray());
        net.AddEvent(Protocal.Connected, null);
        net.AddEvent(Protocal.Message, "b"u8.ToArray());
        FrameLoop.Step();

        // "b" was queued after both failing events and still arrived, so an error ends its own
        // handler call and not the delivery loop.
        Assert.Equal("a b", lua.DoString<string>("return table.concat(got, ' ')"));
        Assert.Equal(0, net.PendingEvents);
        string[] errors;
        // ToArray runs the query inside the lock; left lazy, it would read the list after the lock
        // was released.
        lock (Logged) errors = Logged.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Network event handler failed: Network.OnMessage", errors[0]);
        Assert.Contains("cannot read bad", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
        Assert.Contains("in upvalue 'check'", errors[0]);
        Assert.StartsWith("Network event handler failed: Network.OnConnected", errors[1]);
        Assert.Contains("handler broke", errors[1]);
        EngineObject.DestroyImmediate(node);
    }

    sealed class StateScripts : INetworkScriptSink
    {
        readonly LuaState mLua;
        public StateScripts(LuaState lua) { mLua = lua; }
        public INetworkScriptFunction GetFunction(string name) => LuaNetworkScriptSink.Wrap(mLua.GetFunction(name));
    }
}
