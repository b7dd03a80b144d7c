using System.Diagnostics;
using System.Net.Sockets;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>
/// A fresh host with an initialised network manager whose script functions are recorded, and a
/// loopback peer. Sockets run in real time; frames are stepped only to deliver what they queued.
/// </summary>
public class NetworkSandbox : HostSandbox
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);
    public readonly RecordingScripts Scripts = new();
    public readonly LoopbackPeer Peer = new();
    public readonly Node ManagerNode;
    public readonly NetworkManager Net;

    public NetworkSandbox()
    {
        ManagerNode = new Node("Managers");
        Net = ManagerNode.AddComponent<NetworkManager>();
        Net.Scripts = Scripts;
        Scripts.Probe = () => Net.IsConnected();
        Net.Initialize();
        FrameLoop.Step();
    }

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WAIT) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the socket threads queued <paramref name="count"/> events, then delivers them in one frame.</summary>
    public void DeliverQueued(int count)
    {
        WaitFor(() => Net.PendingEvents >= count, count + " queued events");
        FrameLoop.Step();
    }

    /// <summary>Connects to the peer and returns its end once "Network.OnConnected" ran.</summary>
    public Socket ConnectToPeer()
    {
        int before = Scripts.Named("Network.OnConnected").Count();
        Net.Connect("127.0.0.1", Peer.Port);
        var far = Peer.Accept();
        DeliverQueued(1);
        Assert.Equal(before + 1, Scripts.Named("Network.OnConnected").Count());
        return far;
    }

    public bool WasLogged(LogLevel level, string text)
    {
        lock (Logged) return Logged.Contains((level, text));
    }

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(ManagerNode);
        Peer.Dispose();
        base.Dispose();
    }
}
