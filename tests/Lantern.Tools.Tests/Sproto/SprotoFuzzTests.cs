using System.Diagnostics;

namespace Lantern.Tools.Tests;

/// <summary>
/// Seeded random and damaged schemas, messages and packed streams fed to sproto.core in a child
/// process (the fuzz program beside this assembly): each must end in a Lua error or a result, never
/// in a crash, which would kill the child in the middle of the case its last line names.
/// </summary>
public class SprotoFuzzTests
{
    const int SEED = 20261224;
    const int CASES = 4000;

    [Fact]
    public void DamagedInputNeverKillsTheProcess()
    {
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dll = Path.Combine(AppContext.BaseDirectory, "lantern-fuzz.dll");
        foreach (var arg in new[] { dll, "sproto", SEED.ToString(), CASES.ToString() }) info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // a safety net for a hung child only: the cases take a few seconds
        if (!process.WaitForExit(TimeSpan.FromMinutes(5))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (process.ExitCode == 0 && lines.LastOrDefault() == $"done {CASES} cases") return;
        var last = lines.LastOrDefault(l => l.StartsWith("case ", StringComparison.Ordinal)) ?? "no case";
        var number = last.Split(' ').ElementAtOrDefault(1) ?? "0";
        Assert.Fail($"the fuzz program ended with exit code {process.ExitCode} in {last}\n"
            + $"rerun it: dotnet {dll} sproto {SEED} {CASES} --case {number}\n" + errors.Result);
    }

    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
