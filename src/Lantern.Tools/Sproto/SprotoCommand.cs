/*
 * Reads the schema, has SprotoCompiler turn it into bytes and writes them out, returning 2 for a
 * wrong argument count and 1 for an unreadable file or a schema error. OUT is written only after
 * compilation succeeds, so a bad schema leaves an existing file as it was.
 */
namespace Lantern.Tools.Sproto;

/// <summary><c>lantern sproto SCHEMA OUT</c>: compiles a sproto schema text file to the schema binary.</summary>
public static class SprotoCommand
{
    public const string USAGE = "usage: lantern sproto SCHEMA OUT";

    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        string text;
        try { text = File.ReadAllText(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"lantern sproto: cannot read {args[0]}: {e.Message}");
            return 1;
        }
        byte[] binary;
        try { binary = SprotoCompiler.Compile(args[0], text); }
        catch (SprotoSchemaException e)
        {
            Console.Error.WriteLine("lantern sproto: " + e.Message);
            return 1;
        }
        File.WriteAllBytes(args[1], binary);
        return 0;
    }
}
