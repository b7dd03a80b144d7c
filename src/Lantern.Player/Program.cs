/*
 * Parses the arguments, then runs the player, turning the outcome into an exit code: 0 for help, 2
 * for bad arguments, otherwise PlayerRun's result.
 */
using Lantern.Engine;
using Lantern.Host;
using Lantern.Player;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
    if (options.TraceStartup)
    {
        StartupTrace.Enable();
        StartupTrace.Step("runtime started, options read");
    }
}
catch (PlayerOptions.HelpRequested)
{
    Console.WriteLine(PlayerOptions.USAGE);
    return 0;
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine("lantern-player: " + ex.Message);
    Console.Error.WriteLine(PlayerOptions.USAGE);
    return 2;
}

// Kept apart from parsing, so an ArgumentException from the run itself, such as an unknown
// --language, gives code 1 without the usage text.
try
{
    return PlayerRun.Run(options);
}
catch (Exception ex)
{
    Console.Error.WriteLine("lantern-player: " + ex.Message);
    return 1;
}
