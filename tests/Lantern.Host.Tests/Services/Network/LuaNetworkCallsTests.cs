/*
 * Calls ByteBuffer and NetworkManager from Lua source to check how script integers are converted
 * or refused. Each test starts a Lua state in its own LuaHostSandbox, runs a snippet, and inspects
 * either the bytes read back or the LuaException raised. The messages must name the method, the
 * value and the allowed range, since that is what a script author sees.
 */
using Lantern.Host.Tests.LuaHost;
using Lantern.Lua;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>The buffer and the manager called the way scripts call them, through the Lua binding.</summary>
public class LuaNetworkCallsTests : ContextFixture
{
    static LuaState Started(LuaHostSandbox s)
    {
        var lua = s.AddLua();
        lua.State.Start();
        return lua.State;
    }

    [Fact]
    public void ScriptIntegersAreWrittenSignedOrUnsignedAndTooWideOnesRaise()
    {
        using var s = new LuaHostSandbox();
        var lua = Started(s);
        lua.DoString(@"
            b = ByteBuffer.New()
            b:WriteByte(-1) b:WriteByte(255)
            b:WriteShort(-1) b:WriteShort(65535)
            b:WriteInt(-1) b:WriteInt(4294967295)
            b:WriteLong(-1) b:WriteLong(math.mininteger)");
        // Integers are written low byte first, as the last group shows: the smallest 64-bit value
        // ends in 80. The sizes add up to 2 + 4 + 8 + 16 = 30 bytes, the count checked again at
        // the end.
        Assert.Equal("FFFF" + "FFFFFFFF" + "FFFFFFFFFFFFFFFF" + "FFFFFFFFFFFFFFFF" + "0000000000000080",
            Convert.ToHexString(lua.DoString<byte[]>("return b:ToBytes()")));

        foreach (var (call, value, range) in new[]
        {
            ("b:WriteByte(300)", "300", "-128 to 255"),
            ("b:WriteShort(65536)", "65536", "-32768 to 65535"),
            ("b:WriteInt(-2147483649)", "-2147483649", "-2147483648 to 4294967295"),
        })
        {
            var ex = Assert.Throws<LuaException>(() => lua.DoString(call));
            // Cuts the method name out of the call: in "b:WriteByte(300)" the bracket is at index
            // 11, so 9 characters from index 2 give "WriteByte".
            Assert.Contains(call.Substring(2, call.IndexOf('(') - 2), ex.Message);
            Assert.Contains(value, ex.Message);
            Assert.Contains(range, ex.Message);
        }
        Assert.Equal(30, lua.DoString<long>("return #b:ToBytes()")); // nothing written by the refused calls
    }

    [Theory]
    [InlineData("4294967296 + port")] // would wrap to the port itself
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-1")]
    public void APortOutsideOneTo65535RaisesFromConnect(string port)
    {
        using var s = new LuaHostSandbox();
        using var peer = new LoopbackPeer();
        var lua = Started(s);
        var net = Lantern.Host.AppFacade.Instance.AddManager<NetworkManager>();
        net.Initialize();
        // The peer really listens on this port, so a value wrapped to 32 bits would connect
        // instead of raising.
        lua.SetGlobal("port", peer.Port);

        var ex = Assert.Throws<LuaException>(() => lua.DoString($"Helper.GetNetManager():Connect('127.0.0.1', {port})"));
        // Lua evaluates the expression again, so the message is compared with the full 64-bit
        // number and not a shortened one.
        var value = lua.DoString<long>($"return {port}").ToString();
        Assert.Contains("NetworkManager.Connect", ex.Message);
        Assert.Contains("port " + value, ex.Message);
        Assert.Contains("1 and 65535", ex.Message);
        Assert.False(net.IsConnected());
    }
}
