/*
 * Runs three expressions through one sandbox, from plain Lua arithmetic to static and instance
 * calls on the host's Calculator.
 */
namespace Lantern.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void RunsLuaAndCallsTheHost()
    {
        using var s = new LuaSandbox();
        Assert.Equal(3L, s.Eval<long>("1 + 2"));
        Assert.Equal(5, s.Eval<int>("Calculator.Add(2, 3)"));
        Assert.Equal(24f, s.Eval<float>("Calculator.New():Mul(2, 3, 4)"));
    }
}
