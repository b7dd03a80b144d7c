/*
 * RunAsync reads the socket and hands complete payloads to its callback, while WriteAllAsync,
 * started by it, drains the queue that Send fills from any thread. Completing the queue ends the
 * writer, and the end of reading completes the queue. Close ends both sides from outside.
 */
using System.Net.Sockets;
using System.Threading.Channels;

namespace Lantern.Tools;

/// <summary>One connected client of the game server: its read loop and its ordered, batched writes.</summary>
internal sealed class GamePlayer
{
    /// <summary>
    /// The most bytes joined into one send. A frame with the largest 16-bit payload has 2 + 65535 =
    /// 65537 bytes, one more than this, so it is sent alone.
    /// </summary>
    const int BATCH = 64 * 1024;

    readonly Socket mSocket;
    /// <summary>
    /// Unbounded, so Send never waits for a slow client. After completion TryWrite returns false
    /// and the frame is dropped.
    /// </summary>
    readonly Channel<byte[]> mOutgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly FrameAssembler mFrames = new();

    public GamePlayer(int id, Socket socket)
    {
        Id = id;
        mSocket = socket;
        Address = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }
    public string Address { get; }

    /// <summary>Queues a complete frame; frames go out in the order they were queued.</summary>
    public void Send(byte[] frame) => mOutgoing.Writer.TryWrite(frame);

    /// <summary>Reads until the client leaves or the server stops; each payload goes to <paramref name="onPayload"/>.</summary>
    public async Task RunAsync(Action<GamePlayer, byte[]> onPayload, CancellationToken stop)
    {
        // Writing starts first, so frames queued before the first read already go out.
        var writing = WriteAllAsync(stop);
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await mSocket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, stop).ConfigureAwait(false);
                // A read of 0 bytes means the client closed its sending side.
                if (n == 0) break;
                mFrames.Add(buffer.AsSpan(0, n), payload => onPayload(this, payload));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            // Completing the queue lets the writer send what is left and finish; the socket is
            // disposed only after that.
            mOutgoing.Writer.TryComplete();
            try { await writing.ConfigureAwait(false); } catch (Exception) { }
            mSocket.Dispose();
        }
    }

    public void Close()
    {
        mOutgoing.Writer.TryComplete();
        try { mSocket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        mSocket.Dispose();
    }

    /// <summary>
    /// Peeks before taking, so a frame that does not fit stays at the head for the next batch and
    /// the order holds. With frames of 40000 and 30000 bytes the sum passes 65536, so the second
    /// starts a new batch.
    /// </summary>
    async Task WriteAllAsync(CancellationToken stop)
    {
        var reader = mOutgoing.Reader;
        var batch = new byte[BATCH];
        while (await reader.WaitToReadAsync(stop).ConfigureAwait(false))
        {
            int filled = 0;
            while (reader.TryPeek(out var next))
            {
                if (next.Length > BATCH)
                {
                    // What is already gathered has to go out before the long frame, which stays
                    // queued meanwhile.
                    if (filled > 0) break;
                    reader.TryRead(out _);
                    await SendAll(next, stop).ConfigureAwait(false);
                    continue;
                }
                if (filled + next.Length > BATCH) break;
                reader.TryRead(out _);
                next.CopyTo(batch, filled);
                filled += next.Length;
            }
            if (filled > 0) await SendAll(batch.AsMemory(0, filled), stop).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A send may accept only part of the bytes, so it repeats with the rest.
    /// </summary>
    async Task SendAll(ReadOnlyMemory<byte> bytes, CancellationToken stop)
    {
        while (bytes.Length > 0)
        {
            int n = await mSocket.SendAsync(bytes, SocketFlags.None, stop).ConfigureAwait(false);
            bytes = bytes[n..];
        }
    }
}
