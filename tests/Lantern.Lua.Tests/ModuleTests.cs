/*
 * Runs the native modules lpeg, cjson and struct from scripts, mostly by storing results in Lua
 * globals that the assertions then read. The struct tests make up the larger part: byte layouts,
 * alignment, sizes, and the c0 option, which takes its length from the value read before it.
 */
namespace Lantern.Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void TheNativeModulesArePreloadedNotOpened()
    {
        using var s = new LuaSandbox();
        foreach (var name in new[] { "lpeg", "cjson", "cjson.safe", "struct" })
        {
            // The preload table holds an opener function, and package.loaded stays empty for the
            // module until a script requires it.
            Assert.Equal("function", s.Eval<string>($"type(package.preload['{name}'])"));
            Assert.Null(s.Eval<object>($"package.loaded['{name}']"));
        }
    }

    [Fact]
    public void LpegParsesFromAScript()
    {
        using var s = new LuaSandbox();
        // The commas are matched outside any capture, so Ct collects just the digit groups 10, 20
        // and 30.
        s.Run(@"local lpeg = require 'lpeg'
                local digits = lpeg.C(lpeg.R('09')^1)
                local list = lpeg.Ct(digits * (',' * digits)^0)
                result = table.concat(list:match('10,20,30'), '+')");
        Assert.Equal("10+20+30", s.Eval<string>("result"));
    }

    [Fact]
    public void CjsonEncodesAndDecodesAndTheSafeVariantDoesNotRaise()
    {
        using var s = new LuaSandbox();
        // The doubled quotes are C# escapes; Lua sees {"a":[1,2,3],"b":"x"}. On bad input the safe
        // variant returns nil and a message, where the plain one raises an error with that text.
        s.Run(@"local cjson = require 'cjson'
                local t = cjson.decode('{""a"":[1,2,3],""b"":""x""}')
                sum = t.a[1] + t.a[2] + t.a[3]
                b = t.b
                encoded = cjson.encode({ 5 })
                local safe = require 'cjson.safe'
                bad, msg = safe.decode('{oops')");
        Assert.Equal(6, s.Eval<int>("sum"));
        Assert.Equal("x", s.Eval<string>("b"));
        Assert.Equal("[5]", s.Eval<string>("encoded"));
        Assert.Null(s.Eval<object>("bad"));
        Assert.Contains("Expected", s.Eval<string>("msg"));
        Assert.Contains("Expected", s.Error("require('cjson').decode('{oops')").Message);
    }

    /// <summary>
    /// The last column is Lua escape text, so \\255 here becomes one byte in the chunk. For
    /// example, 258 is 1 * 256 + 2, so little-endian I2 gives 2 then 1, and 65536 as big-endian I3
    /// gives 1, 0, 0.
    /// </summary>
    [Theory]
    [InlineData(">i4", "-2", "\\255\\255\\255\\254")]
    [InlineData("<I2", "258", "\\2\\1")]
    [InlineData(">h", "-1", "\\255\\255")]
    [InlineData("<b", "-128", "\\128")]
    [InlineData(">B", "200", "\\200")]
    [InlineData(">l", "-3", "\\255\\255\\255\\255\\255\\255\\255\\253")]
    [InlineData("<d", "0.5", "\\0\\0\\0\\0\\0\\0\\224\\63")]
    [InlineData(">f", "1.5", "\\63\\192\\0\\0")]
    [InlineData("s", "'hi'", "hi\\0")]
    [InlineData("c3", "'abc'", "abc")]
    [InlineData(">I3", "65536", "\\1\\0\\0")]
    public void StructPacksByFormatAndRoundTrips(string format, string value, string bytes)
    {
        using var s = new LuaSandbox();
        s.Run("struct = require 'struct'");
        Assert.True(s.Eval<bool>($"struct.pack('{format}', {value}) == '{bytes}'"));
        // The s format adds a closing zero byte when packing and drops it when unpacking, so the
        // text comes back equal.
        Assert.True(s.Eval<bool>($"struct.unpack('{format}', '{bytes}') == {value}"));
    }

    [Fact]
    public void StructHandlesSequencesAlignmentAndSizes()
    {
        using var s = new LuaSandbox();
        s.Run(@"struct = require 'struct'
                packed = struct.pack('>i2 s B', 7, 'name', 9)
                a, b, c, nextpos = struct.unpack('>i2 s B', packed)
                aligned = struct.pack('!4 b i4', 1, 2)
                lenpref = struct.pack('>B c0', 3, 'xyz')
                l, str = struct.unpack('>B c0', lenpref)
                from = select(2, struct.unpack('>B', '\5\6', 2))");
        Assert.Equal(7, s.Eval<int>("a"));
        Assert.Equal("name", s.Eval<string>("b"));
        Assert.Equal(9, s.Eval<int>("c"));
        // The packed string takes 2 bytes for i2, 5 for 'name' with its zero, and 1 for B. That
        // makes 8, so the next read position is 9.
        Assert.Equal(9, s.Eval<int>("nextpos"));
        // With !4 the byte is followed by 3 bytes of padding, so that i4 starts at offset 4 and
        // ends at 8.
        Assert.Equal(8, s.Eval<int>("#aligned"));
        // The length read by B is consumed by c0 and not returned, so the first result is already
        // the text.
        Assert.Equal("xyz", s.Eval<string>("l"));
        // Reading starts at position 2, so one byte is read and the position after it is 3.
        Assert.Equal(3, s.Eval<int>("from"));
        Assert.Equal(8, s.Eval<int>("struct.size('!4 b i4')"));
        // Without the ! option nothing is padded: 4 + 8 + 3 = 15.
        Assert.Equal(15, s.Eval<int>("struct.size('>i4 d c3')"));
        Assert.Contains("undefined sizes", s.Error("struct.size('s')").Message);
        Assert.Contains("data string too short", s.Error("struct.unpack('>i4', 'ab')").Message);
        Assert.Contains("invalid format option 'q'", s.Error("struct.pack('q', 1)").Message);
        Assert.Contains("not a power of 2", s.Error("struct.pack('!3 i4', 1)").Message);
    }

    /// <summary>
    /// A fractional length is cut, so 2.9 takes two characters. The last row reads '3' as a string,
    /// which still counts as the number 3.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('<d', 3) .. 'xyz'", "<d c0", "xyz")]
    [InlineData("struct.pack('>f', 2) .. 'ab!'", ">f c0", "ab")]
    [InlineData("struct.pack('<d', 2.9) .. 'xyz'", "<d c0", "xy")]
    [InlineData("struct.pack('<d', 0) .. 'xyz'", "<d c0", "")]
    [InlineData("struct.pack('>B', 3) .. 'xyz'", ">B c0", "xyz")]
    [InlineData("'3abcd'", "c1 c0", "abc")]
    public void StructC0TakesTheLengthFromAnyNumberReadBefore(string data, string format, string expected)
    {
        using var s = new LuaSandbox();
        s.Run("struct = require 'struct'");
        // Unpack ends its results with the next position, so the text is the second from the end.
        Assert.Equal(expected, s.Eval<string>($"select(-2, struct.unpack('{format}', {data}))"));
    }

    /// <summary>
    /// 0/0 is not a number and has to fail the non-negative test. 1e300 must be refused as too long
    /// before it is turned into a size, and 'ab' is no number at all.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('<d', -1) .. 'xyz'", "<d c0", "non-negative")]
    [InlineData("struct.pack('<d', 0/0) .. 'xyz'", "<d c0", "non-negative")]
    [InlineData("struct.pack('<d', 4) .. 'xyz'", "<d c0", "data string too short")]
    [InlineData("struct.pack('<d', 1e300) .. 'xyz'", "<d c0", "data string too short")]
    [InlineData("'xyz'", "c0", "needs a previous size")]
    [InlineData("'ab\\0cd'", "s c0", "needs a previous size")]
    public void StructC0RefusesALengthItCannotUse(string data, string format, string message)
    {
        using var s = new LuaSandbox();
        s.Run("struct = require 'struct'");
        Assert.Contains(message, s.Error($"struct.unpack('{format}', {data})").Message);
    }
}
