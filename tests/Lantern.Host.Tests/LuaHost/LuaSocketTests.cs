/*
 * Sends one line over a loopback TCP connection inside a single Lua state, to show that the socket
 * modules really work when enabled and are absent by default. The switches are read when the
 * manager builds its state, so they must be set after the sandbox is made and before AddLua.
 */
namespace Lantern.Host.Tests.LuaHost;

/// <summary>The socket library preloads only when a switch asks for it (C modules and Lua half), and then carries real TCP.</summary>
public class LuaSocketTests : ContextFixture
{
    /// <summary>
    /// Server and client share one thread: connect succeeds before accept because the listening
    /// socket queues it. Port 0 lets the system choose a free port, and the 5 second timeouts turn
    /// a stall into a failed assert. Reading with '*l' drops the newline, and 'hi' in Base64 is
    /// aGk=, hence "ping aGk=".
    /// </summary>
    const string ECHO = @"
local socket = require 'socket.core'
local server = assert(socket.tcp())
assert(server:bind('127.0.0.1', 0))
assert(server:listen(1))
server:settimeout(5)
local _, port = server:getsockname()
local client = assert(socket.tcp())
client:settimeout(5)
assert(client:connect('127.0.0.1', port))
local conn = assert(server:accept())
conn:settimeout(5)
assert(client:send('ping\n'))
local line = assert(conn:receive('*l'))
conn:close() client:close() server:close()
local socket_lua = require 'socket'
assert(socket_lua.tcp == socket.tcp and socket_lua.bind and require 'ltn12' and require 'socket.url'.escape('a b') == 'a%20b')
return line .. ' ' .. (require 'mime').b64('hi')";

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void EitherSwitchOpensSocketAndMimeCore(bool socket, bool debugger)
    {
        using var s = new LuaHostSandbox();
        LuaConst.openLuaSocket = socket;
        LuaConst.openLuaDebugger = debugger;
        var lua = s.AddLua();
        Assert.Equal("ping aGk=", lua.State.DoString<string>(ECHO));
    }

    [Fact]
    public void TheShippedSettingsLeaveThemOut()
    {
        using var s = new LuaHostSandbox();
        var lua = s.AddLua();
        // tostring turns an absent preload entry into the text nil, so both names can be checked
        // in one string.
        Assert.Equal("nil nil", lua.State.DoString<string>("return tostring(package.preload['socket.core']) .. ' ' .. tostring(package.preload['socket'])"));
    }
}
