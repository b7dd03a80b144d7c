/*
 * Turns the command line into a bundler run or a new signing key pair, and its outcome into an
 * exit code. Run hands "keygen" to KeyGen; otherwise it fills BundlerOptions, calls Bundler.Run
 * and passes the result to Summarise. The progress adapter depends on whether the console is
 * interactive. Both adapters add warnings to one list that Run owns and prints after the bundler
 * has ended. The exit code is 0 on success, 1 for a BundleException and 2 for wrong usage.
 */
using Lantern.Host;
using Spectre.Console;

namespace Lantern.Tools;

/// <summary><c>lantern bundle SRC OUT [--scriptkit FILE] [--sign KEY]</c>: runs the bundler with progress on the terminal and a table of what it wrote.</summary>
public static class BundleCommand
{
    public const string USAGE = @"usage: lantern bundle SRC OUT [--scriptkit FILE] [--sign KEY]
       lantern bundle keygen PRIVATE PUBLIC
  --scriptkit FILE  the binding layer's scriptkit.lua (default: the one beside this program)
  --sign KEY        sign both manifests with the private key KEY (version.txt.sig, xversion.txt.sig)
  keygen            write a new key pair: PRIVATE for --sign, PUBLIC to package beside Setting.xml as " + ManifestSignature.KEY_FILE;

    public static int Run(string[] args, IAnsiConsole console = null)
    {
        console ??= AnsiConsole.Console;
        if (args.Length > 0 && args[0] == "keygen") return KeyGen(console, args);
        var options = new BundlerOptions();
        var positional = new List<string>();
        // An option consumes the next argument as its value, so options may stand before, between
        // or after SRC and OUT. As the last argument it has no value and ends in the unknown
        // option branch.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--scriptkit" && i + 1 < args.Length) options.Scriptkit = args[++i];
            else if (args[i] == "--sign" && i + 1 < args.Length)
            {
                options.SigningKey = args[++i];
                // Checked before the run, because the bundler reads the key only after everything
                // has been packed.
                if (!File.Exists(options.SigningKey)) return Usage(console, $"--sign {options.SigningKey}: no such key file");
            }
            else if (args[i].StartsWith("--")) return Usage(console, $"unknown option {args[i]}");
            else positional.Add(args[i]);
        }
        if (positional.Count != 2) return Usage(console, "SRC and OUT are needed");
        options.Source = positional[0];
        options.Output = positional[1];

        var warnings = new List<string>();
        BundleResult result;
        try
        {
            if (console.Profile.Capabilities.Interactive)
            {
                // The compiler does not count an assignment inside a lambda, so result needs a
                // value first. Start returns only after the callback has ended, so the real result
                // is in place by then.
                result = null;
                console.Progress().AutoClear(true).Start(ctx => result = Bundler.Run(options, new LiveProgress(ctx, warnings)));
            }
            else result = Bundler.Run(options, new LineProgress(console, warnings));
        }
        catch (BundleException ex)
        {
            // The interpolated form escapes the inserted values, so square brackets in a path or
            // message are not read as markup.
            foreach (var w in warnings) console.MarkupLineInterpolated($"[yellow]warning:[/] {w}");
            console.MarkupLineInterpolated($"[red]lantern bundle: error:[/] {ex.Message}");
            return 1;
        }
        foreach (var w in warnings) console.MarkupLineInterpolated($"[yellow]warning:[/] {w}");
        Summarise(console, result, options.Output);
        return 0;
    }

    static int KeyGen(IAnsiConsole console, string[] args)
    {
        // The count includes the word "keygen" itself: args[1] is the private file and args[2] the
        // public one.
        if (args.Length != 3) return Usage(console, "keygen needs PRIVATE and PUBLIC file names");
        if (File.Exists(args[1])) return Usage(console, $"{args[1]} exists already; a key is never overwritten");
        var (priv, pub) = ManifestSignature.CreateKeyPair();
        File.WriteAllText(args[1], priv);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(args[1], UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(args[2], pub);
        console.MarkupLineInterpolated($"[green]private key[/] {args[1]} (keep it secret), [green]public key[/] {args[2]} (package it as {ManifestSignature.KEY_FILE} beside Setting.xml)");
        return 0;
    }

    static int Usage(IAnsiConsole console, string why)
    {
        console.MarkupLineInterpolated($"[red]lantern bundle:[/] {why}");
        // Written as plain text, because markup would take the square brackets of the usage text
        // for style tags.
        console.WriteLine(USAGE);
        return 2;
    }

    static void Summarise(IAnsiConsole console, BundleResult result, string output)
    {
        // Table cells are parsed as markup, which is why file names are escaped before they go
        // into a row.
        var table = new Table().Border(TableBorder.Rounded).AddColumn("File").AddColumn(new TableColumn("Assets").RightAligned())
            .AddColumn(new TableColumn("Size").RightAligned());
        foreach (var f in result.Bundles.Concat(result.DataFiles))
            table.AddRow(Markup.Escape(f.Name), f.Assets.ToString(), Size(f.Size));
        console.Write(table);
        console.MarkupLineInterpolated(
            $"[green]{result.Bundles.Count} bundles, {result.DataFiles.Count} data files[/] in {output}: {result.Written} written, {result.Unchanged} unchanged, {result.Removed} removed");
    }

    /// <summary>
    /// The limits are decimal but the divisors binary, and the division rounds down: 9999 gives
    /// "9999 B", 10000 gives "9 KiB" and 10000000 gives "9 MiB".
    /// </summary>
    static string Size(long bytes) => bytes < 10_000 ? $"{bytes} B" : bytes < 10_000_000 ? $"{bytes / 1024} KiB" : $"{bytes / (1024 * 1024)} MiB";

    sealed class LiveProgress : IBundleProgress
    {
        readonly ProgressContext mContext;
        readonly List<string> mWarnings;
        /// <summary>
        /// Null until the first Begin; an Advance before that does nothing.
        /// </summary>
        ProgressTask mTask;

        public LiveProgress(ProgressContext context, List<string> warnings) { mContext = context; mWarnings = warnings; }

        public void Begin(string stage, int steps)
        {
            // Stages follow one another, so the previous bar is stopped before the next is added.
            // A stage with no steps still gets a maximum of 1.
            mTask?.StopTask();
            mTask = mContext.AddTask(Markup.Escape(stage), maxValue: Math.Max(1, steps));
        }

        public void Advance(string item) => mTask?.Increment(1);
        public void Warning(string message) => mWarnings.Add(message);
    }

    /// <summary>
    /// For output that cannot redraw, such as a log: one line per stage with its step count, and
    /// nothing per item.
    /// </summary>
    sealed class LineProgress : IBundleProgress
    {
        readonly IAnsiConsole mConsole;
        readonly List<string> mWarnings;

        public LineProgress(IAnsiConsole console, List<string> warnings) { mConsole = console; mWarnings = warnings; }

        public void Begin(string stage, int steps) => mConsole.MarkupLineInterpolated($"{stage} ({steps})");
        public void Advance(string item) { }
        public void Warning(string message) => mWarnings.Add(message);
    }
}
