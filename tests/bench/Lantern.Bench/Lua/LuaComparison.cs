/*
 * Times the Lua workloads in this process, then runs the NLua project as a child process and joins
 * the two result sets by case name. The Lantern state is disposed before the child starts, so the
 * two sides do not run at the same time. RunNLua gives either a dictionary or null with a note,
 * and with null the table still appears with dashes in the NLua columns. In both dictionaries a
 * case's bytes per operation are stored under its name plus ".alloc".
 */
using System.Diagnostics;
using Lantern.Lua.Bench;

namespace Lantern.Bench;

/// <summary>
/// Lantern's Lua binding side by side with NLua doing the same work: both sides time the shared
/// workloads with the same harness; NLua runs in a process of its own. Prints ns per operation,
/// the speed-up over NLua and the cost relative to a native C function call.
/// </summary>
public static class LuaComparison
{
    /// <summary>
    /// Also goes to the NLua process as its argument, so both sides are asked for the same count.
    /// </summary>
    const int OPERATIONS = 200_000;

    public static int Run()
    {
        var state = LuaBenchState.Create();
        Dictionary<string, double> ours;
        try
        {
            var add2 = state.GetFunction("add2");
            // The first delegate looks the function up once and returns a runner that only calls
            // it, so the loop runs inside Lua. The second loops in C# and makes one call per
            // operation, because there the crossing from host to Lua is the thing measured.
            ours = LuaWorkloads.Measure(
                name =>
                {
                    var f = state.GetFunction(name);
                    return n => f.Call(n);
                },
                n => { for (int i = 0; i < n; i++) add2.Call(1, 2); },
                OPERATIONS,
                LuaWorkloads.CASES.Concat(LuaWorkloads.LANTERN_CASES).ToArray());
        }
        finally { state.Dispose(); }

        var nlua = RunNLua(out string nluaNote);
        Console.WriteLine();
        Console.WriteLine("Lua calls: Lantern (system Lua 5.3) vs NLua 1.7.9 (its own Lua 5.4), ns per operation, best of 9 rounds of " + OPERATIONS.ToString("N0"));
        Console.WriteLine($"{"case",-50} {"Lantern",9} {"NLua",9} {"faster",8} {"× native",9} {"B/op",6} {"NLua B/op",10}");
        foreach (var name in LuaWorkloads.CASES.Concat(LuaWorkloads.LANTERN_CASES))
        {
            double mine = ours[name];
            string theirs = nlua != null && nlua.TryGetValue(name, out var t) ? t.ToString("F1") : "-";
            // NLua's time over Lantern's: 300 ns against 100 ns prints 3.0×, and a value below 1
            // means Lantern is slower.
            string speedup = nlua != null && nlua.TryGetValue(name, out var t2) ? (t2 / mine).ToString("F1") + "×" : "-";
            // Left blank for the floor itself and for the host-to-Lua case, which goes in the
            // other direction.
            string native = name is "native" or "hostToLua" ? "" : (mine / ours["native"]).ToString("F2");
            string theirBytes = nlua != null && nlua.TryGetValue(name + ".alloc", out var b) ? b.ToString("F0") : "-";
            Console.WriteLine($"{LuaWorkloads.TITLES[name],-50} {mine,9:F1} {theirs,9} {speedup,8} {native,9} {ours[name + ".alloc"],6:F0} {theirBytes,10}");
        }
        // The goal is only printed; missing it does not change the return value.
        Console.WriteLine($"run-time list against an instance method call: Add {ours["listAdd"] / ours["method"]:F2}×, indexed read {ours["listIndex"] / ours["method"]:F2}× (goal: at most 2×)");
        if (nluaNote != null) Console.WriteLine(nluaNote);
        return 0;
    }

    static Dictionary<string, double> RunNLua(out string note)
    {
        note = null;
        var project = FindProject();
        if (project is null)
        {
            note = "NLua side not run: tests/bench/Lantern.Lua.NLuaBench not found from " + AppContext.BaseDirectory;
            return null;
        }
        var psi = new ProcessStartInfo("dotnet", $"run --project \"{project}\" -c Release -- {OPERATIONS}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // `dotnet run` builds the project first, so a failed build also ends up here, and its
            // messages reach the reader through the note.
            note = "NLua side failed: " + error + output;
            return null;
        }
        return LuaWorkloads.Parse(output);
    }

    /// <summary>
    /// Climbs from the bench's output directory towards the root, then tries the current directory;
    /// null tells RunNLua to skip the NLua side.
    /// </summary>
    static string FindProject()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests/bench/Lantern.Lua.NLuaBench/Lantern.Lua.NLuaBench.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        var cwd = Path.Combine(Directory.GetCurrentDirectory(), "tests/bench/Lantern.Lua.NLuaBench/Lantern.Lua.NLuaBench.csproj");
        return File.Exists(cwd) ? cwd : null;
    }
}
