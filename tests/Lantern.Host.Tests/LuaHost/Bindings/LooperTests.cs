/*
 * Exercises the component that drives a Lua state from the engine's frame loop. Scripts first add
 * handlers to UpdateBeat, LateUpdateBeat and FixedUpdateBeat or start coroutines, then StartLooper
 * binds a looper to the state, and FrameLoop steps produce the ticks. The results are read back
 * from Lua globals and from the sandbox's log. The tests cover order and time values, removal,
 * errors, coroutine waits and allocation.
 */
using Lantern.Engine;
using Lantern.Host.Tests.LuaHost.Fixtures;
using Lantern.Lua;
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Host.Tests.LuaHost.Bindings;

public class LooperTests
{
    /// <summary>
    /// Puts a looper on a fresh node and binds it to the sandbox's state. The event tables must
    /// exist by then, since Bind raises when one is missing.
    /// </summary>
    static LuaLooper StartLooper(EngineLuaSandbox s)
    {
        var looper = new Node("lua").AddComponent<LuaLooper>();
        looper.Bind(s.Lua);
        return looper;
    }

    [Fact]
    public void TicksReachTheEventTablesInFrameOrder()
    {
        using var s = new EngineLuaSandbox();
        s.Run(@"log = {}
                UpdateBeat:Add(function(dt, udt) log[#log + 1] = 'update ' .. string.format('%.3f %.3f', dt, udt) end)
                LateUpdateBeat:Add(function() log[#log + 1] = 'late' end)
                FixedUpdateBeat:Add(function(fdt) log[#log + 1] = 'fixed ' .. string.format('%.2f', fdt) end)");
        StartLooper(s);
        Time.FixedDeltaTime = 0.02f;
        FrameLoop.Step(0.02f);
        // A 0.02 s frame holds exactly one fixed step of 0.02 s, and that step comes before update
        // and late update.
        Assert.Equal("fixed 0.02,update 0.020 0.020,late", s.Eval<string>("table.concat(log, ',')"));
        Time.TimeScale = 0.5f;
        s.Run("log = {}");
        FrameLoop.Step(0.02f);
        // At half speed the scaled delta is 0.010 while the unscaled one stays 0.020. Only 0.01 s
        // of scaled time has built up, less than a fixed step, so no fixed tick appears.
        Assert.Equal("update 0.010 0.020,late", s.Eval<string>("table.concat(log, ',')"));
    }

    [Fact]
    public void EventHandlersWithAnObjectAndRemoval()
    {
        using var s = new EngineLuaSandbox();
        // The second argument to Add is passed to the function as self; the removal below names
        // the same function and object pair.
        s.Run(@"counter = { n = 0 }
                function counter:tick() self.n = self.n + 1 end
                UpdateBeat:Add(counter.tick, counter)");
        StartLooper(s);
        FrameLoop.StepFrames(3);
        s.Run("UpdateBeat:Remove(counter.tick, counter)");
        FrameLoop.StepFrames(2);
        // Three frames ran before the removal and two after it, so the count stays at 3.
        Assert.Equal(3, s.Eval<int>("counter.n"));
    }

    [Fact]
    public void AnErrorInATickIsLoggedWithItsTracebackAndTheTicksGoOn()
    {
        using var s = new EngineLuaSandbox();
        s.Write("ticker.lua", "n = 0\nUpdateBeat:Add(function() n = n + 1 if n == 2 then error('tick failed') end end)\nUpdateBeat:Add(function() m = (m or 0) + 1 end)\n");
        s.Lua.DoFile("ticker.lua");
        StartLooper(s);
        FrameLoop.StepFrames(4);
        // The handler fails in its second frame but stays registered, so n still reaches 4. The
        // handler added after it also runs in each of the four frames, the failing one included.
        Assert.Equal(4, s.Eval<int>("n"));
        Assert.Equal(4, s.Eval<int>("m"));
        var error = Assert.Single(s.Logged, l => l.level == LogLevel.Error);
        Assert.Contains("ticker.lua:2: tick failed", error.text);
        Assert.Contains("stack traceback:", error.text);
    }

    [Fact]
    public void EveryHandlerRunsWhateverItsErrorValueFrameAfterFrame()
    {
        using var s = new EngineLuaSandbox();
        // Seven handlers raise different kinds of value, among them tables whose __tostring fails
        // or returns a number. The counter is added after them, so it runs only if each failure is
        // contained. One coroutine raises after its first step, and two more loop forever.
        s.Run(@"runs, resumed = 0, 0
                local raising = setmetatable({}, { __tostring = function() error('tostring failed') end })
                local notext = setmetatable({}, { __tostring = function() return 42 end })
                local named = setmetatable({}, { __tostring = function() return 'a named error' end })
                UpdateBeat:Add(function() error(raising) end)
                UpdateBeat:Add(function() error({}) end)
                UpdateBeat:Add(function() error(notext) end)
                UpdateBeat:Add(function() error(named) end)
                UpdateBeat:Add(function() error(nil) end)
                UpdateBeat:Add(function() error(false) end)
                UpdateBeat:Add(function() error(12) end)
                function counter() runs = runs + 1 end
                UpdateBeat:Add(counter)
                coroutine.start(function() coroutine.step() error(raising) end)
                for i = 1, 2 do coroutine.start(function() while true do coroutine.step() resumed = resumed + 1 end end) end");
        StartLooper(s);
        FrameLoop.StepFrames(3);
        Assert.Equal(3, s.Eval<int>("runs"));
        // Two looping coroutines resume once in each of three frames, which gives 6.
        Assert.Equal(6, s.Eval<int>("resumed"));
        // one log line per frame, one traceback per failure (the first frame's has the coroutine's too)
        var errors = s.Logged.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        // Splitting on the heading yields one piece more than there are tracebacks. The first
        // frame has seven handlers plus the raising coroutine, 8 in all; that coroutine is then
        // dead, which leaves 7.
        Assert.Equal(new[] { 8, 7, 7 }, errors.Select(e => e.Split("stack traceback:").Length - 1));
        foreach (var e in errors)
        {
            // A table with no usable text is described by its type, so turning an error into text
            // cannot itself break the tick.
            Assert.Contains("(error object is a table value)", e);
            Assert.Contains("(error object is a nil value)", e);
            Assert.Contains("(error object is a boolean value)", e);
            Assert.Contains("a named error", e);
            Assert.Contains("\n12\nstack traceback:", e);
        }
        // The flag must be cleared even after failing handlers, and the removal that follows must
        // take effect in the next frame.
        Assert.False(s.Eval<bool>("UpdateBeat.dispatching"));
        s.Run("UpdateBeat:Remove(counter)");
        FrameLoop.StepFrames(1);
        Assert.Equal(3, s.Eval<int>("runs"));
    }

    [Fact]
    public void AMissingEventTableRemovesTheLooperAndRaises()
    {
        using var s = new EngineLuaSandbox();
        s.Run("LateUpdateBeat = nil");
        var looper = new Node("lua").AddComponent<LuaLooper>();
        var e = Assert.Throws<LuaException>(() => looper.Bind(s.Lua));
        Assert.Contains("LateUpdateBeat", e.Message);
        // The looper is checked after a frame, so the test does not demand that it be gone the
        // moment Bind throws.
        FrameLoop.Step();
        Assert.False(looper.IsAlive);
    }

    [Fact]
    public void CoroutinesWaitForSecondsFramesAndTheEndOfTheFrame()
    {
        using var s = new EngineLuaSandbox();
        s.Run(@"marks = {}
                function mark(what) marks[#marks + 1] = what .. '@' .. frame end
                frame = 0
                UpdateBeat:Add(function() frame = frame + 1 end)
                coroutine.start(function()
                  mark('start')
                  coroutine.step()
                  mark('step1')
                  coroutine.step(2)
                  mark('step2')
                  coroutine.wait(0.1)
                  mark('wait')
                  coroutine.waitforendofframe()
                  mark('end')
                end)");
        StartLooper(s);
        FrameLoop.StepFrames(12, 1f / 60f);
        // the helpers serve their waits before later handlers of the same tick, so "frame" still reads the previous count
        Assert.Equal("start@0,step1@0,step2@2,wait@8,end@9", s.Eval<string>("table.concat(marks, ',')"));
    }

    [Fact]
    public void AStoppedCoroutineNeverResumesAndOutsideUseIsAnError()
    {
        using var s = new EngineLuaSandbox();
        // The coroutine is stopped while it waits for its first step, so resumed must stay nil.
        s.Run("co = coroutine.start(function() coroutine.step() resumed = true end) coroutine.stop(co)");
        StartLooper(s);
        FrameLoop.StepFrames(3);
        Assert.Null(s.Eval<object>("resumed"));
        Assert.Contains("must be called inside a coroutine", s.Error("coroutine.wait(1)").Message);
    }

    [Fact]
    public void HostCallsFromInsideCoroutinesWork()
    {
        using var s = new EngineLuaSandbox();
        // The bound method is called after a resume, on the coroutine's own Lua stack rather than
        // the main one; 2 * 3 * 4 gives 24.
        s.Run("c = Calculator.New() coroutine.start(function() coroutine.step() result = c:Mul(2, 3, 4) end)");
        StartLooper(s);
        FrameLoop.StepFrames(2);
        Assert.Equal(24f, s.Eval<float>("result"));
    }

    [Fact]
    public void SteadyTicksAllocateNothing()
    {
        using var s = new EngineLuaSandbox();
        s.Run("UpdateBeat:Add(function(dt) x = (x or 0) + dt end)");
        StartLooper(s);
        // Fifty frames run first so that one-time allocations fall outside the measured hundred.
        FrameLoop.StepFrames(50);
        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(100)));
    }
}
