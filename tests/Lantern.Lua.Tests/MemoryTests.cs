/*
 * Compares ObjectCount before and after heavy use to show that dropped host objects leave the
 * state's table while held ones stay. A second test pushes one object again while the release of
 * its old userdata is still outstanding.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

public class MemoryTests
{
    [Fact]
    public void AMillionCallsThatPushAndDropObjectsLeaveTheObjectTableAsItWas()
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New()");
        s.Lua.Collect();
        int start = s.Lua.ObjectCount;
        s.Run("for i = 1, 1000000 do local o = c:Other() end");
        s.Lua.Collect();
        s.Lua.Collect(); // finalizers of the first collection run before the second ends
        Assert.Equal(start, s.Lua.ObjectCount);
        // objects that Lua still holds stay
        s.Run("keep = { c:Other(), c:Other() }");
        s.Lua.Collect();
        // Both calls of Other hand out a new object, so the table holding them adds two entries to
        // the baseline.
        Assert.Equal(start + 2, s.Lua.ObjectCount);
        s.Run("keep = nil");
        s.Lua.Collect();
        s.Lua.Collect();
        Assert.Equal(start, s.Lua.ObjectCount);
    }

    [Fact]
    public void ARepushedObjectKeepsWorkingAfterItsOldUserdataIsCollected()
    {
        using var s = new LuaSandbox();
        var calc = new Calculator("same");
        for (int i = 0; i < 5; i++)
        {
            s.Lua["x"] = calc;
            s.Run("x = nil collectgarbage()");
            // The old userdata was just collected. The object is pushed again before the pending
            // release runs, so that release must not remove the new entry.
            s.Lua["y"] = calc;
            s.Lua.ReleasePendingObjects();
            Assert.Equal("same", s.Eval<string>("y.name"));
            s.Run("y = nil");
        }
    }
}
