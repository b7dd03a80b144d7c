using System.Collections;
using System.Net;
using System.Net.Sockets;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The TCP client of the game connection: asynchronous connect with a time-out in game time, one
/// outstanding read at a time, the splitting of the received bytes into frames, ordered
/// asynchronous sends. Completions run on pool threads and only reach the listener; the connect
/// task, sends and closes run on the main thread.
/// </summary>
public class SocketClient
{
    /// <summary>Seconds of game time a connection attempt may take.</summary>
    public const int CONNECT_TIMEOUT = 8;

    /// <summary>Seconds; the socket's send and receive time-outs.</summary>
    public const int MESSAGE_TIMEOUT = 8;

    /// <summary>Bytes asked for by each read.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Bytes that may wait to be sent; past this the peer is taken as gone (it is not reading).</summary>
    public const long MAX_PENDING_SEND = 16 * 1024 * 1024;

    volatile TcpClient client;
    NetworkStream outStream;
    MemoryStream memStream;
    BinaryReader reader;
    readonly byte[] byteBuffer;
    readonly Action<int, byte[]> listener;

    // Guards client, outStream and mSender as one: a completion of an old connection must never
    // act on the next one, so every transition compares the client it belongs to.
    readonly object mStateLock = new();
    // The receive stream outlives connections; this keeps a late read of a closed connection
    // from touching it while the next connection starts.
    readonly object mReceiveLock = new();
    SendQueue mSender;

    public SocketClient(Action<int, byte[]> listener)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        byteBuffer = new byte[MAX_READ];
    }

    public void OnRegister()
    {
        lock (mReceiveLock)
        {
            memStream = new MemoryStream();
            reader = new BinaryReader(memStream);
        }
    }

    public void OnRemove()
    {
        Close();
        lock (mReceiveLock)
        {
            reader?.Close();
            memStream?.Close();
            reader = null;
            memStream = null;
        }
    }

    /// <summary>The connect frame task (runs on the main thread). A bad port is refused at the call, not when the task starts.</summary>
    public IEnumerator Connect(string host, int port)
    {
        if (port < 1 || port > 65535)
            throw new ArgumentOutOfRangeException(nameof(port), port, $"SocketClient.Connect: port {port} is not between 1 and 65535");
        return Connecting(host, port);
    }

    IEnumerator Connecting(string host, int port)
    {
        var addresses = Resolve(host);
        if (addresses is null)
        {
            EngineLog.Error("Host invalid");
            OnError(Protocal.ConnectFailed);
            yield break;
        }

        var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
        var attempt = new TcpClient(family);
        // A v6 socket that also reaches v4 addresses, so a name resolving to both works either way.
        if (family == AddressFamily.InterNetworkV6) attempt.Client.DualMode = true;
        attempt.SendTimeout = MESSAGE_TIMEOUT * 1000;
        attempt.ReceiveTimeout = MESSAGE_TIMEOUT * 1000;
        attempt.NoDelay = true;
        lock (mStateLock) client = attempt;

        attempt.ConnectAsync(addresses, port).ContinueWith(OnConnect, attempt,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

        yield return new WaitForSeconds(CONNECT_TIMEOUT);

        // Closed or replaced meanwhile, or connected: nothing to report.
        if (!StillConnecting(attempt)) yield break;
        EngineLog.Info("connect failed: TIMEOUT!");
        Fail(attempt, Protocal.ConnectFailed);
    }

    /// <summary>
    /// Queues the buffer's bytes for sending on the open connection; logs and drops them otherwise.
    /// Past <see cref="MAX_PENDING_SEND"/> unwritten bytes the connection is closed and reported as broken (102).
    /// </summary>
    public void Send(ByteBuffer buffer)
    {
        if (buffer is null) throw new ArgumentNullException(nameof(buffer), "SocketClient.Send: no buffer given");
        var bytes = buffer.ToBytes();
        SendQueue sender = null;
        TcpClient owner = null;
        lock (mStateLock)
        {
            if (client is not null && client.Connected)
            {
                sender = mSender;
                owner = client;
            }
        }
        if (sender is null)
        {
            EngineLog.Info("Socket is disconnect.");
            return;
        }
        if (sender.TryEnqueue(bytes, MAX_PENDING_SEND, out long pending)) return;
        // A peer that stops reading would otherwise make the queue grow without end.
        EngineLog.Info("Socket send exception: the peer is not reading; bytes pending: " + pending);
        Fail(owner, Protocal.Exception);
    }

    /// <summary>Closes the connection, or abandons a pending attempt. No event.</summary>
    public void Close()
    {
        TcpClient old;
        lock (mStateLock)
        {
            old = client;
            client = null;
            outStream = null;
            mSender = null;
        }
        // Disposing a pending attempt cancels it; its completion then finds another client.
        old?.Dispose();
    }

    public bool IsConnected()
    {
        lock (mStateLock) return client is not null && client.Connected;
    }

    /// <summary>Closes, then reports <paramref name="code"/> to the listener.</summary>
    public void OnError(int code)
    {
        Close();
        listener(code, null);
    }

    /// <summary>The received bytes not yet taken out as frames.</summary>
    public long RemainingBytes()
    {
        lock (mReceiveLock) return memStream is null ? 0 : memStream.Length - memStream.Position;
    }

    /// <summary>
    /// The frame parser: appends the bytes to the receive stream, hands every complete frame's
    /// payload to the listener, and keeps the incomplete tail (at most one frame) at the start.
    /// </summary>
    public void OnReceive(byte[] bytes, int length)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Position = 0;
        while (memStream.Length - memStream.Position > 2)
        {
            int size = Converter.GetBigEndian(reader.ReadUInt16());
            if (memStream.Length - memStream.Position >= size)
            {
                listener(Protocal.Message, reader.ReadBytes(size));
            }
            else
            {
                // Incomplete: the header is read again once more bytes are here.
                memStream.Position -= 2;
                break;
            }
        }
        // Move the unread tail to the front; it is then the whole stream, read from its start.
        int tail = (int)(memStream.Length - memStream.Position);
        if (tail > 0 && memStream.Position > 0)
        {
            var raw = memStream.GetBuffer();
            Buffer.BlockCopy(raw, (int)memStream.Position, raw, 0, tail);
        }
        memStream.SetLength(tail);
        memStream.Position = 0;
    }

    static IPAddress[] Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            return addresses.Length == 0 ? null : addresses;
        }
        catch (SocketException) { return null; }
        catch (ArgumentException) { return null; }
    }

    void OnConnect(Task connecting, object state)
    {
        var attempt = (TcpClient)state;
        _ = connecting.Exception; // observed: a failed attempt is reported by the connect task
        NetworkStream stream = null;
        lock (mStateLock)
        {
            if (connecting.IsCompletedSuccessfully && client == attempt && attempt.Connected)
            {
                stream = attempt.GetStream();
                // A tail left by an earlier connection must never stand in front of this one's bytes.
                lock (mReceiveLock) memStream?.SetLength(0);
                outStream = stream;
                mSender = new SendQueue(stream, () => IsCurrent(attempt));
                // Queued before the first read starts, so it always precedes this connection's messages.
                listener(Protocal.Connected, null);
            }
        }
        if (stream is null)
        {
            EngineLog.Info("connect failed: CLOSED!");
            // An attempt nobody holds any more must not leave its socket behind.
            if (!IsCurrent(attempt)) attempt.Dispose();
            return;
        }
        _ = ReadLoop(attempt, stream);
    }

    /// <summary>One read outstanding at a time, from the connection's start until it ends.</summary>
    async Task ReadLoop(TcpClient owner, NetworkStream stream)
    {
        var into = byteBuffer.AsMemory(0, MAX_READ);
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(into).ConfigureAwait(false);
                lock (mReceiveLock)
                {
                    // Closed by the scripts (or replaced): the read loop ends without an event.
                    if (!IsCurrent(owner) || memStream is null) return;
                    if (n >= 1) OnReceive(byteBuffer, n);
                }
                if (n < 1)
                {
                    Fail(owner, Protocal.Disconnected);
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            if (!IsCurrent(owner)) return;
            EngineLog.Info("Socket read exception: " + ex.Message);
            Fail(owner, Protocal.Exception);
        }
    }

    bool StillConnecting(TcpClient attempt)
    {
        lock (mStateLock) return client == attempt && !attempt.Connected;
    }

    // Lock-free on purpose: the read loop asks while holding the receive lock, and the connect
    // completion takes the receive lock while holding the state lock.
    bool IsCurrent(TcpClient owner) => client == owner;

    /// <summary><see cref="OnError"/> for one connection: closes and reports only while it is still the current one.</summary>
    void Fail(TcpClient owner, int code)
    {
        lock (mStateLock)
        {
            if (client != owner) return;
            client = null;
            outStream = null;
            mSender = null;
        }
        owner.Dispose();
        listener(code, null);
    }
}
