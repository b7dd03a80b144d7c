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
    // Queued bytes plus those of the write in flight.
    long mPendingBytes;

    public SendQueue(Stream stream, Func<bool> isCurrent)
    {
        mStream = stream;
        mIsCurrent = isCurrent;
    }

    /// <summary>
    /// Queues the bytes, unless that would leave more than <paramref name="limit"/> bytes unwritten:
    /// then nothing is queued, and <paramref name="pending"/> is the size it would have reached.
    /// </summary>
    public bool TryEnqueue(byte[] bytes, long limit, out long pending)
    {
        lock (mPending)
        {
            pending = mPendingBytes + bytes.Length;
            if (pending > limit) return false;
            mPendingBytes = pending;
            mPending.Enqueue(bytes);
            if (mWriting) return true;
            mWriting = true;
        }
        _ = WriteAll();
        return true;
    }

    async Task WriteAll()
    {
        while (true)
        {
            byte[] next;
            bool current = mIsCurrent();
            lock (mPending)
            {
                if (!current)
                {
                    // The connection is gone: what it had not written yet goes with it.
                    mPending.Clear();
                    mPendingBytes = 0;
                }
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
            lock (mPending) mPendingBytes -= next.Length;
        }
    }
}
