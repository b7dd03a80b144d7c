/*
 * Speaks the game server's framing directly over a blocking socket, without the engine's network
 * manager. A frame is a two-byte big-endian length followed by that many payload bytes, and the
 * payload starts with its command. Send builds frames with GameProtocol, while SendRaw passes
 * bytes through untouched, so a test can also write partial or malformed frames. Next, Expect and
 * SeesEnd all consume the same stream, so the order in which they are called matters.
 */
using System.Net;
using System.Net.Sockets;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Tools.Tests;

/// <summary>A bare TCP client of the game server on 127.0.0.1 that writes and reads whole frames.</summary>
public sealed class RawGameClient : IDisposable
{
    readonly Socket mSocket;

    public RawGameClient(int port)
    {
        // With the receive timeout a silent server fails the test with a SocketException after 10
        // seconds and does not hang it.
        mSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = true,
            ReceiveTimeout = 10_000,
        };
        mSocket.Connect(IPAddress.Loopback, port);
    }

    public void SendRaw(byte[] bytes)
    {
        // Send may accept only part of the buffer, so the loop carries on from the first unsent
        // byte.
        int sent = 0;
        while (sent < bytes.Length) sent += mSocket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    public void Send(ushort command, Action<ByteBuffer> body = null) => SendRaw(GameProtocol.Frame(command, body));

    /// <summary>The next payload, as a reading buffer positioned after its command.</summary>
    public (ushort command, ByteBuffer body, byte[] payload) Next()
    {
        var header = Receive(2);
        // High byte first: a header of 1, 2 means 1 × 256 + 2 = 258 payload bytes.
        var payload = Receive(header[0] << 8 | header[1]);
        var body = new ByteBuffer(payload);
        // ReadShort runs before the tuple is built, so body already stands after the command,
        // while payload still holds the command's two bytes.
        return (body.ReadShort(), body, payload);
    }

    /// <summary>The next payload of that command, skipping pushes.</summary>
    public (ByteBuffer body, byte[] payload) Expect(ushort command)
    {
        while (true)
        {
            var (got, body, payload) = Next();
            if (got == command) return (body, payload);
            Assert.True(got == GameProtocol.PUSH, $"command {got} arrived where {command} was expected");
        }
    }

    /// <summary>True when the server closed the connection.</summary>
    public bool SeesEnd()
    {
        // Data still in flight is read and thrown away until the end shows. If the server keeps
        // the connection open and quiet, the receive timeout throws; false is never returned.
        var scratch = new byte[4096];
        try
        {
            while (true)
                if (mSocket.Receive(scratch) == 0) return true;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset) { return true; }
    }

    byte[] Receive(int count)
    {
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = mSocket.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"the server closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    public void Dispose() => mSocket.Dispose();
}
