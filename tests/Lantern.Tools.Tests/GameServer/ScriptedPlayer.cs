/*
 * Stands in for the game's scripts behind a NetworkManager. The manager asks GetFunction for a
 * callback by name and gets a Handler, which passes payloads to OnMessage and turns calls without
 * a payload into a connection count or a fault. Tests send with SendEcho and SendChat, step frames
 * through StepUntil, and then read the public counters. Problems met in callbacks are not thrown
 * but kept in Fault, so a test has to check it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Lantern.Engine;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Tools.Tests;

/// <summary>
/// A network manager on its own node playing the scripts' part: it sends numbered echoes and
/// checks that they come back once each and in order; other messages are counted.
/// </summary>
public sealed class ScriptedPlayer : INetworkScriptSink
{
    public readonly Node Node;
    public readonly NetworkManager Net;
    public int Connected;
    public int Welcomes;
    public int Pushes;
    /// <summary>
    /// Both the count of echoes sent and the number the next one will carry; numbering starts at 0.
    /// </summary>
    public long Sent;
    /// <summary>
    /// Both the count of echoes received and the number expected next.
    /// </summary>
    public long Echoed;
    /// <summary>
    /// Holds the first problem only, since each write uses ??=; null while there is none.
    /// </summary>
    public string Fault;
    public readonly List<(int sender, string text)> Chats = new();

    public ScriptedPlayer(string name)
    {
        Node = new Node(name);
        Net = Node.AddComponent<NetworkManager>();
        // The sink is set before Initialize, so it is in place for whatever the manager looks up
        // from then on.
        Net.Scripts = this;
        Net.Initialize();
    }

    /// <summary>Sends the next numbered echo the way a script does: a payload, framed with WritePackage.</summary>
    public void SendEcho()
    {
        var payload = new ByteBuffer();
        // The payload is the two-byte command and then the eight-byte number, which is why
        // OnMessage reads the number at offset 2.
        payload.WriteShort(GameProtocol.ECHO);
        payload.WriteLong(Sent++);
        var frame = new ByteBuffer();
        frame.WritePackage(payload.ToBytes());
        Net.SendMessage(frame);
    }

    public void SendChat(string text)
    {
        var payload = new ByteBuffer();
        payload.WriteShort(GameProtocol.CHAT);
        payload.WriteString(text);
        var frame = new ByteBuffer();
        frame.WritePackage(payload.ToBytes());
        Net.SendMessage(frame);
    }

    INetworkScriptFunction INetworkScriptSink.GetFunction(string name) => new Handler(this, name);

    void OnMessage(byte[] payload)
    {
        // Payload fields are read as little-endian, unlike the frame's big-endian length.
        ushort command = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        switch (command)
        {
            case GameProtocol.WELCOME:
                Welcomes++;
                break;
            case GameProtocol.PUSH:
                Pushes++;
                break;
            case GameProtocol.CHAT:
                var chat = new ByteBuffer(payload);
                // Moves past the command. The tuple below then reads the sender before the text,
                // in the order of the payload.
                chat.ReadShort();
                Chats.Add((chat.ReadInt(), chat.ReadString()));
                break;
            case GameProtocol.ECHO:
                long number = BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(2));
                // If echo 5 is lost, 6 arrives where 5 was next and that is recorded. The count
                // still goes up, so later echoes mismatch as well, but the first message is kept.
                if (number != Echoed) Fault ??= $"{Node.Name}: echo {number} arrived where {Echoed} was next";
                Echoed++;
                break;
            default:
                Fault ??= $"{Node.Name}: unexpected command {command}";
                break;
        }
    }

    /// <summary>Steps frames in real time until the condition holds.</summary>
    public static void StepUntil(Func<bool> condition, string what, double seconds = 10)
    {
        // The condition is tested before each frame, so one that already holds steps none. The
        // limit is real time, and each step is given the seconds actually passed since the last
        // one.
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(1);
            double now = clock.Elapsed.TotalSeconds;
            FrameLoop.Step((float)(now - last));
            last = now;
        }
    }

    sealed class Handler : INetworkScriptFunction
    {
        readonly ScriptedPlayer mPlayer;
        readonly string mName;

        public Handler(ScriptedPlayer player, string name)
        {
            mPlayer = player;
            mName = name;
        }

        public void Call()
        {
            // Any other name called without a payload, such as Network.OnDisconnected, counts as a
            // fault. A test that expects a disconnect therefore reads it from Fault.
            if (mName == "Network.OnConnected") mPlayer.Connected++;
            else mPlayer.Fault ??= $"{mPlayer.Node.Name}: {mName}";
        }

        public void Call(byte[] payload) => mPlayer.OnMessage(payload);

        public void Dispose() { }
    }
}
