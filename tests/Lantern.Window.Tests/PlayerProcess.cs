/*
 * Starts the player through dotnet, waits for it to end and hands back its exit code and printed
 * text, leaving it to the caller to judge a nonzero code.
 */
using System.Diagnostics;

namespace Lantern.Window.Tests;

/// <summary>Runs the built player program (lantern-player.dll beside the tests) and collects what it printed.</summary>
public static class PlayerProcess
{
    public static (int exit, string output) Run(string display, params string[] args) => Run(display, null, args);

    /// <summary>Runs the player with <paramref name="environment"/> added to its environment.</summary>
    public static (int exit, string output) Run(string display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "lantern-player.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the player is not built beside the tests", dll);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null display leaves the inherited DISPLAY alone. The environment entries are set
        // afterwards, so one named DISPLAY wins over this parameter.
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the player runs; read only after the wait, a full pipe
        // would stall the player until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the player did not finish within 120 s");
        }
        // Standard error follows all of standard output, so the text does not show how the two
        // interleaved.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
