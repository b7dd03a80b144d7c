/*
 * Compiles a small shared library with gcc and checks that scripts cannot load it through require,
 * a changed cpath or loadlib. The tests need gcc on the machine. Library names are random, so a
 * "not found" cannot come from a clash with another module.
 */
using System.Diagnostics;

namespace Lantern.Lua.Tests;

/// <summary>C modules come from package.preload only: no script can make the state load native code from disk.</summary>
public class NativeModuleTests
{
    /// <summary>A real shared library exporting luaopen_NAME; a require that loaded it would return true.</summary>
    static string BuildModule(string dir, string name)
    {
        var source = Path.Combine(dir, name + ".c");
        var output = Path.Combine(dir, name + ".so");
        File.WriteAllText(source, $"int luaopen_{name}(void *L) {{ (void)L; return 0; }}\n");
        var info = new ProcessStartInfo("gcc") { RedirectStandardError = true };
        foreach (var a in new[] { "-shared", "-fPIC", "-o", output, source }) info.ArgumentList.Add(a);
        using var gcc = Process.Start(info)!;
        // Standard error is read to its end before the wait, since a full pipe would block gcc and
        // the wait would never finish.
        var err = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        // The source goes before the exit code is checked, so that a failed build does not leave
        // it behind.
        File.Delete(source);
        Assert.True(gcc.ExitCode == 0, "gcc failed: " + err);
        return output;
    }

    /// <summary>
    /// The N format has no hyphens, which keeps the name valid as part of a C function name.
    /// </summary>
    static string ProbeName() => "probe_" + Guid.NewGuid().ToString("N");

    [Fact]
    public void ALibraryInTheWorkingDirectoryIsNotLoaded()
    {
        using var s = new LuaSandbox();
        var name = ProbeName();
        var path = BuildModule(Directory.GetCurrentDirectory(), name);
        try
        {
            Assert.Contains($"module '{name}' not found", s.Error($"require '{name}'").Message);
            Assert.Equal("", s.Eval<string>("package.cpath"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void NeitherACpathNorLoadlibReachesNativeCode()
    {
        using var s = new LuaSandbox();
        var name = ProbeName();
        var path = BuildModule(s.Dir, name);
        s.Lua["DIR"] = s.Dir;
        Assert.Contains("not found", s.Error($"package.cpath = DIR .. '/?.so' require '{name}'").Message);
        // A dotted name is tried as well because standard Lua also looks for a submodule inside
        // the library of its root name.
        Assert.Contains("not found", s.Error($"package.cpath = DIR .. '/?.so' require '{name}.sub'").Message);
        s.Run($"f, msg, where = package.loadlib('{path}', 'luaopen_{name}')");
        Assert.Null(s.Eval<object>("f"));
        // Lua reports "absent" when dynamic loading is not available. The '*' below asks to link
        // the library without fetching a function.
        Assert.Equal("absent", s.Eval<string>("where"));
        Assert.Null(s.Eval<object>($"package.loadlib('{path}', '*')"));
        foreach (var preloaded in new[] { "lpeg", "cjson", "cjson.safe", "struct", "sproto.core" })
            Assert.Equal("table", s.Eval<string>($"type(require '{preloaded}')"));
    }
}
