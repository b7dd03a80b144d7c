/*
 * Checks how Lua numbers reach bound integers and floats: parameters, fields, properties, array
 * elements, callback results and overloads. A value that does not fit is refused with an error and
 * not wrapped, and the Lua subtype, integer or float, steers the choice between overloads. The
 * tests are mostly tables of chunks with the expected message, value or overload.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

public class NumberTests
{
    /// <summary>
    /// Many rows sit just past an edge. (1 &lt;&lt; 32) + 5 has low 32 bits equal to 5, so a plain
    /// cast would let it through as 5. UInt64 stops at 9223372036854775807 because Lua integers are
    /// signed 64-bit. 256.0 is whole and fails on range, while 2.5 fails earlier, with another
    /// message.
    /// </summary>
    [Theory]
    [InlineData("IntegerSink.Byte(300)", "bad argument #1 to 'IntegerSink.Byte' (expected an integer in 0..255, got 300)")]
    [InlineData("IntegerSink.Byte(-1)", "(expected an integer in 0..255, got -1)")]
    [InlineData("IntegerSink.Byte(256.0)", "(expected an integer in 0..255, got 256.0)")]
    [InlineData("IntegerSink.SByte(128)", "(expected an integer in -128..127, got 128)")]
    [InlineData("IntegerSink.SByte(-129)", "(expected an integer in -128..127, got -129)")]
    [InlineData("IntegerSink.Int16(32768)", "(expected an integer in -32768..32767, got 32768)")]
    [InlineData("IntegerSink.UInt16(65536)", "(expected an integer in 0..65535, got 65536)")]
    [InlineData("IntegerSink.Int32((1 << 32) + 5)", "(expected an integer in -2147483648..2147483647, got 4294967301)")]
    [InlineData("IntegerSink.Int32(-2147483649)", "(expected an integer in -2147483648..2147483647, got -2147483649)")]
    [InlineData("IntegerSink.UInt32(-1)", "(expected an integer in 0..4294967295, got -1)")]
    [InlineData("IntegerSink.UInt32(1 << 32)", "(expected an integer in 0..4294967295, got 4294967296)")]
    [InlineData("IntegerSink.UInt64(-1)", "(expected an integer in 0..9223372036854775807, got -1)")]
    [InlineData("IntegerSink.New().small = 256", "assigning IntegerSink.small (expected an integer in 0..255, got 256)")]
    [InlineData("IntegerSink.New().wide = -1", "assigning IntegerSink.wide (expected an integer in 0..4294967295, got -1)")]
    [InlineData("IntegerSink.New().Port = 65536", "assigning IntegerSink.Port (expected an integer in 0..65535, got 65536)")]
    [InlineData("IntegerSink.level = 40000", "assigning IntegerSink.level (expected an integer in -32768..32767, got 40000)")]
    [InlineData("IntegerSink.Sum({ 1, 1 << 40 })", "bad argument #1 to 'IntegerSink.Sum' (element 2: expected an integer in -2147483648..2147483647, got 1099511627776)")]
    [InlineData("local c = Calculator.New() c.transform = function(v) return 1 << 40 end c:Apply(1)", "expected an integer in -2147483648..2147483647, got 1099511627776")]
    [InlineData("IntegerSink.Byte(2.5)", "bad argument #1 to 'IntegerSink.Byte' (number has no integer representation)")]
    public void AnIntegerOutsideItsParameterTypeIsRefused(string chunk, string message)
    {
        using var s = new LuaSandbox();
        Assert.Contains(message, s.Error(chunk).Message);
    }

    /// <summary>
    /// Besides the edges, 255.0 and the string '7' are taken, since both convert to an integer
    /// exactly. In the Sum row, 2147483647 + -1 gives 2147483646.
    /// </summary>
    [Theory]
    [InlineData("IntegerSink.Byte(255)", 255L)]
    [InlineData("IntegerSink.Byte(0)", 0L)]
    [InlineData("IntegerSink.Byte(255.0)", 255L)]
    [InlineData("IntegerSink.Byte('7')", 7L)]
    [InlineData("IntegerSink.SByte(-128)", -128L)]
    [InlineData("IntegerSink.Int16(-32768)", -32768L)]
    [InlineData("IntegerSink.UInt16(65535)", 65535L)]
    [InlineData("IntegerSink.Int32(-2147483648)", -2147483648L)]
    [InlineData("IntegerSink.UInt32(4294967295)", 4294967295L)]
    [InlineData("IntegerSink.Int64(math.mininteger)", long.MinValue)]
    [InlineData("IntegerSink.UInt64(math.maxinteger)", long.MaxValue)]
    [InlineData("IntegerSink.Sum({ 2147483647, -1 })", 2147483646L)]
    public void TheEdgesOfEachRangeAreTaken(string expression, long expected)
    {
        using var s = new LuaSandbox();
        Assert.Equal(expected, s.Eval<long>(expression));
    }

    [Fact]
    public void ARefusedValueLeavesTheFieldAsItWas()
    {
        using var s = new LuaSandbox();
        // Both pcalls swallow the error so that the chunk runs on and the fields can be read. A
        // wrapped write would have left 44 in small (300 - 256) and 0 in Port.
        s.Run("sink = IntegerSink.New() sink.small = 200 sink.Port = 8080 pcall(function() sink.small = 300 end) pcall(function() sink.Port = 65536 end)");
        Assert.Equal(200, s.Eval<int>("sink.small"));
        Assert.Equal(8080, s.Eval<int>("sink.Port"));
    }

    /// <summary>
    /// The subtype is a preference, not a demand: WholeOnly(3.0) still gets int and FloatOnly(3)
    /// float. Range counts too, as Small(7) fits a byte but 300 moves on to int. In the Fade rows
    /// only the third argument differs, 1.0 against 1, and it decides.
    /// </summary>
    [Theory]
    [InlineData("Chooser.Pick(3)", "int")]
    [InlineData("Chooser.Pick(3.0)", "float")]
    [InlineData("Chooser.Pick(2.5)", "float")]
    [InlineData("Chooser.Wide(3)", "long")]
    [InlineData("Chooser.Wide(3.0)", "double")]
    [InlineData("Chooser.WholeOnly(3.0)", "int")]
    [InlineData("Chooser.FloatOnly(3)", "float")]
    [InlineData("Chooser.Small(7)", "byte")]
    [InlineData("Chooser.Small(300)", "int")]
    [InlineData("Chooser.Small(300.0)", "int")]
    [InlineData("Chooser.Day(1)", "enum")]
    [InlineData("Chooser.Day(1.0)", "double")]
    [InlineData("Chooser.Mixed(1, 2.0)", "int,float")]
    [InlineData("Chooser.Mixed(1.0, 2)", "float,int")]
    [InlineData("Chooser.Fade(function() return 0 end, function(v) end, 1.0, 0.5)", "float")]
    [InlineData("Chooser.Fade(function() return 0 end, function(v) end, 1, 0.5)", "int")]
    public void AFloatPicksTheFloatOverloadAndAnIntegerTheIntegerOne(string expression, string picked)
    {
        using var s = new LuaSandbox();
        Assert.Equal(picked, s.Eval<string>(expression));
    }

    /// <summary>
    /// 2.5 has no integer form, and 1 &lt;&lt; 40 is 1099511627776, too large even for the int
    /// overload.
    /// </summary>
    [Theory]
    [InlineData("Chooser.WholeOnly(2.5)")]
    [InlineData("Chooser.Small(1 << 40)")]
    public void AnOverloadedCallThatNoSignatureFitsIsRefused(string chunk)
    {
        using var s = new LuaSandbox();
        // The error names the method and not one argument, since several signatures were tried.
        Assert.Contains("invalid arguments to method: Chooser.", s.Error(chunk).Message);
    }
}
