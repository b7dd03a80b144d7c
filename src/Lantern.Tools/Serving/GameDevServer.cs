/*
 * Adapts a GameServer to IDevServer, so the serve command can start, describe and stop it in one
 * list with the content server. The constructor only stores the port; StartAsync hands it over,
 * and StopAsync and DisposeAsync both call Stop.
 */
namespace Lantern.Tools;

/// <summary>The development game server as one of the servers <c>lantern serve</c> runs.</summary>
public sealed class GameDevServer : IDevServer
{
    readonly int mPort;

    public GameDevServer(int port, Action<string> log)
    {
        mPort = port;
        Server = new GameServer { Log = log };
    }

    public GameServer Server { get; }

    public string Name => "game";

    public string Describe() => $"127.0.0.1:{Server.Port} (TCP frames; see docs/game-protocol.md)";

    public Task StartAsync(CancellationToken cancellation = default)
    {
        Server.Start(mPort);
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        Server.Stop();
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        Server.Stop();
        return ValueTask.CompletedTask;
    }
}
