using Lantern.Lua;

namespace Lantern.Bench;

/// <summary>The host object the Lua benchmarks call, the same as the NLua side's.</summary>
public sealed class BenchTarget
{
    public float Scale { get; set; } = 1f;
    public System.Numerics.Vector3 Position { get; set; } = new(1, 2, 3);
    public float Mul(float a, float b, float c) => a * b * c * Scale;
    public static int Add(int a, int b) => a + b;
}

[LuaBinder(GlobalNamespaces = new[] { "Lantern.Bench" })]
[LuaBind(typeof(BenchTarget))]
public static partial class LuaBenchBindings
{
}

/// <summary>A Lua state with the bench target and the shared workloads loaded.</summary>
public static class LuaBenchState
{
    public static LuaState Create()
    {
        Lantern.Engine.EngineLog.WriteToStandardOutput = false;
        var state = new LuaState(new LuaFileLoader());
        LuaCoreBindings.Register(state);
        LuaBenchBindings.Register(state);
        state.Start();
        state.SetGlobal("calc", new BenchTarget());
        state.DoString("add = BenchTarget.Add");
        state.DoString(Lantern.Lua.Bench.LuaWorkloads.SCRIPT);
        state.DoString(Lantern.Lua.Bench.LuaWorkloads.LANTERN_SCRIPT);
        return state;
    }
}
