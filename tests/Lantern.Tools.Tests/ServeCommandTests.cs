/*
 * Covers the serve command from its text to running servers: the fault notation, the option parser
 * with its error messages, and the list of servers built from the options. Parse returns null and
 * sets error when it refuses a command line; otherwise error is null and the options go to
 * Servers. The content server comes first in that list and the game server second, unless an
 * option leaves one of them out. Several tests index or cast on that order.
 */
namespace Lantern.Tools.Tests;

public class ServeCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own empty folder, which
    /// Dispose removes.
    /// </summary>
    readonly string mDir = Directory.CreateTempSubdirectory("lantern-serve-cli-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    /// <summary>
    /// For stall, truncate and corrupt the form is kind, then an optional ":argument", then an
    /// optional "xCount"; a status fault is written as its number. "stall:2.5x1" gives value 2.5
    /// and times 1, and a part left out parses as 0. The text must also survive the round trip
    /// through ToString, so a missing part is not written back as 0.
    /// </summary>
    [Theory]
    [InlineData("500", FaultKind.Status, 500, 0)]
    [InlineData("404x3", FaultKind.Status, 404, 3)]
    [InlineData("stall", FaultKind.Stall, 0, 0)]
    [InlineData("stall:2.5x1", FaultKind.Stall, 2.5, 1)]
    [InlineData("truncate", FaultKind.Truncate, 0, 0)]
    [InlineData("truncate:100", FaultKind.Truncate, 100, 0)]
    [InlineData("corruptx2", FaultKind.Corrupt, 0, 2)]
    public void FaultsAreWrittenKindArgumentCount(string text, FaultKind kind, double value, int times)
    {
        var f = Fault.Parse(text);
        Assert.Equal(new Fault(kind, value, times), f);
        Assert.Equal(text, f.ToString());
    }

    /// <summary>
    /// The last three are near misses: a status and corrupt take no argument, and a colon must be
    /// followed by one. 200 is a number but is not accepted as a fault status.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("explode")]
    [InlineData("200")]
    [InlineData("500:3")]
    [InlineData("corrupt:5")]
    [InlineData("stall:x2")]
    public void NonsenseIsNotAFault(string text) => Assert.Throws<FormatException>(() => Fault.Parse(text));

    [Fact]
    public void CommandLineBuildsTheServersWithTheirFaults()
    {
        // --fault may be repeated, and its target is either a bare file name or a full path with a
        // leading slash.
        var options = ServeCommand.Parse(new[] { mDir, "--port", "0", "--version", "2.1.0", "--fault", "index.ab=500x1", "--fault", "/2.1.0/config.txt=stall" }, out var error);
        Assert.Null(error);
        Assert.Equal("2.1.0", options.Content.Version);
        var servers = ServeCommand.Servers(options, _ => { });
        var content = Assert.IsType<ContentServer>(servers[0]);
        // The comparison is ordered, and the path comes first although index.ab was given first:
        // List does not follow the command line.
        Assert.Equal(new[] { "/2.1.0/config.txt", "index.ab" }, content.Faults.List().Select(f => f.Target));
        Assert.IsType<GameDevServer>(servers[1]);

        var alone = ServeCommand.Parse(new[] { mDir, "--no-game" }, out _);
        Assert.Single(ServeCommand.Servers(alone, _ => { }));
    }

    [Fact]
    public void TheGameServerStartsAndStopsWithTheContentServer()
    {
        // Port 0 lets the system pick a free port, so runs do not collide; the port really bound
        // is read from game.Server.Port.
        var options = ServeCommand.Parse(new[] { mDir, "--port", "0", "--game-port", "0" }, out var error);
        Assert.Null(error);
        var servers = ServeCommand.Servers(options, _ => { });
        foreach (var s in servers) s.StartAsync().GetAwaiter().GetResult();
        var game = (GameDevServer)servers[1];
        Assert.True(game.Server.IsRunning);
        // The connection itself is the check: Connect throws if nothing is listening.
        using (var client = new System.Net.Sockets.TcpClient())
            client.Connect(System.Net.IPAddress.Loopback, game.Server.Port);
        // Stopped in the reverse of the starting order.
        for (int i = servers.Count - 1; i >= 0; i--) servers[i].StopAsync().GetAwaiter().GetResult();
        Assert.False(game.Server.IsRunning);
    }

    [Fact]
    public void GameOnlyStartsTheGameServerAloneWithoutAFolder()
    {
        var options = ServeCommand.Parse(new[] { "--game-only", "--game-port", "0" }, out var error);
        Assert.Null(error);
        var game = Assert.IsType<GameDevServer>(Assert.Single(ServeCommand.Servers(options, _ => { })));
        game.StartAsync().GetAwaiter().GetResult();
        using (var client = new System.Net.Sockets.TcpClient())
            client.Connect(System.Net.IPAddress.Loopback, game.Server.Port);
        game.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Attribute arguments must be constants and the temp folder's name is known only at run time,
    /// so "DIR" marks where the test puts mDir. The cases also show that the order of the two
    /// options makes no difference.
    /// </summary>
    [Theory]
    [InlineData("--game-only serves no folder", "--game-only", "DIR")]
    [InlineData("--game-only starts no content server: --port does not apply", "--game-only", "--port", "0")]
    [InlineData("--game-only starts no content server: --no-game does not apply", "--no-game", "--game-only")]
    public void GameOnlyRefusesWhatOnlyTheContentServerTakes(string expected, params string[] args)
    {
        Assert.Null(ServeCommand.Parse(args.Select(a => a == "DIR" ? mDir : a).ToArray(), out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The valid folder is put in front of each case, so the option under test is the only thing
    /// wrong. 70000 is above the highest port, 65535; "500" has no "=" to split a path from a
    /// fault; and --version is the last argument, with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("unknown option --loud", "--loud")]
    [InlineData("not a port number", "--port", "70000")]
    [InlineData("is not a fault", "--fault", "index.ab=explode")]
    [InlineData("is not PATH=FAULT", "--fault", "500")]
    [InlineData("needs a value", "--version")]
    [InlineData("--web /no/such/web: no such folder", "--web", "/no/such/web")]
    public void BadCommandLinesSayWhy(string expected, params string[] args)
    {
        Assert.Null(ServeCommand.Parse(args.Prepend(mDir).ToArray(), out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void WebNamesTheFolderOfTheWebRoutes()
    {
        var options = ServeCommand.Parse(new[] { mDir, "--web", mDir }, out var error);
        Assert.Null(error);
        Assert.Equal(mDir, options.Content.WebRoot);
    }

    [Fact]
    public void TheFolderMustExist()
    {
        // A path inside the fresh temp folder that was never created, so it is sure to be missing.
        Assert.Null(ServeCommand.Parse(new[] { Path.Combine(mDir, "none") }, out var error));
        Assert.Contains("no such folder", error);
    }
}
