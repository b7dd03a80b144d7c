/*
 * Turns a command line into running development servers and keeps the process alive until a signal
 * arrives. Run calls Parse, which either returns a complete Options or null with an error text,
 * then Servers, which builds the servers without starting them. Run starts them one at a time,
 * prints their addresses and waits on an event that the Ctrl+C and SIGTERM handlers set. StopAll
 * takes down whatever had started, after a signal as well as after a failed start.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Spectre.Console;

namespace Lantern.Tools;

/// <summary>
/// <c>lantern serve DIR [options]</c>: the development servers on 127.0.0.1, started together and
/// stopped together with Ctrl+C: the content server and the game server (<see cref="Servers"/>).
/// </summary>
public static class ServeCommand
{
    public const int DEFAULT_PORT = 8700;

    public const string USAGE = @"usage: lantern serve DIR [options]
       lantern serve --game-only [--game-port N]
  DIR                 the folder lantern bundle wrote
  --port N            content server port (default 8700; 0 takes any free port)
  --version V         application version, the first URL segment (default 1.0.0)
  --os NAME           platform folder of the bundle URLs (default android)
  --config FILE       config.txt to serve; {host}, {version} and {asset} are filled in
  --web DIR           files served under /_lantern/web/ (and their addresses under /_lantern/address/)
  --fault PATH=FAULT  inject a fault (repeatable): 500, stall[:s], truncate[:bytes], corrupt, each with an optional xN
  --game-port N       game server port (default 7700; 0 takes any free port)
  --no-game           do not start the game server
  --game-only         start the game server alone (no DIR, no content options)";

    public sealed class Options
    {
        public ContentServerOptions Content { get; } = new() { Port = DEFAULT_PORT };
        public List<string> Faults { get; } = new();
        public int GamePort { get; set; } = GameServer.DEFAULT_PORT;
        public bool Game { get; set; } = true;
        /// <summary>The game server alone: no content server, no folder.</summary>
        public bool GameOnly { get; set; }
    }

    /// <summary>Reads the command line; null with <paramref name="error"/> set when it is wrong.</summary>
    public static Options Parse(string[] args, out string error)
    {
        var o = new Options();
        error = null;
        var positional = new List<string>();
        // Remembered instead of rejected at once, because --game-only may come later on the
        // command line; the two are compared after the loop.
        string contentOption = null; // the first option only the content server takes
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the shared loop index, so the value is not read again as an option. It takes
            // whatever follows, even text starting with "--". At the end of the array the index
            // stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                // --no-game counts here too: combined with --game-only it would leave nothing to
                // start.
                if (args[i] is "--port" or "--version" or "--os" or "--config" or "--web" or "--fault" or "--no-game") contentOption ??= args[i];
                switch (args[i])
                {
                    case "--port":
                        var p = Next();
                        // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail to
                        // parse and only the upper bound needs a test. 0 passes and means any free
                        // port.
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                            throw new FormatException($"--port {p}: not a port number");
                        o.Content.Port = port;
                        break;
                    case "--version": o.Content.Version = Next(); break;
                    case "--os": o.Content.Os = Next(); break;
                    case "--config":
                        var f = Next();
                        if (!File.Exists(f)) throw new FormatException($"--config {f}: no such file");
                        // The text is read once, here, so later edits to the file have no effect
                        // on a running server.
                        o.Content.ConfigTemplate = File.ReadAllText(f);
                        break;
                    case "--web":
                        var w = Next();
                        if (!Directory.Exists(w)) throw new FormatException($"--web {w}: no such folder");
                        o.Content.WebRoot = w;
                        break;
                    case "--game-port":
                        var g = Next();
                        if (!int.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out int gamePort) || gamePort > 65535)
                            throw new FormatException($"--game-port {g}: not a port number");
                        o.GamePort = gamePort;
                        break;
                    case "--no-game": o.Game = false; break;
                    case "--game-only": o.GameOnly = true; break;
                    case "--fault":
                        var fault = Next();
                        // The switches object is thrown away; Set is called for its
                        // FormatException, so "index.ab" without "=FAULT" is a usage error before
                        // any server exists. The text itself is kept, and Servers applies it
                        // again.
                        new FaultSwitches().Set(fault); // checks it
                        o.Faults.Add(fault);
                        break;
                    default:
                        // Only a "--" prefix marks an option; "-x" is taken as a folder name.
                        if (args[i].StartsWith("--")) throw new FormatException($"unknown option {args[i]}");
                        positional.Add(args[i]);
                        break;
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        // Returns before the folder checks, so Content.Root stays null in this mode; Servers must
        // not build a content server from these options.
        if (o.GameOnly)
        {
            if (contentOption is not null) error = $"--game-only starts no content server: {contentOption} does not apply";
            else if (positional.Count > 0) error = $"--game-only serves no folder: {positional[0]}";
            return error is null ? o : null;
        }
        if (positional.Count != 1)
        {
            error = "one folder to serve is needed";
            return null;
        }
        o.Content.Root = positional[0];
        if (!Directory.Exists(o.Content.Root))
        {
            error = $"{o.Content.Root}: no such folder";
            return null;
        }
        return o;
    }

    /// <summary>The servers one run starts, in start order.</summary>
    public static List<IDevServer> Servers(Options options, Action<string> log)
    {
        // Comes first because GameOnly overrides Game and leaves the content options unfilled.
        if (options.GameOnly) return new List<IDevServer> { new GameDevServer(options.GamePort, log) };
        options.Content.Log = log;
        var content = new ContentServer(options.Content);
        // Faults are in place before the server starts, so they apply from the first request. When
        // a target is repeated, the later fault replaces the earlier one.
        foreach (var f in options.Faults) content.Faults.Set(f);
        var servers = new List<IDevServer> { content };
        if (options.Game) servers.Add(new GameDevServer(options.GamePort, log));
        return servers;
    }

    /// <summary>
    /// Blocks until a signal and returns the exit code: 2 for a wrong command line, 1 when a server
    /// cannot start, 0 after a requested stop.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Parse(args, out var error);
        if (options is null)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]lantern serve:[/] {error}");
            Console.WriteLine(USAGE);
            return 2;
        }
        var servers = Servers(options, line => Console.Out.WriteLine(line));
        var started = new List<IDevServer>();
        try
        {
            foreach (var s in servers)
            {
                s.StartAsync().GetAwaiter().GetResult();
                // Added only once its start has succeeded. If the game port is taken, the list
                // holds just the content server, and that is what StopAll stops.
                started.Add(s);
            }
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]lantern serve: cannot start:[/] {ex.Message}");
            StopAll(started);
            return 1;
        }

        var table = new Table().Border(TableBorder.Rounded).AddColumn("Server").AddColumn("Address");
        // Describe is valid only after the start. Both cells are escaped because Spectre would
        // read square brackets in them as markup.
        foreach (var s in started) table.AddRow(Markup.Escape(s.Name), Markup.Escape(s.Describe()));
        AnsiConsole.Write(table);
        foreach (var f in options.Faults) AnsiConsole.MarkupLineInterpolated($"[yellow]fault:[/] {f}");
        AnsiConsole.MarkupLine(options.GameOnly ? "Ctrl+C stops." : $"Faults can be changed at [blue]{ContentServer.CONTROL_PATH}[/]; Ctrl+C stops.");

        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the runtime from ending the process on the signal,
        // so the main thread can wake up and stop the servers in order.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        // The registration must stay referenced until the wait is over, since disposing it removes
        // the handler.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        stop.Wait();
        StopAll(started);
        return 0;
    }

    /// <summary>
    /// Walks backwards to keep the reverse order IDevServer describes, waiting for each stop before
    /// the next begins.
    /// </summary>
    static void StopAll(List<IDevServer> started)
    {
        for (int i = started.Count - 1; i >= 0; i--) started[i].StopAsync().GetAwaiter().GetResult();
    }
}
