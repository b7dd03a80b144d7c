using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// The development game server's demo protocol. Every payload starts with a 16-bit
/// little-endian command (ByteBuffer.WriteShort); the rest uses the ByteBuffer encodings.
/// </summary>
public static class GameProtocol
{
    /// <summary>server → client, first message: int player id, int players online.</summary>
    public const ushort WELCOME = 1;

    /// <summary>client → server: any bytes; server → client: the same bytes back.</summary>
    public const ushort ECHO = 2;

    /// <summary>client → server: string text; server → every player: int sender id, string text.</summary>
    public const ushort CHAT = 3;

    /// <summary>server → every player every few seconds: int push number, long server time (Unix ms), int players online.</summary>
    public const ushort PUSH = 4;

    /// <summary>client → server: any bytes; server → every player: int sender id, then the same bytes unchanged.</summary>
    public const ushort RELAY = 5;

    /// <summary>The most bytes a RELAY body may hold: its broadcast adds a 4-byte sender id and must still fit a frame.</summary>
    public const int MAX_RELAY = ByteBuffer.MAX_COUNT - 2 - 4;

    /// <summary>server → client: string reason; the connection stays open.</summary>
    public const ushort ERROR = 255;

    /// <summary>A complete frame (header and payload) of <paramref name="command"/> and what <paramref name="body"/> writes.</summary>
    public static byte[] Frame(ushort command, Action<ByteBuffer> body = null)
    {
        var payload = new ByteBuffer();
        payload.WriteShort(command);
        body?.Invoke(payload);
        var frame = new ByteBuffer();
        frame.WritePackage(payload.ToBytes());
        return frame.ToBytes();
    }
}
