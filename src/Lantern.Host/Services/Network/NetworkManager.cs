using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// The game connection as the scripts see it: connect, send, disconnect, ask whether it is up.
/// Socket threads queue connection events; every frame the main thread takes them out under the
/// lock and calls the scripts' "Network." functions outside it.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>The dotted names of the script functions, in the order Initialize looks them up.</summary>
    static readonly (int code, string name)[] HANDLERS =
    {
        (Protocal.Connected, "Network.OnConnected"),
        (Protocal.ConnectFailed, "Network.OnConnectFailed"),
        (Protocal.Disconnected, "Network.OnDisconnected"),
        (Protocal.Exception, "Network.OnException"),
        (Protocal.Message, "Network.OnMessage"),
    };

    public SocketClient socket;
    readonly object m_lockObject = new();
    readonly Queue<(int code, byte[] data)> mEvents = new();
    Dictionary<int, INetworkScriptFunction> mFuncs;
    INetworkScriptSink mScripts;

    /// <summary>Milliseconds one frame may spend delivering events; what is left waits, in order, for the next frame.</summary>
    public const int DELIVERY_BUDGET_MS = 50;

    static readonly long DELIVERY_BUDGET_TICKS = DELIVERY_BUDGET_MS * System.Diagnostics.Stopwatch.Frequency / 1000;

    /// <summary>Where delivery reads the time, in stopwatch ticks; tests put their own clock.</summary>
    internal Func<long> DeliveryClock = System.Diagnostics.Stopwatch.GetTimestamp;

    // Set while events keep outrunning delivery, so that a flood is reported once; cleared by the
    // first frame whose delivery empties the queue.
    bool mFlooded;

    /// <summary>Where the event functions come from; the Lua state unless set before <see cref="Initialize"/>.</summary>
    public INetworkScriptSink Scripts
    {
        get => mScripts ??= new LuaNetworkScriptSink();
        set => mScripts = value;
    }

    /// <summary>Looks up the event functions and makes a fresh socket client; again on a restart.</summary>
    public override void Initialize()
    {
        base.Initialize();
        if (socket is not null)
        {
            // A restart: the old scripts' connection and their pending events go with them.
            Teardown();
            lock (m_lockObject) mEvents.Clear();
        }
        mFuncs = new Dictionary<int, INetworkScriptFunction>();
        foreach (var (code, name) in HANDLERS) mFuncs[code] = Scripts.GetFunction(name);
        socket = new SocketClient(AddEvent);
        socket.OnRegister();
    }

    /// <summary>Starts connecting and returns at once; event 101 or 105 follows. An open connection is closed first.</summary>
    /// <remarks>The port is a long so that a script's too-wide number is refused instead of wrapping onto another port.</remarks>
    public void Connect(string host, long port)
    {
        if (socket is null)
            throw new InvalidOperationException("NetworkManager.Connect: the manager is not initialised yet");
        if (port < 1 || port > 65535)
            throw new ArgumentOutOfRangeException(nameof(port), port, $"NetworkManager.Connect: port {port} is not between 1 and 65535");
        socket.Close();
        StartTask(socket.Connect(host, (int)port));
    }

    /// <summary>Closes the connection; no event is raised.</summary>
    public void Disconnect()
    {
        socket?.Close();
    }

    /// <summary>Sends the buffer's bytes as they are (scripts frame them with WritePackage).</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        if (buffer is null) throw new ArgumentNullException(nameof(buffer), "NetworkManager.SendMessage: no buffer given");
        if (socket is null)
        {
            EngineLog.Info("Socket is disconnect.");
            return;
        }
        socket.Send(buffer);
    }

    public bool IsConnected() => socket is not null && socket.IsConnected();

    /// <summary>Queues an event for the next delivery; called from socket threads and by scripts.</summary>
    public void AddEvent(int flag, byte[] data)
    {
        lock (m_lockObject) mEvents.Enqueue((flag, data));
    }

    /// <summary>Events waiting for the next frame.</summary>
    internal int PendingEvents
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    protected override void Update()
    {
        // Events queued while delivering (a handler may add some) go out in this frame too, as long
        // as the frame's budget lasts: socket threads can fill the queue faster than Lua empties it.
        long start = DeliveryClock();
        while (true)
        {
            bool overBudget = DeliveryClock() - start >= DELIVERY_BUDGET_TICKS;
            int code = 0;
            byte[] data = null;
            int left;
            lock (m_lockObject)
            {
                left = mEvents.Count;
                if (left == 0)
                {
                    mFlooded = false;
                    return;
                }
                if (!overBudget) (code, data) = mEvents.Dequeue();
            }
            if (overBudget)
            {
                if (!mFlooded) EngineLog.Warning("Network events arrive faster than they are delivered; events left for the next frame: " + left);
                mFlooded = true;
                return;
            }
            Deliver(code, data);
        }
    }

    protected override void OnDestroy()
    {
        Teardown();
    }

    void Deliver(int code, byte[] data)
    {
        if (mFuncs is null || !mFuncs.TryGetValue(code, out var function) || function is null) return;
        try
        {
            if (code == Protocal.Message) function.Call(data);
            else function.Call();
        }
        catch (Exception ex)
        {
            // One broken handler must not hold back the events behind it.
            string reason = ex is LuaException ? ex.Message : EngineLog.Describe(ex);
            EngineLog.Error("Network event handler failed: " + HandlerName(code) + ": " + reason);
        }
    }

    static string HandlerName(int code)
    {
        foreach (var (handled, name) in HANDLERS)
            if (handled == code) return name;
        return code.ToString();
    }

    void Teardown()
    {
        if (socket is null) return;
        socket.OnRemove();
        socket = null;
        if (mFuncs is null) return;
        foreach (var function in mFuncs.Values) function?.Dispose();
        mFuncs.Clear();
    }
}
