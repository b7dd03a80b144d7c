/*
 * Takes exactly one folder argument, renders the script API reference, writes it there and prints
 * the names that the write returned as changed.
 */
namespace Lantern.Tools.Api;

/// <summary>"api OUT_DIR": writes the script API reference into OUT_DIR.</summary>
public static class ApiCommand
{
    const string USAGE = "usage: lantern-tools api OUT_DIR";

    public static int Run(string[] args)
    {
        // A leading dash is refused, so "--help" prints the usage with code 2 instead of naming a
        // folder.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        var changed = ApiReference.Write(args[0], ApiReference.Render());
        Console.WriteLine(changed.Count == 0
            ? "API reference up to date: " + args[0]
            : "API reference written: " + args[0] + " (" + string.Join(", ", changed) + ")");
        return 0;
    }
}
