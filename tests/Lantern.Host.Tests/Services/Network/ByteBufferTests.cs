/*
 * Checks the byte layout that ByteBuffer writes, the values it refuses and the state it is in
 * after a failure. Most layout and range cases are table rows holding a lambda; a theory runs each
 * on a fresh buffer and compares the resulting bytes as hex, or inspects the exception. A buffer
 * made without an argument writes and one made from an array reads, so a round trip passes through
 * ToBytes into a second buffer. Refusals are checked for their message as well as their type, and
 * several tests then look at the buffer again to show that the failed call changed nothing.
 */
using Lantern.Host;

namespace Lantern.Host.Tests.Services.Network;

public class ByteBufferTests
{
    static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Runs one write on a fresh buffer, so the result holds that write's bytes alone, including
    /// any count it puts in front.
    /// </summary>
    static byte[] Written(Action<ByteBuffer> write)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        return buffer.ToBytes();
    }

    /// <summary>
    /// Byte order differs by kind. Integers and the string count go low byte first, so int 1 is
    /// 01000000; floats, doubles and the package count go high byte first, so 1.0f is 3F800000 and
    /// a package of 300 bytes starts 012C (0x012C = 300). The string count is in UTF-8 bytes: "é中"
    /// takes 2 + 3, hence 0500. WriteBytes and WriteBuffer add no count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Layouts => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "short 258", b => b.WriteShort(258), "0201" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "long -1", b => b.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F800000" },
        { "double 1.0", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string ab", b => b.WriteString("ab"), "02006162" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string utf-8", b => b.WriteString("é中"), "0500C3A9E4B8AD" },
        { "bytes", b => b.WriteBytes(new byte[] { 0, 1, 0 }), "000100" },
        { "buffer", b => b.WriteBuffer(new byte[] { 0x41, 0, 0x42 }), "410042" },
        { "package abc", b => b.WritePackage(new byte[] { 0x61, 0x62, 0x63 }), "0003616263" },
        { "package empty", b => b.WritePackage(Array.Empty<byte>()), "0000" },
        { "package 300", b => b.WritePackage(new byte[300]), "012C" + new string('0', 600) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachKindHasItsByteLayout(string kind, Action<ByteBuffer> write, string hex)
    {
        // The row's label is passed as the assertion message, so a failure says which kind broke.
        Assert.True(hex == Hex(Written(write)), kind);
    }

    /// <summary>
    /// Each integer writer here except WriteLong accepts the signed and the unsigned range of its
    /// width together, so -1 and 255 both become FF. The bytes no longer tell which was meant; the
    /// reader settles that.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> SignedOrUnsigned => new()
    {
        { "byte -1", b => b.WriteByte(-1), "FF" },
        { "byte 255", b => b.WriteByte(255), "FF" },
        { "byte -128", b => b.WriteByte(-128), "80" },
        { "short -1", b => b.WriteShort(-1), "FFFF" },
        { "short 65535", b => b.WriteShort(65535), "FFFF" },
        { "short -32768", b => b.WriteShort(-32768), "0080" },
        { "int 2^32-1", b => b.WriteInt(4294967295), "FFFFFFFF" },
        { "int -2^31", b => b.WriteInt(-2147483648), "00000080" },
        { "long min", b => b.WriteLong(long.MinValue), "0000000000000080" },
    };

    [Theory]
    [MemberData(nameof(SignedOrUnsigned))]
    public void AValueThatFitsSignedOrUnsignedIsWrittenAsItsTwosComplement(string kind, Action<ByteBuffer> write, string hex)
    {
        Assert.True(hex == Hex(Written(write)), kind);
    }

    /// <summary>
    /// Rows sit just outside each end of the joint range, such as 256 and -129 for a byte. The
    /// writers' parameters are wider than what they store, so these calls compile and the check has
    /// to happen at run time.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string, string> TooWide => new()
    {
        { "WriteByte", b => b.WriteByte(300), "300", "-128 to 255" },
        { "WriteByte", b => b.WriteByte(256), "256", "-128 to 255" },
        { "WriteByte", b => b.WriteByte(-129), "-129", "-128 to 255" },
        { "WriteShort", b => b.WriteShort(65536), "65536", "-32768 to 65535" },
        { "WriteShort", b => b.WriteShort(-32769), "-32769", "-32768 to 65535" },
        { "WriteInt", b => b.WriteInt(4294967296), "4294967296", "-2147483648 to 4294967295" },
        { "WriteInt", b => b.WriteInt(-2147483649), "-2147483649", "-2147483648 to 4294967295" },
    };

    [Theory]
    [MemberData(nameof(TooWide))]
    public void AValueTooWideIsRefusedWithTheWriterTheValueAndTheRange(string writer, Action<ByteBuffer> write, string value, string range)
    {
        // The buffer is made here instead of through Written because it must still be at hand
        // after the throw, to show that the range check comes before the first byte is stored.
        var buffer = new ByteBuffer();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => write(buffer));
        Assert.Contains("ByteBuffer." + writer, ex.Message);
        Assert.Contains(value, ex.Message);
        Assert.Contains(range, ex.Message);
        Assert.Empty(buffer.ToBytes()); // nothing half-written
    }

    [Fact]
    public void WhatIsWrittenReadsBackInOrder()
    {
        var w = new ByteBuffer();
        w.WriteByte(255);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(-1.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("héllo, 世界");
        w.WriteString("");
        // Goes last because WriteBytes stores no length: a reader could not tell where these three
        // bytes end if another value followed.
        w.WriteBytes(new byte[] { 9, 0, 9 });

        var r = new ByteBuffer(w.ToBytes());
        // Bytes and shorts come back unsigned, so 255 and 65535 survive, while ReadInt below is
        // signed and returns int.MinValue.
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(-1.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo, 世界", r.ReadString());
        Assert.Equal("", r.ReadString());
        Assert.Equal(new byte[] { 9, 0, 9 }, r.ReadBuffer());
        Assert.Empty(r.ReadBytes()); // at the end: nothing left, no error
    }

    [Fact]
    public void ReadBytesTakesEverythingAfterTheReadPosition()
    {
        // The first four bytes are the int 1, low byte first; the six after them are what
        // ReadBytes must return.
        var r = new ByteBuffer(new byte[] { 1, 0, 0, 0, 5, 6, 7, 8, 9, 10 });
        Assert.Equal(1, r.ReadInt());
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10 }, r.ReadBytes());
        // the whole content, whatever has been read
        Assert.Equal(10, r.ToBytes().Length);
    }

    [Fact]
    public void CleanEmptiesBothKindsOfBuffer()
    {
        var w = new ByteBuffer();
        w.WriteInt(7);
        w.Clean();
        Assert.Empty(w.ToBytes());
        w.WriteByte(3); // still writes after Clean, from the start
        Assert.Equal("03", Hex(w.ToBytes()));

        // For a reading buffer Clean drops the content it was built from, so the next read fails
        // as it would at the end of the data.
        var r = new ByteBuffer(new byte[] { 1, 2, 3 });
        r.Clean();
        Assert.Empty(r.ToBytes());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void CountsAbove65535AreRefusedWithTheLength()
    {
        var w = new ByteBuffer();
        // The count field has two bytes, so 65535 (0xFFFF) is the largest length and 65536 the
        // first one refused.
        var text = Assert.Throws<ArgumentOutOfRangeException>(() => w.WriteString(new string('x', 65536)));
        Assert.Contains("65536", text.Message);
        // two-byte characters: 40,000 chars are 80,000 bytes
        text = Assert.Throws<ArgumentOutOfRangeException>(() => w.WriteString(new string('é', 40000)));
        Assert.Contains("80000", text.Message);
        var package = Assert.Throws<ArgumentOutOfRangeException>(() => w.WritePackage(new byte[70000]));
        Assert.Contains("70000", package.Message);
        Assert.Empty(w.ToBytes()); // nothing half-written

        // The largest allowed lengths go into the same buffer that refused the calls above, which
        // also shows that it stays usable after a refusal.
        w.WriteString(new string('x', 65535));
        w.WritePackage(new byte[65535]);
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(65535, r.ReadString().Length);
        Assert.Equal(0xFFFF, r.ReadShort()); // the package header, read little-endian: FF FF either way
        Assert.Equal(65535, r.ReadBytes().Length);
    }

    /// <summary>
    /// ReadBytes has no row because at the end of the data it returns an empty array and does not
    /// throw.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> ShortReads => new()
    {
        { "ReadByte", b => b.ReadByte() },
        { "ReadShort", b => b.ReadShort() },
        { "ReadInt", b => b.ReadInt() },
        { "ReadLong", b => b.ReadLong() },
        { "ReadFloat", b => b.ReadFloat() },
        { "ReadDouble", b => b.ReadDouble() },
        { "ReadString", b => b.ReadString() },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void ReadingPastTheEndNamesTheOperation(string operation, Action<ByteBuffer> read)
    {
        var empty = new ByteBuffer(Array.Empty<byte>());
        var ex = Assert.Throws<EndOfStreamException>(() => read(empty));
        // The name must be that of the method called: ReadString fails while fetching its count,
        // yet the message has to say ReadString and not the smaller read inside it.
        Assert.Contains("ByteBuffer." + operation, ex.Message);
    }

    [Fact]
    public void ATextCountBeyondTheEndFailsAndLeavesThePosition()
    {
        // The count announces five bytes but only two follow.
        var r = new ByteBuffer(new byte[] { 5, 0, 0x61, 0x62 });
        var ex = Assert.Throws<EndOfStreamException>(() => r.ReadString());
        Assert.Contains("5 bytes", ex.Message);
        // Reading the count again gives 5, so the failed ReadString went back to before the count,
        // not merely to the start of the text.
        Assert.Equal(5, r.ReadShort());
    }

    [Fact]
    public void EachBufferWorksInOneDirectionOnly()
    {
        // The constructor fixes the direction. The four bytes would be enough for an int, so the
        // refusal comes from the direction and not from a lack of room.
        var reading = new ByteBuffer(new byte[4]);
        var ex = Assert.Throws<InvalidOperationException>(() => reading.WriteInt(1));
        Assert.Contains("ByteBuffer.WriteInt", ex.Message);
        Assert.Throws<InvalidOperationException>(() => reading.WritePackage(new byte[1]));

        var writing = new ByteBuffer();
        writing.WriteInt(1);
        ex = Assert.Throws<InvalidOperationException>(() => writing.ReadInt());
        Assert.Contains("ByteBuffer.ReadInt", ex.Message);
    }

    [Fact]
    public void AClosedBufferRefusesEverything()
    {
        var w = new ByteBuffer();
        w.WriteInt(1);
        w.Close();
        w.Close(); // twice is harmless
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => w.WriteInt(1)).Message);
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => w.ToBytes()).Message);
        // Clean does not reopen a closed buffer, although it makes an open one ready for writing
        // from the start.
        Assert.Throws<InvalidOperationException>(() => w.Clean());
    }

    [Fact]
    public void MissingValuesAreNamed()
    {
        var w = new ByteBuffer();
        Assert.Contains("WriteString", Assert.Throws<ArgumentNullException>(() => w.WriteString(null)).Message);
        Assert.Contains("WriteBytes", Assert.Throws<ArgumentNullException>(() => w.WriteBytes(null)).Message);
        Assert.Contains("WritePackage", Assert.Throws<ArgumentNullException>(() => w.WritePackage(null)).Message);
        // A null array is refused and does not fall back to an empty or a writing buffer.
        Assert.Throws<ArgumentNullException>(() => new ByteBuffer(null));
    }

    [Theory]
    [InlineData((ushort)0x0102, (ushort)0x0201)]
    [InlineData((ushort)0x00FF, (ushort)0xFF00)]
    [InlineData((ushort)0, (ushort)0)]
    public void TheHeaderConversionSwapsOnThisMachine(ushort value, ushort swapped)
    {
        // The swapped values below hold only where the low byte is stored first, so this is
        // checked before them. On such a machine, storing the swapped number puts the high byte
        // first on the wire: 0x0102 becomes 0x0201, stored as 01 02. Swapping twice gives the
        // value back.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(swapped, Converter.GetBigEndian(value));
        Assert.Equal(value, Converter.GetBigEndian(Converter.GetBigEndian(value)));
    }
}
