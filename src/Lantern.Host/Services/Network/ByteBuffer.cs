using System.Buffers.Binary;
using System.Text;

namespace Lantern.Host;

/// <summary>
/// Binary writer or reader over an in-memory stream, with which scripts build outgoing socket
/// messages and take incoming ones apart. Made empty it writes (the stream grows); made over bytes
/// it reads them from the first byte. Integers are little-endian, floating-point values and the
/// package header big-endian; texts and packages carry a 16-bit count.
/// </summary>
public class ByteBuffer
{
    /// <summary>The most bytes a counted text or a package can hold.</summary>
    public const int MAX_COUNT = ushort.MaxValue;

    // Counting and writing must agree on what a lone surrogate becomes, so both use this encoding.
    static readonly UTF8Encoding mUtf8 = new(false, false);

    MemoryStream stream;
    BinaryWriter writer;
    BinaryReader reader;

    /// <summary>An empty buffer for writing.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, mUtf8);
    }

    /// <summary>A buffer that reads <paramref name="data"/> from its first byte (the array is not copied).</summary>
    public ByteBuffer(byte[] data)
    {
        if (data is null) throw new ArgumentNullException(nameof(data), "ByteBuffer.New: no bytes given to read");
        // Writable only so that Clean can empty it; no writer ever exists on a reading buffer.
        stream = new MemoryStream(data, 0, data.Length, true, true);
        reader = new BinaryReader(stream, mUtf8);
    }

    // The integer writers take a long so that a script's value arrives whole: anything that fits the
    // width signed or unsigned is written as its two's complement (-1 and 255 both write FF), and
    // anything wider is refused rather than cut down to its low bytes.
    public void WriteByte(long v) => Writer(nameof(WriteByte)).Write((byte)Fitting(nameof(WriteByte), v, sbyte.MinValue, byte.MaxValue));
    public void WriteShort(long v) => Writer(nameof(WriteShort)).Write((ushort)Fitting(nameof(WriteShort), v, short.MinValue, ushort.MaxValue));
    public void WriteInt(long v) => Writer(nameof(WriteInt)).Write((uint)Fitting(nameof(WriteInt), v, int.MinValue, uint.MaxValue));
    public void WriteLong(long v) => Writer(nameof(WriteLong)).Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, v);
        Writer(nameof(WriteFloat)).Write(bytes);
    }

    public void WriteDouble(double v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        Writer(nameof(WriteDouble)).Write(bytes);
    }

    /// <summary>A 16-bit little-endian count of the UTF-8 bytes, then the bytes.</summary>
    public void WriteString(string v)
    {
        var w = Writer(nameof(WriteString));
        if (v is null) throw new ArgumentNullException(nameof(v), "ByteBuffer.WriteString: no text given");
        int count = mUtf8.GetByteCount(v);
        if (count > MAX_COUNT)
            throw new ArgumentOutOfRangeException(nameof(v),
                $"ByteBuffer.WriteString: the text is {count} bytes long in UTF-8; its 16-bit count holds at most {MAX_COUNT}");
        w.Write((ushort)count);
        w.Write(v.AsSpan());
    }

    /// <summary>The bytes as they are, without a count.</summary>
    public void WriteBytes(byte[] v)
    {
        var w = Writer(nameof(WriteBytes));
        if (v is null) throw new ArgumentNullException(nameof(v), "ByteBuffer.WriteBytes: no bytes given");
        w.Write(v);
    }

    /// <summary>As <see cref="WriteBytes"/>; scripts pass a byte string.</summary>
    public void WriteBuffer(byte[] strBuffer)
    {
        var w = Writer(nameof(WriteBuffer));
        if (strBuffer is null) throw new ArgumentNullException(nameof(strBuffer), "ByteBuffer.WriteBuffer: no byte string given");
        w.Write(strBuffer);
    }

    /// <summary>One frame: a 16-bit big-endian count of the bytes, then the bytes.</summary>
    public void WritePackage(byte[] v)
    {
        var w = Writer(nameof(WritePackage));
        if (v is null) throw new ArgumentNullException(nameof(v), "ByteBuffer.WritePackage: no bytes given");
        if (v.Length > MAX_COUNT)
            throw new ArgumentOutOfRangeException(nameof(v),
                $"ByteBuffer.WritePackage: the package is {v.Length} bytes long; a frame holds at most {MAX_COUNT}");
        w.Write(Converter.GetBigEndian((ushort)v.Length));
        w.Write(v);
    }

    public byte ReadByte() => Reader(nameof(ReadByte), 1).ReadByte();
    public ushort ReadShort() => Reader(nameof(ReadShort), 2).ReadUInt16();
    public int ReadInt() => Reader(nameof(ReadInt), 4).ReadInt32();
    public long ReadLong() => Reader(nameof(ReadLong), 8).ReadInt64();

    public float ReadFloat()
    {
        Span<byte> bytes = stackalloc byte[4];
        Reader(nameof(ReadFloat), 4).Read(bytes);
        return BinaryPrimitives.ReadSingleBigEndian(bytes);
    }

    public double ReadDouble()
    {
        Span<byte> bytes = stackalloc byte[8];
        Reader(nameof(ReadDouble), 8).Read(bytes);
        return BinaryPrimitives.ReadDoubleBigEndian(bytes);
    }

    /// <summary>A counted text; the buffer is left unchanged when the counted bytes are not all there.</summary>
    public string ReadString()
    {
        var r = Reader(nameof(ReadString), 2);
        long start = stream.Position;
        int count = r.ReadUInt16();
        long left = stream.Length - stream.Position;
        if (left < count)
        {
            stream.Position = start;
            throw new EndOfStreamException(
                $"ByteBuffer.ReadString: the text's count says {count} bytes but only {left} are left");
        }
        string text = mUtf8.GetString(stream.GetBuffer(), (int)stream.Position, count);
        stream.Position += count;
        return text;
    }

    /// <summary>Every byte from the read position to the end (an empty array at the end).</summary>
    public byte[] ReadBytes()
    {
        var r = Reader(nameof(ReadBytes), 0);
        return r.ReadBytes((int)(stream.Length - stream.Position));
    }

    /// <summary>As <see cref="ReadBytes"/>; scripts receive a byte string.</summary>
    public byte[] ReadBuffer()
    {
        var r = Reader(nameof(ReadBuffer), 0);
        return r.ReadBytes((int)(stream.Length - stream.Position));
    }

    /// <summary>A copy of the whole content from the first byte, whatever the read position.</summary>
    public byte[] ToBytes()
    {
        Open(nameof(ToBytes));
        writer?.Flush();
        return stream.ToArray();
    }

    /// <summary>Flushes the writer; an in-memory stream holds nothing back, so this changes nothing.</summary>
    public void Flush()
    {
        Open(nameof(Flush));
        writer?.Flush();
    }

    /// <summary>Empties the buffer: position 0, length 0.</summary>
    public void Clean()
    {
        Open(nameof(Clean));
        writer?.Flush();
        stream.SetLength(0);
        stream.Position = 0;
    }

    /// <summary>Closes the writer, the reader and the stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public override string ToString()
    {
        if (stream is null) return "ByteBuffer (closed)";
        return writer is not null
            ? $"ByteBuffer (writing, {stream.Length} bytes)"
            : $"ByteBuffer (reading, {stream.Position} of {stream.Length} bytes read)";
    }

    static long Fitting(string operation, long v, long min, long max)
    {
        if (v < min || v > max)
            throw new ArgumentOutOfRangeException(nameof(v),
                $"ByteBuffer.{operation}: {v} does not fit; it takes {min} to {max}");
        return v;
    }

    void Open(string operation)
    {
        if (stream is null)
            throw new InvalidOperationException($"ByteBuffer.{operation}: the buffer is closed");
    }

    BinaryWriter Writer(string operation)
    {
        Open(operation);
        if (writer is null)
            throw new InvalidOperationException(
                $"ByteBuffer.{operation}: this buffer was made from bytes and only reads; make an empty ByteBuffer to write");
        return writer;
    }

    BinaryReader Reader(string operation, int bytes)
    {
        Open(operation);
        if (reader is null)
            throw new InvalidOperationException(
                $"ByteBuffer.{operation}: this buffer was made empty and only writes; make a ByteBuffer from bytes to read");
        long left = stream.Length - stream.Position;
        if (left < bytes)
            throw new EndOfStreamException(
                $"ByteBuffer.{operation}: needs {bytes} bytes but only {left} are left");
        return reader;
    }
}
