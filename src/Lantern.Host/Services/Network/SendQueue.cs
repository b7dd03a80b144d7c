using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The sends of one connection, written one after another: concurrent asynchronous writes on one
/// stream could interleave their bytes, so each write starts when the previous one has finished.
/// </summary>
internal sealed class SendQueue
{
    readonly Stream mStream;
    readonly Func<bool> mIsCurrent;
    readonly Queue<byte[]> mPending = new();
    bool mWriting;

    public SendQueue(Stream stream, Func<bool> isCurrent)
    {
        mStream = stream;
        mIsCurrent = isCurrent;
    }

    public void Enqueue(byte[] bytes)
    {
        lock (mPending)
        {
            mPending.Enqueue(bytes);
            if (mWriting) return;
            mWriting = true;
        }
        _ = WriteAll();
    }

    async Task WriteAll()
    {
        while (true)
        {
            byte[] next;
            lock (mPending)
            {
                if (mPending.Count == 0)
                {
                    mWriting = false;
                    return;
                }
                next = mPending.Dequeue();
            }
            try
            {
                await mStream.WriteAsync(next).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // The connection stays; a connection the scripts closed drops its writes quietly.
                if (mIsCurrent()) EngineLog.Info("Socket write exception: " + ex.Message);
            }
        }
    }
}
