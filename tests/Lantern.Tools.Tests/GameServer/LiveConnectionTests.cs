/*
 * Drives two ScriptedPlayer clients and one GameServer over loopback through a single session:
 * connect, chat, echo, server push, one client leaving, then the server stopping. Each phase is
 * started by a call and then awaited with StepUntil, which steps frames until the counters the
 * players keep show that it has happened. The constructor resets the engine runtime before the
 * server starts, and Dispose resets it again after the server is gone.
 */
using Lantern.Engine;

namespace Lantern.Tools.Tests;

/// <summary>The network manager against the development server, with stepped frames.</summary>
[Collection(EngineCollection.NAME)]
public class LiveConnectionTests : IDisposable
{
    /// <summary>
    /// Short enough that a push falls well inside StepUntil's default limit of 10 seconds.
    /// </summary>
    readonly GameServer mServer = new() { PushInterval = TimeSpan.FromMilliseconds(200) };

    public LiveConnectionTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        mServer.Start();
    }

    [Fact]
    public void TwoPlayersConnectChatEchoAndHearThePush()
    {
        var a = new ScriptedPlayer("a");
        var b = new ScriptedPlayer("b");
        FrameLoop.Step();
        a.Net.Connect("127.0.0.1", mServer.Port);
        b.Net.Connect("127.0.0.1", mServer.Port);
        ScriptedPlayer.StepUntil(() => a.Welcomes == 1 && b.Welcomes == 1, "both welcomes");
        Assert.Equal(1, a.Connected);
        Assert.True(a.Net.IsConnected());

        a.SendChat("hi b");
        a.SendEcho();
        ScriptedPlayer.StepUntil(() => b.Chats.Count == 1 && a.Chats.Count == 1 && a.Echoed == 1, "the chat and the echo");
        Assert.Equal("hi b", b.Chats[0].text);
        // The chats are value tuples, so this compares sender and text together: both players must
        // see the same sender.
        Assert.Equal(a.Chats[0], b.Chats[0]);
        ScriptedPlayer.StepUntil(() => a.Pushes > 0 && b.Pushes > 0, "a push");

        a.Net.Disconnect();
        ScriptedPlayer.StepUntil(() => mServer.PlayerCount == 1, "the server to see a leave");
        // ScriptedPlayer records every callback without a payload except Network.OnConnected as a
        // fault, so null here also shows that a's own Disconnect has raised no such callback.
        Assert.Null(a.Fault);
        Assert.Null(b.Fault);

        mServer.Stop(); // the server going away is a disconnect for the scripts
        ScriptedPlayer.StepUntil(() => b.Fault is not null, "b to hear of it");
        // The fault reads "b: Network.OnDisconnected"; only the part after the player's name is
        // compared.
        Assert.EndsWith("Network.OnDisconnected", b.Fault);
        EngineObject.DestroyImmediate(a.Node);
        EngineObject.DestroyImmediate(b.Node);
    }

    public void Dispose()
    {
        mServer.Dispose();
        Runtime.Reset();
    }
}
