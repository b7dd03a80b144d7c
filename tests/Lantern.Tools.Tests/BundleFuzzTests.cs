using System.Diagnostics;
using System.Text;

namespace Lantern.Tools.Tests;

/// <summary>
/// A few hundred seeded damages to the demo's real bundles (truncation, bit flips, header, directory
/// and entry record fields, the font's tables), each loaded in a child process — the fuzz program
/// built beside this assembly — through the bundle reader, the asset manager and the real font
/// rasterizer. A case that kills the child (a signal, an unhandled exception), or a load that fails
/// other than with the errors the loaders document, fails the test with the case to rerun.
/// </summary>
public class BundleFuzzTests : IDisposable
{
    const int SEED = 20251223;
    const int CASES = 300;

    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-fuzz-" + Guid.NewGuid().ToString("N"));
    bool mKeep;

    public void Dispose()
    {
        if (mKeep) return; // the seeds stay for rerunning the case named in the failure
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void DamagedBundlesEndInNamedErrorsAndNeverKillThePlayer()
    {
        var seeds = Path.Combine(mDir, "seeds");
        Bundler.Run(new BundlerOptions { Source = Path.Combine(SourceTree.RepoRoot(), "demo"), Output = seeds });
        // The cases read the English font; the Chinese faces (16 MB each) would only slow every case.
        File.Delete(Path.Combine(seeds, "fonts_text_zh.ab"));
        File.Delete(Path.Combine(seeds, "fonts_text_hk.ab"));

        var work = Path.Combine(mDir, "work");
        var (exit, output, errors) = Run(seeds, work);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var faults = lines.Where(l => l.StartsWith("fault ", StringComparison.Ordinal)).ToList();
        bool finished = lines.Any(l => l.StartsWith("done ", StringComparison.Ordinal));
        if (exit == 0 && finished && faults.Count == 0) return;

        mKeep = true;
        var why = new StringBuilder();
        var culprit = faults.FirstOrDefault();
        if (!finished)
        {
            culprit = lines.LastOrDefault(l => l.StartsWith("case ", StringComparison.Ordinal));
            why.Append($"the fuzz program died ({Describe(exit)}) in {culprit ?? "no case: it did not start"}\n");
        }
        foreach (var f in faults.Take(20)) why.Append(f).Append('\n');
        if (faults.Count > 20) why.Append($"... {faults.Count - 20} more faults\n");
        var number = culprit?.Split(' ')[1] ?? "0";
        why.Append($"rerun that case: dotnet {FuzzDll} {seeds} {SEED} {CASES} {work} --case {number}\n");
        if (errors.Length > 0) why.Append("standard error:\n").Append(errors.Length > 4000 ? errors[^4000..] : errors);
        Assert.Fail(why.ToString());
    }

    static string Describe(int exit) => exit switch
    {
        134 => "exit code 134: SIGABRT, an unhandled exception or a native abort",
        137 => "exit code 137: SIGKILL",
        139 => "exit code 139: SIGSEGV",
        > 128 => $"exit code {exit}: signal {exit - 128}",
        _ => $"exit code {exit}",
    };

    static string FuzzDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "lantern-fuzz.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("lantern-fuzz.dll is not beside the test assembly: " + dll);
            return dll;
        }
    }

    static (int Exit, string Output, string Errors) Run(string seeds, string work)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { FuzzDll, seeds, SEED.ToString(), CASES.ToString(), work }) info.ArgumentList.Add(arg);
        using var process = Process.Start(info);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A safety net for a hung child only: the cases take seconds.
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    static string DotnetHost()
    {
        // The test host runs under the dotnet muxer; use the same one.
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
