/*
 * Start opens the listener and launches two loops: AcceptAllAsync, which gives each connection a
 * GamePlayer and a task, and PushAllAsync, which broadcasts on a timer. Each player's read loop
 * calls Handle with a payload, and answers go into the player's send queue, or into every
 * connected player's through Broadcast. mLock guards the lists of players and their tasks, which
 * these loops share. Stop cancels the loops, closes the players and waits for the tasks before the
 * server can be started again.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// The development game server: a plain TCP listener on 127.0.0.1 speaking the game's frames
/// (a 16-bit big-endian length, then the payload) and answering the demo protocol of
/// <see cref="GameProtocol"/>: a welcome, echo, chat broadcast to every player, and a push to every
/// player each <see cref="PushInterval"/>.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>The port `lantern serve` gives the game server unless told otherwise.</summary>
    public const int DEFAULT_PORT = 7700;

    /// <summary>
    /// Guards mPlayers and mRunning. Nothing waits for a task or a socket while holding it.
    /// </summary>
    readonly object mLock = new();
    readonly List<GamePlayer> mPlayers = new();
    /// <summary>
    /// The tasks of the players' read loops, kept so that Stop can wait for them.
    /// </summary>
    readonly List<Task> mRunning = new();
    TcpListener mListener;
    CancellationTokenSource mStop;
    Task mAccepting;
    Task mPushing;
    /// <summary>
    /// Not reset by Stop, so ids go on counting after a restart; the first player gets 1.
    /// </summary>
    int mNextId;
    int mPushes;

    /// <summary>The port the server listens on (the one chosen when started with 0).</summary>
    public int Port { get; private set; }

    /// <summary>Time between two pushes; set before <see cref="Start"/>.</summary>
    public TimeSpan PushInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Receives one line per player arriving or leaving; null for silence.</summary>
    public Action<string> Log { get; set; }

    /// <summary>
    /// The listener doubles as the running flag: Start sets it once listening has succeeded, Stop
    /// clears it last.
    /// </summary>
    public bool IsRunning => mListener is not null;

    public int PlayerCount
    {
        get { lock (mLock) return mPlayers.Count; }
    }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0: any free port; read <see cref="Port"/>).</summary>
    public void Start(int port = 0)
    {
        if (IsRunning) throw new InvalidOperationException($"the game server is already running on port {Port}");
        if (port < 0 || port > 65535)
            throw new ArgumentOutOfRangeException(nameof(port), port, $"game server: port {port} is not between 0 and 65535");
        // PeriodicTimer refuses a period that is zero or negative; checking here reports it to the
        // caller instead of inside the push task.
        if (PushInterval <= TimeSpan.Zero)
            throw new InvalidOperationException($"game server: the push interval must be positive, not {PushInterval}");

        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException ex)
        {
            throw new InvalidOperationException($"game server: cannot listen on 127.0.0.1:{port}: {ex.Message}", ex);
        }
        // Fields are set only after listening succeeded, so a failed Start leaves the server
        // stopped and can be repeated.
        mListener = listener;
        // For port 0 the system picks the port, so the real number is read back from the listener.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        mStop = new CancellationTokenSource();
        mAccepting = AcceptAllAsync(listener, mStop.Token);
        mPushing = PushAllAsync(mStop.Token);
    }

    /// <summary>Closes every player's connection and stops listening. Harmless when not running.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        // Cancelling comes before stopping the listener: the accept loop returns on an exception
        // only when it sees the cancellation, and otherwise would try to accept again.
        mStop.Cancel();
        mListener.Stop();
        GamePlayer[] players;
        Task[] running;
        // Copied so that the wait below runs without the lock; each player's task needs the lock
        // to remove itself before it can end.
        lock (mLock)
        {
            players = mPlayers.ToArray();
            running = mRunning.ToArray();
        }
        foreach (var p in players) p.Close();
        try
        {
            // Waits at most 5 seconds in all; failures of the tasks are swallowed so that the
            // cleanup still runs.
            Task.WaitAll(running.Append(mAccepting).Append(mPushing).ToArray(), TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
        lock (mLock)
        {
            mPlayers.Clear();
            mRunning.Clear();
        }
        mStop.Dispose();
        mListener = null;
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Takes one connection at a time until cancelled. A socket error on a single accept does not
    /// end the loop.
    /// </summary>
    async Task AcceptAllAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // Turns off the delay TCP puts on small packets; GamePlayer already joins queued
            // frames itself.
            socket.NoDelay = true;
            var player = new GamePlayer(Interlocked.Increment(ref mNextId), socket);
            int online;
            lock (mLock)
            {
                mPlayers.Add(player);
                online = mPlayers.Count;
                // Finished tasks are dropped at each arrival, so the list does not grow with every
                // connection ever made.
                mRunning.RemoveAll(t => t.IsCompleted);
                mRunning.Add(RunPlayerAsync(player, stop));
            }
            Log?.Invoke($"game server: player {player.Id} joined from {player.Address} ({online} online)");
            player.Send(GameProtocol.Frame(GameProtocol.WELCOME, b =>
            {
                b.WriteInt(player.Id);
                b.WriteInt(online);
            }));
        }
    }

    async Task RunPlayerAsync(GamePlayer player, CancellationToken stop)
    {
        // AcceptAllAsync calls this method while holding mLock. Yielding returns to it at once, so
        // the read loop does not run under the lock.
        await Task.Yield();
        await player.RunAsync(Handle, stop).ConfigureAwait(false);
        int online;
        // Reached after the player's socket is disposed; from here on broadcasts no longer include
        // the player.
        lock (mLock)
        {
            mPlayers.Remove(player);
            online = mPlayers.Count;
        }
        Log?.Invoke($"game server: player {player.Id} left ({online} online)");
    }

    /// <summary>
    /// The first push comes one full interval after the start, not at once. Cancellation surfaces
    /// as the exception caught below and ends the loop quietly.
    /// </summary>
    async Task PushAllAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(PushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                int number = Interlocked.Increment(ref mPushes);
                Broadcast(GameProtocol.Frame(GameProtocol.PUSH, b =>
                {
                    b.WriteInt(number);
                    b.WriteLong(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    // PlayerCount takes mLock by itself, so the frame is built before Broadcast
                    // takes the lock for its own copy.
                    b.WriteInt(PlayerCount);
                }));
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Runs on the sender's read loop, so one player's messages are handled one after another while
    /// those of different players may overlap. Input that breaks the protocol is answered through
    /// Refuse.
    /// </summary>
    void Handle(GamePlayer player, byte[] payload)
    {
        if (payload.Length < 2)
        {
            Refuse(player, $"message too short: {payload.Length} bytes, a command takes 2");
            return;
        }
        // The command is little-endian, unlike the big-endian frame length: the bytes 2, 0 read as
        // 2, which is ECHO.
        ushort command = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        switch (command)
        {
            case GameProtocol.ECHO:
                // The payload still holds its command, so the client gets back an ECHO message
                // with the same body.
                player.Send(Reframe(payload));
                break;
            case GameProtocol.CHAT:
                string text;
                try
                {
                    var message = new ByteBuffer(payload);
                    // Skips the command already read above, so that the text comes next.
                    message.ReadShort();
                    text = message.ReadString();
                }
                catch (EndOfStreamException ex)
                {
                    Refuse(player, "bad chat message: " + ex.Message);
                    return;
                }
                Broadcast(GameProtocol.Frame(GameProtocol.CHAT, b =>
                {
                    b.WriteInt(player.Id);
                    b.WriteString(text);
                }));
                break;
            case GameProtocol.RELAY:
                // Raw bytes (a script's own encoding, zeros and all) go out as they came, never read as text.
                int size = payload.Length - 2;
                // Checked before the frame is built, because the length is cast to 16 bits below
                // and a larger one would wrap.
                if (size > GameProtocol.MAX_RELAY)
                {
                    Refuse(player, $"relay message too long: {size} bytes, at most {GameProtocol.MAX_RELAY}");
                    return;
                }
                // Length, command and sender id take 2 + 2 + 4 bytes, so the body starts at 8. A
                // body of 10 bytes gives a frame of 18 whose length field says 16, as the field
                // does not count itself.
                var frame = new byte[2 + 2 + 4 + size];
                BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)(frame.Length - 2));
                BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), GameProtocol.RELAY);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), player.Id);
                payload.AsSpan(2).CopyTo(frame.AsSpan(8));
                Broadcast(frame);
                break;
            default:
                Refuse(player, $"unknown command {command}");
                break;
        }
    }

    static void Refuse(GamePlayer player, string reason)
    {
        player.Send(GameProtocol.Frame(GameProtocol.ERROR, b => b.WriteString(reason)));
    }

    /// <summary>The payload, unchanged, as a frame.</summary>
    static byte[] Reframe(byte[] payload)
    {
        // Writes the length high byte first: 300 bytes give 1 and 44, since 1 * 256 + 44 = 300.
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)(payload.Length >> 8);
        frame[1] = (byte)payload.Length;
        payload.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>
    /// Copies the list so that queueing runs outside the lock. All players share the one array, so
    /// a frame must not be changed once it is passed here.
    /// </summary>
    void Broadcast(byte[] frame)
    {
        GamePlayer[] players;
        lock (mLock) players = mPlayers.ToArray();
        foreach (var p in players) p.Send(frame);
    }
}
