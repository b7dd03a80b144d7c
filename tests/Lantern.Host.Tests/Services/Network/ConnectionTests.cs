/*
 * Follows connections from opening to their end over real loopback sockets and checks what the
 * scripts are told. Socket results arrive in real time, but scripts hear of them only through
 * events delivered in a frame, so tests first wait for or queue the result and then step frames.
 * ConnectToPeer returns the peer's end and leaves one "Network.OnConnected" in Scripts.Calls,
 * which is why later checks take the last call or skip the first. An end caused by the peer or by
 * an error produces one event, while a close asked for by the scripts produces none.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>Connecting, dropping and closing, against a real peer on 127.0.0.1.</summary>
public class ConnectionTests : NetworkSandbox
{
    [Fact]
    public void AConnectionOpensAndTheScriptsCloseItWithoutAnEvent()
    {
        Assert.False(Net.IsConnected());
        var far = ConnectToPeer();
        var connected = Assert.Single(Scripts.Calls);
        Assert.True(connected.Probed); // IsConnected already true inside "Network.OnConnected"
        Assert.True(Net.IsConnected());

        Net.Disconnect();
        Assert.False(Net.IsConnected());
        Assert.True(LoopbackPeer.SeesEnd(far));
        // Extra frames give a stray disconnect event time to show up; the single call that remains
        // is the one from connecting.
        FrameLoop.StepFrames(5);
        Assert.Single(Scripts.Calls);
        Net.Disconnect(); // again: nothing to close
    }

    [Fact]
    public void ThePeerClosingMidFrameIsADisconnectWithoutAMessage()
    {
        var far = ConnectToPeer();
        // The header announces five bytes and two follow, so four bytes, header included, stay in
        // the parser as an unfinished frame.
        LoopbackPeer.Send(far, new byte[] { 0, 5, 0x61, 0x62 });
        // Without this wait the close could be handled before the bytes arrive, and the test would
        // no longer cover a frame cut short.
        WaitFor(() => Net.socket.RemainingBytes() == 4, "the partial frame");
        far.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        far.Close();

        DeliverQueued(1);
        var dropped = Scripts.Calls.Last();
        Assert.Equal("Network.OnDisconnected", dropped.Name);
        Assert.False(dropped.Probed); // closed before it is reported
        Assert.Empty(Scripts.Messages);
        Assert.False(Net.IsConnected());
    }

    [Fact]
    public void AResetIsAnExceptionWithTheReason()
    {
        var far = ConnectToPeer();
        // A reset makes the pending read fail, which is reported as an exception; an orderly
        // shutdown, as in the test above, is reported as a disconnect.
        LoopbackPeer.Reset(far);

        DeliverQueued(1);
        var call = Scripts.Calls.Last();
        Assert.Equal("Network.OnException", call.Name);
        Assert.False(call.Probed);
        lock (Logged)
            Assert.Contains(Logged, l => l.level == LogLevel.Info && l.text.StartsWith("Socket read exception: "));
    }

    [Fact]
    public void APeerThatNeverReadsIsDroppedWithAnExceptionOnceTheSendsPendingPassTheLimit()
    {
        var far = ConnectToPeer(); // accepted, never read from
        var frame = new ByteBuffer();
        frame.WritePackage(new byte[ByteBuffer.MAX_COUNT]);
        long sent = 0;
        // The kernel takes a few megabytes, the queue the rest: about 20 MB in all.
        while (Net.IsConnected() && sent < 4L * SocketClient.MAX_PENDING_SEND)
        {
            Net.SendMessage(frame);
            // Counts the two header bytes with each body, since both take up space in the queue.
            sent += ByteBuffer.MAX_COUNT + 2;
        }
        Assert.False(Net.IsConnected());
        Assert.True(sent > SocketClient.MAX_PENDING_SEND);

        DeliverQueued(1);
        // Skips the connect event; exactly one more may follow, however many sends were pending
        // when the connection was dropped.
        var call = Assert.Single(Scripts.Calls.Skip(1));
        Assert.Equal("Network.OnException", call.Name);
        Assert.False(call.Probed);
        string reason;
        lock (Logged) reason = Logged.Single(l => l.text.StartsWith("Socket send exception: ")).text;
        // The log line ends with the number of pending bytes, so the text after its last space is
        // that number.
        long pending = long.Parse(reason.Substring(reason.LastIndexOf(' ') + 1));
        // The limit is checked on each send, so the amount that breaks it is at least one byte
        // over and at most one whole frame, header included.
        Assert.InRange(pending, SocketClient.MAX_PENDING_SEND + 1, SocketClient.MAX_PENDING_SEND + ByteBuffer.MAX_COUNT + 2);
        Assert.True(LoopbackPeer.SeesEnd(far));
        Net.SendMessage(frame);
        Assert.True(WasLogged(LogLevel.Info, "Socket is disconnect."));
    }

    [Fact]
    public void SendingAfterTheDropIsLoggedAndDropped()
    {
        var far = ConnectToPeer();
        far.Close();
        DeliverQueued(1);
        Assert.Equal("Network.OnDisconnected", Scripts.Calls.Last().Name);

        var frame = new ByteBuffer();
        frame.WritePackage(new byte[] { 1 });
        Net.SendMessage(frame);
        Assert.True(WasLogged(LogLevel.Info, "Socket is disconnect."));
        FrameLoop.StepFrames(3);
        Assert.Equal(2, Scripts.Calls.Count); // no event for it
    }

    [Fact]
    public void NothingListeningFailsAtOnceInTheLogAndAfterEightSecondsOfGameTimeForTheScripts()
    {
        // The refusal is logged at once, but the scripts are told by a check that runs on game
        // time. After 7.9 s nothing has been called; 0.2 s more passes the 8 s mark.
        Net.Connect("127.0.0.1", LoopbackPeer.FreePort());
        WaitFor(() => WasLogged(LogLevel.Info, "connect failed: CLOSED!"), "the refused attempt");
        Assert.False(Net.IsConnected());

        FrameLoop.StepSeconds(7.9f);
        Assert.Empty(Scripts.Calls);
        FrameLoop.StepSeconds(0.2f); // the check at 8 s queues 105, the next frame delivers it
        FrameLoop.Step();
        var failed = Assert.Single(Scripts.Calls);
        Assert.Equal("Network.OnConnectFailed", failed.Name);
        Assert.False(failed.Probed);
        Assert.True(WasLogged(LogLevel.Info, "connect failed: TIMEOUT!"));
    }

    [Fact]
    public void DisconnectingWhileConnectingAbandonsTheAttemptQuietly()
    {
        Net.Connect("127.0.0.1", LoopbackPeer.FreePort());
        Net.Disconnect();
        // Nine seconds run past the 8 s check, which would log the timeout and report a failure
        // had Disconnect not called the attempt off.
        FrameLoop.StepSeconds(9f);
        Assert.Empty(Scripts.Calls);
        Assert.False(WasLogged(LogLevel.Info, "connect failed: TIMEOUT!"));
    }

    /// <summary>
    /// Empty, blank, null and overlong names do not throw. The error is logged within Connect
    /// itself and the failure event goes out in the next frame, without the 8 s wait of a refused
    /// connection.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("a-name-longer-than-any-host-name-can-be.aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void AHostThatResolvesToNothingFailsInTheNextFrame(string host)
    {
        Net.Connect(host, 9);
        Assert.True(WasLogged(LogLevel.Error, "Host invalid"));
        FrameLoop.Step();
        Assert.Equal("Network.OnConnectFailed", Assert.Single(Scripts.Calls).Name);
    }

    [Fact]
    public void ConnectingAgainClosesTheOpenConnectionFirst()
    {
        var first = ConnectToPeer();
        var second = ConnectToPeer();
        Assert.True(LoopbackPeer.SeesEnd(first));
        FrameLoop.StepFrames(3);
        // Replacing an open connection counts as the scripts' own close: two connects and no
        // disconnect between them.
        Assert.Equal(new[] { "Network.OnConnected", "Network.OnConnected" }, Scripts.Calls.Select(c => c.Name));

        LoopbackPeer.Send(second, new byte[] { 0, 1, 0x41 });
        DeliverQueued(1);
        Assert.Equal(new byte[] { 0x41 }, Assert.Single(Scripts.Messages));
    }

    [Fact]
    public void TheTailOfAnEndedConnectionNeverPrecedesTheNextOne()
    {
        var first = ConnectToPeer();
        // If these four bytes survived into the next connection, its frame 00 01 41 would be taken
        // as the three missing bytes, and the scripts would get 61 62 00 01 41 in place of 41.
        LoopbackPeer.Send(first, new byte[] { 0, 5, 0x61, 0x62 }); // a frame cut short
        WaitFor(() => Net.socket.RemainingBytes() == 4, "the partial frame");
        Net.Disconnect();

        var second = ConnectToPeer();
        Assert.Equal(0, Net.socket.RemainingBytes());
        LoopbackPeer.Send(second, new byte[] { 0, 1, 0x41 });
        DeliverQueued(1);
        Assert.Equal(new byte[] { 0x41 }, Assert.Single(Scripts.Messages));
    }

    [Fact]
    public void BadCallsAreRefusedWithTheirReason()
    {
        var port = Assert.Throws<ArgumentOutOfRangeException>(() => Net.Connect("127.0.0.1", 70000));
        Assert.Contains("70000", port.Message);
        // Cut down to 32 bits, this number is the peer's real port, so a narrowing before the
        // range check would connect successfully. The message must show the full number.
        port = Assert.Throws<ArgumentOutOfRangeException>(() => Net.Connect("127.0.0.1", 4294967296L + Peer.Port));
        Assert.Contains((4294967296L + Peer.Port).ToString(), port.Message);
        port = Assert.Throws<ArgumentOutOfRangeException>(() => Net.socket.Connect("127.0.0.1", 0)); // at the call, before any frame
        Assert.Contains("SocketClient.Connect", port.Message);
        Assert.Throws<ArgumentNullException>(() => Net.SendMessage(null));

        // A manager on which Initialize was never called refuses to connect but still answers
        // IsConnected with false.
        var fresh = new Node("other").AddComponent<NetworkManager>();
        var ex = Assert.Throws<InvalidOperationException>(() => fresh.Connect("127.0.0.1", 1));
        Assert.Contains("not initialised", ex.Message);
        Assert.False(fresh.IsConnected());
    }
}
