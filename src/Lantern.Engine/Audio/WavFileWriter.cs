/*
 * Streams samples to disk behind a 44-byte header whose two size fields cannot be known until the
 * end. Write appends and counts bytes; Dispose seeks back to fill in both sizes, so the file is
 * complete only after it.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>Writes 16-bit stereo samples to a WAV file as they come; the sizes are filled in on <see cref="Dispose"/>.</summary>
public sealed class WavFileWriter : IDisposable
{
    const int HEADER = 44;
    readonly FileStream mFile;
    long mDataBytes;

    public WavFileWriter(string path, int sampleRate = Audio.SAMPLE_RATE, int channels = 2)
    {
        mFile = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Span<byte> h = stackalloc byte[HEADER];
        "RIFF"u8.CopyTo(h);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second: 44100 stereo frames of 4 bytes make 176400.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        mFile.Write(h);
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        // The samples' memory is written as it stands, and WAV wants the low byte first.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("WAV samples are written on little-endian machines only");
        mFile.Write(MemoryMarshal.AsBytes(samples));
        mDataBytes += samples.Length * 2L;
    }

    public void Dispose()
    {
        // A closed stream is no longer writable, so a second Dispose does nothing.
        if (!mFile.CanWrite) return;
        Span<byte> size = stackalloc byte[4];
        mFile.Flush();
        mFile.Position = 4;
        // The RIFF size leaves out its own first 8 bytes: 1000 data bytes give 1036. Beyond 32
        // bits it is capped rather than wrapped.
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)Math.Min(uint.MaxValue, mDataBytes + HEADER - 8));
        mFile.Write(size);
        mFile.Position = 40;
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)Math.Min(uint.MaxValue, mDataBytes));
        mFile.Write(size);
        mFile.Dispose();
    }
}
