namespace Lantern.Tools;

/// <summary>The subcommands of the content tools.</summary>
public static class ToolCommands
{
    const string USAGE = @"usage: lantern-tools COMMAND [ARGS]
  bundle SRC OUT   pack a game's asset tree and Lua sources into bundles and manifests
  serve DIR        development content and game servers on 127.0.0.1";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }
        switch (args[0])
        {
            case "bundle":
            case "serve":
                Console.Error.WriteLine($"lantern-tools: \"{args[0]}\" is not available in this build yet");
                return 3;
            default:
                Console.Error.WriteLine($"lantern-tools: unknown command \"{args[0]}\"");
                Console.Error.WriteLine(USAGE);
                return 2;
        }
    }
}
