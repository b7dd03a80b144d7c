/*
 * Gives a test the far side of a TCP connection as a raw socket, so bytes can be pushed and read
 * without the client's own code. The constructor starts the listener, the client connects to Port,
 * and Accept returns the matching socket for the static helpers to use. Accepted sockets are also
 * kept in a list, which Dispose closes under the lock that Accept takes.
 */
using System.Net;
using System.Net.Sockets;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>The far end of a test connection: a listener on 127.0.0.1 that hands out raw sockets.</summary>
public sealed class LoopbackPeer : IDisposable
{
    static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);
    readonly TcpListener mListener;
    readonly List<Socket> mAccepted = new();

    public LoopbackPeer()
    {
        // Port 0 lets the system choose a free port; the real number is known once the listener
        // has started, hence the read after Start.
        mListener = new TcpListener(IPAddress.Loopback, 0);
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>A port on 127.0.0.1 on which nothing listens.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        var task = mListener.AcceptSocketAsync();
        if (!task.Wait(WAIT)) throw new TimeoutException("no client connected to the test peer");
        var socket = task.Result;
        socket.NoDelay = true;
        socket.ReceiveTimeout = (int)WAIT.TotalMilliseconds;
        lock (mAccepted) mAccepted.Add(socket);
        return socket;
    }

    public static void Send(Socket socket, byte[] bytes)
    {
        int sent = 0;
        while (sent < bytes.Length) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    public static byte[] Receive(Socket socket, int count)
    {
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            // TCP may hand over fewer bytes than asked for, so the loop continues from the count
            // so far.
            int n = socket.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>True when the client closed its end (a read returns nothing) before the wait ran out.</summary>
    public static bool SeesEnd(Socket socket)
    {
        // The timeout set in Accept bounds the wait: 10 seconds without data make Receive throw,
        // which counts as no end seen, and so does a reset.
        try
        {
            var scratch = new byte[256];
            while (true)
            {
                if (socket.Receive(scratch) == 0) return true;
            }
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Closes with a reset instead of an orderly end.</summary>
    public static void Reset(Socket socket)
    {
        // Lingering for zero seconds makes Close discard unsent data and send a reset.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    public void Dispose()
    {
        mListener.Stop();
        lock (mAccepted)
        {
            foreach (var s in mAccepted) s.Dispose();
            mAccepted.Clear();
        }
    }
}
