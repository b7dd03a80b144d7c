namespace Lantern.Tools;

/// <summary>
/// One of the development servers <c>lantern serve</c> runs side by side on 127.0.0.1: they start
/// together, in order, and stop together, in reverse order.
/// </summary>
public interface IDevServer : IAsyncDisposable
{
    /// <summary>Short name for the terminal ("content").</summary>
    string Name { get; }

    /// <summary>Where to reach it, once started ("http://127.0.0.1:8700/1.0.0/config.txt").</summary>
    string Describe();

    Task StartAsync(CancellationToken cancellation = default);
    Task StopAsync();
}
