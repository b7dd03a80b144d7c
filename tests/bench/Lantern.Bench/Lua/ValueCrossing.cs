/*
 * Measures the cases listed in ROWS in one Lua state and prints each beside the case it is
 * compared with. Each Case in ROWS has a function in SCRIPT named "bench_" plus that name, so a
 * new row needs both. Run registers the bindings, sets the target object and only then loads
 * SCRIPT, which uses all of them while loading. The results are plain numbers, so the table is
 * printed after the state is gone.
 */
using Lantern.Engine;
using Lantern.Host;
using Lantern.Lua;
using Lantern.Lua.Bench;

namespace Lantern.Bench;

/// <summary>
/// What a value-type argument costs against the same number of plain floats: each pair of cases
/// calls twin methods of one host object, and the property cases set a Vector2 from one reused
/// table, on the bench's object and on a real RectTransform. ns per call, best of 9 rounds.
/// </summary>
public static class ValueCrossing
{
    const int OPERATIONS = 200_000;

    /// <summary>
    /// The value tables are created once, outside the loops, so building them is not part of the
    /// time. bench_anchoredMoving assigns b on odd and a on even passes, so each assignment changes
    /// the value; its time also includes the parity test, which bench_anchoredSame does not have.
    /// </summary>
    const string SCRIPT = @"
local t = target
local v2, v3 = Vector2.New(1, 2), Vector3.New(1, 2, 3)
local c, r = Color.New(0.1, 0.2, 0.3, 0.4), Rect.New(1, 2, 3, 4)
function bench_floats2(n) for i = 1, n do t:Floats2(1, 2) end end
function bench_vector2(n) for i = 1, n do t:Vector2(v2) end end
function bench_floats3(n) for i = 1, n do t:Floats3(1, 2, 3) end end
function bench_vector3(n) for i = 1, n do t:Vector3(v3) end end
function bench_floats4(n) for i = 1, n do t:Floats4(0.1, 0.2, 0.3, 0.4) end end
function bench_color(n) for i = 1, n do t:Color(c) end end
function bench_rect(n) for i = 1, n do t:Rect(r) end end
function bench_setPosition(n) for i = 1, n do t:SetPosition(1, 2) end end
function bench_position(n) for i = 1, n do t.Position = v2 end end
local rt = Lantern.Engine.Node.CreateUI('bench').RectTransform
local a, b = Vector2.New(1, 2), Vector2.New(3, 4)
function bench_anchoredSame(n) for i = 1, n do rt.AnchoredPosition = a end end
function bench_anchoredMoving(n) for i = 1, n do if i % 2 == 0 then rt.AnchoredPosition = a else rt.AnchoredPosition = b end end end
";

    // (title, case, the case it is measured against)
    static readonly (string Title, string Case, string Against)[] ROWS =
    {
        ("method, 2 floats", "floats2", null),
        ("method, Vector2", "vector2", "floats2"),
        ("method, 3 floats", "floats3", null),
        ("method, Vector3", "vector3", "floats3"),
        ("method, 4 floats", "floats4", null),
        ("method, Color", "color", "floats4"),
        ("method, Rect", "rect", "floats4"),
        ("method SetPosition(x, y)", "setPosition", null),
        ("property Position = Vector2", "position", "setPosition"),
        ("RectTransform.AnchoredPosition = same Vector2", "anchoredSame", "setPosition"),
        ("RectTransform.AnchoredPosition = changing Vector2", "anchoredMoving", "setPosition"),
    };

    public static int Run()
    {
        // Keeps engine log lines from mixing with the table on standard output.
        EngineLog.WriteToStandardOutput = false;
        var state = EngineLuaGlue.NewState(new LuaFileLoader());
        Dictionary<string, double> ns;
        try
        {
            LuaCoreBindings.Register(state);
            HostBindings.Register(state);
            ValueBenchBindings.Register(state);
            state.Start();
            // Must come before SCRIPT, whose first line copies the global into a local; the loops
            // would otherwise hold nil.
            state.SetGlobal("target", new ValueBenchTarget());
            state.DoString(SCRIPT, "values");
            // The function is looked up when the runner is made, not on each call. The null stands
            // where LuaComparison passes its host-to-Lua loop, as the cases here all loop inside
            // Lua.
            ns = LuaWorkloads.Measure(
                name =>
                {
                    var f = state.GetFunction(name);
                    return n => f.Call(n);
                },
                null, OPERATIONS, ROWS.Select(r => r.Case).ToArray());
        }
        finally { state.Dispose(); }

        Console.WriteLine();
        // The load average is read here, after the timings, so it describes the machine at the end
        // of the run.
        Console.WriteLine("Value types from Lua: ns per call, best of 9 rounds of " + OPERATIONS.ToString("N0") + "; load average " + LoadAverage.Read());
        Console.WriteLine($"{"case",-52} {"ns",8} {"× against",10} {"B/op",6}");
        foreach (var (title, name, against) in ROWS)
        {
            // A value case of 90 ns against a twin of 60 ns prints 1.50×. Rows without a
            // counterpart stay blank, and a name in Against must also be a Case in ROWS, or the
            // lookup raises.
            string ratio = against is null ? "" : (ns[name] / ns[against]).ToString("F2") + "×";
            Console.WriteLine($"{title,-52} {ns[name],8:F1} {ratio,10} {ns[name + ".alloc"],6:F0}");
        }
        Console.WriteLine("× against: the value case's time ÷ its plain-float twin's (2, 3 or 4 floats; the property against SetPosition).");
        return 0;
    }
}
