/*
 * Hands the arguments after the first to the subcommand that the first one names, and returns that
 * command's result. Without a known command it prints the usage text itself.
 */
namespace Lantern.Tools;

/// <summary>The subcommands of the content tools.</summary>
public static class ToolCommands
{
    const string USAGE = @"usage: lantern-tools COMMAND [ARGS]
  bundle SRC OUT   pack a game's asset tree and Lua sources into bundles and manifests
  serve DIR        development content server (and the servers added beside it) on 127.0.0.1
  new NAME [DIR]   write a new game's source tree that run plays and bundle packs
  api OUT_DIR      write the script API reference (Markdown pages, Lua language-server file)
  sproto SCHEMA OUT  compile a sproto schema text file to the schema binary";

    public static int Run(string[] args)
    {
        // Must come before args[0] is used below, since args may be empty. Asking for help returns
        // 0 and giving no command returns 2, both with the usage on standard output; an unknown
        // command writes to standard error.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }
        // Empty, not an error, when the command stands alone.
        var rest = args[1..];
        switch (args[0])
        {
            case "bundle":
                return BundleCommand.Run(rest);
            case "serve":
                return ServeCommand.Run(rest);
            case "new":
                return NewGameCommand.Run(rest);
            case "api":
                return Api.ApiCommand.Run(rest);
            case "sproto":
                return Sproto.SprotoCommand.Run(rest);
            default:
                Console.Error.WriteLine($"lantern-tools: unknown command \"{args[0]}\"");
                Console.Error.WriteLine(USAGE);
                return 2;
        }
    }
}
