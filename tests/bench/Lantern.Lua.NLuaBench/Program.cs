/*
 * Registers the host object and function the shared script calls, then times its loops through
 * NLua.
 */
using Lantern.Lua.Bench;
using NLua;

// Prints "case<TAB>ns per operation" lines for the shared Lua workloads, run through NLua.
using var lua = new NLua.Lua();
lua["calc"] = new BenchTarget();
lua.RegisterFunction("add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
lua.DoString(LuaWorkloads.SCRIPT);
var add2 = (LuaFunction)lua["add2"];
int operations = args.Length > 0 ? int.Parse(args[0]) : 200_000;
var results = LuaWorkloads.Measure(
    name =>
    {
        // Resolved once per case, before timing; each call then runs all n iterations inside Lua.
        var f = (LuaFunction)lua[name];
        return n => f.Call(n);
    },
    n => { for (int i = 0; i < n; i++) add2.Call(1, 2); },
    operations);
// Also prints the ".alloc" entries, which are bytes per operation.
Console.WriteLine(LuaWorkloads.Format(results));

public sealed class BenchTarget
{
    public float Scale { get; set; } = 1f;
    public float Mul(float a, float b, float c) => a * b * c * Scale;
    public static int Add(int a, int b) => a + b;
}
