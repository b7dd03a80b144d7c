/*
 * Runs the game server on a free loopback port and speaks its framed protocol through raw clients,
 * checking welcome, echo, chat, relay, pushes, errors and shutdown. Each test starts the server
 * itself, so PushInterval and Log can be set beforehand. Join connects a client, reads its welcome
 * and records it for Dispose. Chat and relayed bytes go to the players connected at that moment,
 * the sender included, so those tests let everyone join before anything is sent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lantern.Tools;

namespace Lantern.Tools.Tests;

/// <summary>The development game server's demo protocol, spoken by bare sockets on 127.0.0.1.</summary>
public class GameServerTests : IDisposable
{
    /// <summary>
    /// An interval of an hour keeps pushes out of the tests that are not about them.
    /// </summary>
    readonly GameServer mServer = new() { PushInterval = TimeSpan.FromHours(1) };
    readonly List<RawGameClient> mClients = new();

    /// <summary>
    /// Reads only the id; the number of players online, which follows it in the welcome, is left
    /// unread.
    /// </summary>
    RawGameClient Join(out int id)
    {
        var client = new RawGameClient(mServer.Port);
        mClients.Add(client);
        var (welcome, _) = client.Expect(GameProtocol.WELCOME);
        id = welcome.ReadInt();
        return client;
    }

    [Fact]
    public void APlayerIsWelcomedAndEchoedByteForByte()
    {
        mServer.Start();
        Assert.True(mServer.Port > 0);
        var a = Join(out int first);
        // Joined by hand, because this test also needs the player count that Join skips.
        var b = new RawGameClient(mServer.Port);
        mClients.Add(b);
        var (welcome, _) = b.Expect(GameProtocol.WELCOME);
        Assert.Equal(first + 1, welcome.ReadInt());
        Assert.Equal(2, welcome.ReadInt()); // players online

        // Together that makes 65,535, the most a two-byte length can state.
        var body = new byte[65533]; // the largest payload: 2 command bytes + 65,533
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(body);
        body[0] = 0;
        a.Send(GameProtocol.ECHO, w => w.WriteBytes(body));
        // A frame with a command and no payload is valid, and its empty echo has to come after the
        // large one.
        a.Send(GameProtocol.ECHO);
        Assert.Equal(body, a.Expect(GameProtocol.ECHO).body.ReadBytes());
        Assert.Empty(a.Expect(GameProtocol.ECHO).body.ReadBytes());
    }

    [Fact]
    public void FramesCutAnywhereByTheClientAreStillWhole()
    {
        mServer.Start();
        var a = Join(out _);
        var frames = GameProtocol.Frame(GameProtocol.ECHO, w => w.WriteInt(1))
            .Concat(GameProtocol.Frame(GameProtocol.ECHO, w => w.WriteInt(2))).ToArray();
        // Even the length prefix arrives in pieces, so the server must collect bytes until a frame
        // is complete and then go on to the second.
        foreach (var b in frames) a.SendRaw(new[] { b }); // one byte per write
        Assert.Equal(1, a.Expect(GameProtocol.ECHO).body.ReadInt());
        Assert.Equal(2, a.Expect(GameProtocol.ECHO).body.ReadInt());
    }

    [Fact]
    public void ChatGoesToEveryPlayerWithTheSenderId()
    {
        mServer.Start();
        var a = Join(out int idA);
        var b = Join(out _);
        var c = Join(out _);

        b.Send(GameProtocol.CHAT, w => w.WriteString("hello, 世界"));
        // The sender is among the receivers and gets its own message back.
        foreach (var player in new[] { a, b, c })
        {
            var (chat, _) = player.Expect(GameProtocol.CHAT);
            Assert.NotEqual(idA, chat.ReadInt());
            Assert.Equal("hello, 世界", chat.ReadString());
        }
        // Empty text is still a message and must be passed on, not dropped.
        a.Send(GameProtocol.CHAT, w => w.WriteString(""));
        Assert.Equal(idA, c.Expect(GameProtocol.CHAT).body.ReadInt());
    }

    [Fact]
    public void RelayedBytesReachEveryPlayerUnchangedWithTheSenderId()
    {
        mServer.Start();
        var a = Join(out _);
        var b = Join(out int idB);
        // zeros, bytes that are not UTF-8, and the largest body a relay can hold
        var binary = new byte[] { 0, 0xFF, 0xC3, 0x28, 0x80, 0, 0xFE };
        // A broadcast puts the four-byte sender id before the body, so the limit is 65,535 - 2 - 4
        // = 65,529 bytes.
        var largest = new byte[GameProtocol.MAX_RELAY];
        new Random(5).NextBytes(largest);
        foreach (var body in new[] { binary, largest, Array.Empty<byte>() })
        {
            b.Send(GameProtocol.RELAY, w => w.WriteBytes(body));
            foreach (var player in new[] { a, b })
            {
                var (relay, _) = player.Expect(GameProtocol.RELAY);
                Assert.Equal(idB, relay.ReadInt());
                Assert.Equal(body, relay.ReadBytes());
            }
        }
    }

    [Fact]
    public void EveryPlayerGetsAPushEachInterval()
    {
        // Set before Start, so that the short interval is in force from the first push.
        mServer.PushInterval = TimeSpan.FromMilliseconds(100);
        mServer.Start();
        var a = Join(out _);
        var b = Join(out _);
        int last = 0;
        for (int i = 0; i < 3; i++)
        {
            var (push, _) = a.Expect(GameProtocol.PUSH);
            int number = push.ReadInt();
            // The numbers only have to grow; gaps between them are allowed.
            Assert.True(number > last);
            last = number;
            long serverMs = push.ReadLong();
            // The time is in Unix milliseconds, with a minute of slack either way so that a slow
            // run does not fail.
            Assert.InRange(serverMs, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
            Assert.Equal(2, push.ReadInt());
        }
        // Next takes whatever frame comes first. Join has already consumed the welcome, so for b
        // that must be a push.
        Assert.Equal(GameProtocol.PUSH, b.Next().command);
    }

    /// <summary>
    /// The frames are raw: a two-byte length, high byte first, then the command, low byte first, so
    /// 0, 2, 99, 0 is two bytes holding command 99. The chat row announces nine bytes of text and
    /// sends none. The relay row has 65,530 bytes, which still fit a frame with the command
    /// (65,532), so the refusal comes from the broadcast limit.
    /// </summary>
    public static TheoryData<string, byte[], string> BadMessages => new()
    {
        { "too short", new byte[] { 0, 1, 7 }, "message too short: 1 bytes" },
        { "empty", new byte[] { 0, 0 }, "message too short: 0 bytes" },
        { "unknown command", new byte[] { 0, 2, 99, 0 }, "unknown command 99" },
        { "chat without its text", new byte[] { 0, 4, (byte)GameProtocol.CHAT, 0, 9, 0 }, "bad chat message" },
        { "relay too long for its broadcast", GameProtocol.Frame(GameProtocol.RELAY, w => w.WriteBytes(new byte[GameProtocol.MAX_RELAY + 1])), "relay message too long: 65530 bytes, at most 65529" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void ABadMessageIsAnsweredWithAnErrorAndTheConnectionStays(string name, byte[] frame, string reason)
    {
        mServer.Start();
        var a = Join(out _);
        a.SendRaw(frame);
        var (error, _) = a.Expect(GameProtocol.ERROR);
        // Only the start is compared, so the server may add detail after the reason.
        Assert.True(error.ReadString().StartsWith(reason), name);
        // An echo that still works shows that the server consumed exactly the bad frame and kept
        // its place in the stream.
        a.Send(GameProtocol.ECHO, w => w.WriteInt(5));
        Assert.Equal(5, a.Expect(GameProtocol.ECHO).body.ReadInt());
    }

    [Fact]
    public void StopClosesEveryConnectionAndFreesThePort()
    {
        var lines = new List<string>();
        // The callback may run on a server thread, hence the lock here and at the read below.
        mServer.Log = line => { lock (lines) lines.Add(line); };
        mServer.Start();
        var a = Join(out int id);
        var b = Join(out _);
        // The client stays in mClients and is disposed again at the end, so RawGameClient has to
        // bear a second Dispose.
        b.Dispose();
        // The server notices a closed connection in its own time, so the count is polled and not
        // read once.
        WaitFor(() => mServer.PlayerCount == 1, "the player to leave");
        // Kept in a variable for the refused connection and the restart after Stop.
        int port = mServer.Port;

        mServer.Stop();
        Assert.False(mServer.IsRunning);
        Assert.True(a.SeesEnd());
        Assert.Throws<SocketException>(() => new RawGameClient(port));
        lock (lines) Assert.Contains($"game server: player {id} joined", string.Join("\n", lines));
        mServer.Stop(); // again: nothing happens

        mServer.Start(port); // the same port can be taken again
        Join(out _);
    }

    [Fact]
    public void StartingTwiceOrOnATakenPortIsRefused()
    {
        mServer.Start();
        Assert.Contains("already running", Assert.Throws<InvalidOperationException>(() => mServer.Start()).Message);
        using var other = new GameServer();
        // The system's socket error must reach the caller as an InvalidOperationException that
        // names the port.
        var taken = Assert.Throws<InvalidOperationException>(() => other.Start(mServer.Port));
        Assert.Contains(mServer.Port.ToString(), taken.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => other.Start(-1));
    }

    [Fact]
    public void ItListensOnLoopbackOnly()
    {
        mServer.Start();
        var probe = new TcpListener(IPAddress.Loopback, mServer.Port);
        // The probe cannot start because the server already holds this port on loopback.
        Assert.Throws<SocketException>(() => probe.Start());
        // The listener is bound to 127.0.0.1, not to every address.
        Assert.Contains(IPGlobalEndpoints(), e => e.Port == mServer.Port && e.Address.Equals(IPAddress.Loopback));
    }

    /// <summary>
    /// Lists the TCP listeners of the whole machine, so the caller has to filter by port.
    /// </summary>
    static IPEndPoint[] IPGlobalEndpoints() =>
        System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners();

    /// <summary>
    /// Polls about every millisecond and throws after ten seconds, naming what was awaited, so a
    /// condition that never comes true cannot hang the run.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Clients go first, so the server is stopped when their sockets are already closed.
        foreach (var c in mClients) c.Dispose();
        mServer.Dispose();
    }
}
