/*
 * Builds an address book in Lua, encodes and packs it, and passes the bytes as hex to C#, which
 * sends them through the server. The echo is first compared byte by byte, so a transport fault
 * shows up before any decoding, and then returns to Lua to be unpacked and read.
 */
namespace Lantern.Tools.Tests;

/// <summary>A message encoded and packed in Lua crosses a real TCP socket to the game server's echo and back, then unpacks and decodes.</summary>
public class SprotoRoundTripTests : IDisposable
{
    /// <summary>
    /// An hour between pushes far outlasts the test, which expects only the welcome and the echo.
    /// </summary>
    readonly GameServer mServer = new() { PushInterval = TimeSpan.FromHours(1) };
    readonly SprotoLua mS = new();

    public void Dispose()
    {
        mServer.Dispose();
        mS.Dispose();
    }

    [Fact]
    public void TheAddressBookSurvivesTheEcho()
    {
        mS.Load("AB", SprotoLua.ADDRESS_BOOK);
        // Alice has no email, so an absent field has to survive the trip as nil.
        mS.Lua.DoString(@"Book = core.querytype(AB, 'AddressBook')
book = { person = {
  { name = 'Alice', id = 10000, phone = { { number = '123456789', type = 1 }, { number = '87654321', type = 2 } } },
  { name = 'Bob', id = 20000, email = 'bob@example.com', phone = { { number = '01234567890', type = 3 } } },
} }");
        var packed = Convert.FromHexString(mS.Eval<string>("hex(core.pack(core.encode(Book, book)))"));

        mServer.Start();
        using var client = new RawGameClient(mServer.Port);
        // The welcome comes first and has to be read before the echo can be expected.
        client.Expect(GameProtocol.WELCOME);
        client.Send(GameProtocol.ECHO, w => w.WriteBytes(packed));
        var echoed = client.Expect(GameProtocol.ECHO).body.ReadBytes();
        Assert.Equal(packed, echoed);

        mS.Lua["ECHOED"] = Convert.ToHexString(echoed);
        // unpack may leave zero padding after the message, which decode leaves unread.
        Assert.Equal("Alice 10000 123456789/1 87654321/2 nil | Bob 20000 01234567890/3 bob@example.com", mS.Eval<string>(@"(function()
  local t = core.decode(Book, core.unpack(unhex(ECHOED)))
  local out = {}
  for _, p in ipairs(t.person) do
    local phones = {}
    for _, ph in ipairs(p.phone) do phones[#phones + 1] = ph.number .. '/' .. ph.type end
    out[#out + 1] = p.name .. ' ' .. p.id .. ' ' .. table.concat(phones, ' ') .. ' ' .. tostring(p.email)
  end
  return table.concat(out, ' | ') end)()"));
    }
}
