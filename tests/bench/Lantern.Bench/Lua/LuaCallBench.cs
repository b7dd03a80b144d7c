using BenchmarkDotNet.Attributes;
using Lantern.Lua;

namespace Lantern.Bench;

/// <summary>
/// Lantern's side of the Lua call costs, per operation (each invocation runs a Lua loop of 1,000).
/// The floor is a Lua call of the native C function math.abs. The NLua comparison runs in a process
/// of its own: see <see cref="LuaComparison"/> ("./lantern bench lua").
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    const int LOOP = 1000;
    LuaState mState;
    LuaFunctionRef mMethod, mProperty, mStatic, mNative, mAdd2;

    [GlobalSetup]
    public void Setup()
    {
        mState = LuaBenchState.Create();
        mMethod = mState.GetFunction("bench_method");
        mProperty = mState.GetFunction("bench_property");
        mStatic = mState.GetFunction("bench_static");
        mNative = mState.GetFunction("bench_native");
        mAdd2 = mState.GetFunction("add2");
    }

    [GlobalCleanup]
    public void Cleanup() => mState.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = LOOP, Description = "Lua→C math.abs (floor)")]
    public void Native() => mNative.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "Lua→host method, 3 floats → float")]
    public void Method() => mMethod.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "Lua→host property get + set")]
    public void Property() => mProperty.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "Lua→host static call, 2 ints")]
    public void Static() => mStatic.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "host→Lua handle call, 2 ints")]
    public void HostToLua()
    {
        var f = mAdd2;
        for (int i = 0; i < LOOP; i++) f.Call(1, 2);
    }
}
