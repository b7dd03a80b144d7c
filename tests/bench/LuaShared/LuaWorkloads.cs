using System.Diagnostics;

namespace Lantern.Lua.Bench;

/// <summary>
/// The work both Lua benchmarks do, and the harness that times it, shared by the Lantern side and
/// the NLua side so that both measure exactly the same loops. Each side defines the globals
/// <c>calc</c> (an object with Mul(a, b, c) and a float property Scale) and <c>add</c> (a static
/// host function of two integers) before running <see cref="SCRIPT"/>.
/// </summary>
public static class LuaWorkloads
{
    public const string SCRIPT = @"
function bench_method(n) local c = calc for i = 1, n do c:Mul(1.5, 2.5, 3.5) end end
function bench_property(n) local c = calc for i = 1, n do c.Scale = c.Scale end end
function bench_static(n) local f = add for i = 1, n do f(1, 2) end end
function bench_native(n) local abs = math.abs for i = 1, n do abs(-1.5) end end
function add2(a, b) return a + b end
";

    public static readonly string[] CASES = { "method", "property", "static", "hostToLua", "native" };

    public const string LANTERN_SCRIPT = @"
function bench_vector(n) local c = calc for i = 1, n do c.Position = c.Position end end
blist = System.Collections.Generic.List_int.New(1000000)
function bench_listAdd(n) local l = blist l:Clear() for i = 1, n do l:Add(i) end end
function bench_listIndex(n) local l = blist local v for i = 1, n do v = l[0] end end
";

    /// <summary>Lantern-only cases: a Vector3 property, and a run-time list's Add and indexed read.</summary>
    public static readonly string[] LANTERN_CASES = { "vector", "listAdd", "listIndex" };

    public static readonly Dictionary<string, string> TITLES = new()
    {
        ["method"] = "Lua→host instance method, 3 floats in, float out",
        ["property"] = "Lua→host property get + set",
        ["static"] = "Lua→host static call, 2 ints",
        ["hostToLua"] = "host→Lua function handle, 2 ints",
        ["native"] = "Lua→C math.abs (floor)",
        ["vector"] = "Lua→host Vector3 property get + set",
        ["listAdd"] = "Lua→host List_int:Add(i)",
        ["listIndex"] = "Lua→host List_int read list[0]",
    };

    /// <summary>
    /// Nanoseconds per operation of each case, the best of several rounds after a warm-up; and under
    /// "case.alloc" the managed bytes the calling thread allocated per operation in one round.
    /// </summary>
    public static Dictionary<string, double> Measure(Func<string, Action<int>> luaLoop, Action<int> hostToLua, int operations, string[] cases = null)
    {
        var result = new Dictionary<string, double>();
        foreach (var name in cases ?? CASES)
        {
            var run = name == "hostToLua" ? hostToLua : luaLoop("bench_" + name);
            run(operations / 10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run(operations);
            result[name + ".alloc"] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)operations;
            double best = double.MaxValue;
            for (int round = 0; round < 9; round++)
            {
                var sw = Stopwatch.StartNew();
                run(operations);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / operations);
            }
            result[name] = best;
        }
        return result;
    }

    public static string Format(Dictionary<string, double> results) =>
        string.Join("\n", results.Select(p => p.Key + "\t" + p.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));

    public static Dictionary<string, double> Parse(string text)
    {
        var result = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split('\t');
            if (parts.Length == 2 && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                result[parts[0]] = v;
        }
        return result;
    }
}
