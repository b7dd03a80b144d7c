namespace Lantern.Host;

/// <summary>The codes of the connection events the network manager hands to the scripts.</summary>
public static class Protocal
{
    /// <summary>The connection is established ("Network.OnConnected").</summary>
    public const int Connected = 101;

    /// <summary>Reading failed; the connection has been closed ("Network.OnException").</summary>
    public const int Exception = 102;

    /// <summary>The peer closed the connection; it has been closed here too ("Network.OnDisconnected").</summary>
    public const int Disconnected = 103;

    /// <summary>One complete frame arrived; its payload travels with the event ("Network.OnMessage").</summary>
    public const int Message = 104;

    /// <summary>The connection could not be established ("Network.OnConnectFailed").</summary>
    public const int ConnectFailed = 105;
}
