/*
 * Checks that values keep their type, content and identity when they pass between Lua and the
 * host. Numbers, strings and byte arrays mostly go through Calculator's echo methods, so one
 * expression tests the way in and the way back. Objects and tables are compared with rawequal or
 * Assert.Same, because the same reference must return and not an equal copy.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

public class ConversionTests
{
    [Theory]
    [InlineData("3", "integer")]
    [InlineData("3.0", "float")]
    [InlineData("math.maxinteger", "integer")]
    [InlineData("-0.5", "float")]
    public void NumbersKeepTheirSubtypeThroughTheHost(string literal, string subtype)
    {
        using var s = new LuaSandbox();
        // EchoAny is typed as object, so only the boxed value's own type can tell the way back
        // whether to push an integer or a float.
        Assert.Equal(subtype, s.Eval<string>($"math.type(Calculator.New():EchoAny({literal}))"));
        // Lua holds 3 == 3.0 to be true, so this checks the value alone; a lost subtype shows only
        // in the line above.
        Assert.True(s.Eval<bool>($"Calculator.New():EchoAny({literal}) == {literal}"));
    }

    [Fact]
    public void HostIntegersAndFloatsArriveAsLuaIntegersAndFloats()
    {
        using var s = new LuaSandbox();
        Assert.Equal("integer", s.Eval<string>("math.type(Calculator.Add(2, 3))"));
        Assert.Equal("float", s.Eval<string>("math.type(Calculator.New():Half(4))"));
        // The largest long has no exact double, so a detour through floating point would change
        // it.
        Assert.Equal(long.MaxValue, s.Eval<long>("Calculator.New():AddLong(math.maxinteger, 0)"));
        // an integral float is taken where an integer is expected; a fractional one is not
        Assert.Equal(5, s.Eval<int>("Calculator.Add(2.0, 3)"));
        Assert.Contains("number has no integer representation", s.Error("Calculator.Add(2.5, 3)").Message);
    }

    [Fact]
    public void StringsAndByteArraysKeepEveryByte()
    {
        using var s = new LuaSandbox();
        Assert.Equal(5, s.Eval<int>("#Calculator.New():EchoString('a\\0b\\0c')"));
        Assert.True(s.Eval<bool>("Calculator.New():EchoString('\\u{4E2D}\\u{6587}') == '\\u{4E2D}\\u{6587}'"));
        // Byte 255 does not occur in valid UTF-8, so it survives only if the byte[] parameter is
        // filled without decoding text.
        var bytes = s.Eval<byte[]>("Calculator.New():Echo('\\0\\1\\255\\0')");
        Assert.Equal(new byte[] { 0, 1, 255, 0 }, bytes);
        s.Lua["blob"] = new byte[] { 0, 200, 0 };
        Assert.Equal("\0\u00c8\0".Length, s.Eval<int>("#blob"));
        Assert.Equal(200, s.Eval<int>("blob:byte(2)"));
        Assert.Equal(0, s.Eval<int>("#Calculator.New():Echo('')"));
    }

    [Fact]
    public void RecentlySeenStringsNeverComeBackStale()
    {
        // Short strings are cached by where Lua keeps them; collected strings free that memory for
        // new ones, so every echo must still be the text just passed.
        using var s = new LuaSandbox();
        // The 10,000 texts are all different, because round stays below the step of 7919: round 1
        // starts with k7920x and round 2 with k7921x. A stale string therefore cannot match by
        // chance.
        Assert.Equal(0, s.Eval<int>(@"(function()
            local c, bad = Calculator.New(), 0
            for round = 1, 20 do
                for i = 1, 500 do
                    local text = 'k' .. (i * 7919 + round) .. 'x'
                    if c:EchoString(text) ~= text then bad = bad + 1 end
                end
                collectgarbage()
            end
            return bad
        end)()"));
    }

    [Fact]
    public void OneUserdataPerLiveObject()
    {
        using var s = new LuaSandbox();
        var calc = new Calculator("mine");
        s.Lua["a"] = calc;
        s.Lua["b"] = calc;
        Assert.True(s.Eval<bool>("rawequal(a, b)"));
        Assert.True(s.Eval<bool>("rawequal(a:Self(), a)"));
        // Other builds a new Calculator per call, and both results are alive as arguments of the
        // same rawequal.
        Assert.False(s.Eval<bool>("rawequal(a:Other(), a:Other())"));
        Assert.Same(calc, s.Lua["a"]);
        Assert.Equal("Calculator(mine)", s.Eval<string>("tostring(a)"));
    }

    [Fact]
    public void TablesFunctionsAndNilCrossAsReferencesThroughObjectFields()
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New() t = { 1, 2 } c.data = t");
        Assert.IsType<LuaTable>(s.Eval<Calculator>("c").data);
        Assert.True(s.Eval<bool>("rawequal(c.data, t)"));
        s.Run("c.data = nil");
        Assert.Null(s.Eval<Calculator>("c").data);
        s.Run("c.data = print");
        Assert.True(s.Eval<bool>("c.data == print"));
        Assert.Equal(6, s.Eval<int>("c:Sum({ 1, 2, 3 })"));
        Assert.Equal(3, s.Eval<int>("#c:Range(3)"));
        // The enum crosses as its number: 1 is Tuesday, and Next returns 2.
        Assert.Equal(2, s.Eval<int>("c:Next(1)"));
    }
}
