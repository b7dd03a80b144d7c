using System.Buffers.Binary;

namespace Lantern.Tools;

/// <summary>Collects received bytes and takes complete frames out of them (the server's side of the framing).</summary>
internal sealed class FrameAssembler
{
    const int HEADER = 2;
    byte[] mBytes = new byte[HEADER + ushort.MaxValue + 16384];
    int mCount;

    /// <summary>Appends what a read delivered and calls <paramref name="onPayload"/> for each complete frame.</summary>
    public void Add(ReadOnlySpan<byte> received, Action<byte[]> onPayload)
    {
        if (mCount + received.Length > mBytes.Length) Array.Resize(ref mBytes, mCount + received.Length);
        received.CopyTo(mBytes.AsSpan(mCount));
        mCount += received.Length;

        int at = 0;
        while (mCount - at >= HEADER)
        {
            int size = BinaryPrimitives.ReadUInt16BigEndian(mBytes.AsSpan(at));
            if (mCount - at - HEADER < size) break;
            onPayload(mBytes.AsSpan(at + HEADER, size).ToArray());
            at += HEADER + size;
        }
        if (at == 0) return;
        Buffer.BlockCopy(mBytes, at, mBytes, 0, mCount - at);
        mCount -= at;
    }
}
