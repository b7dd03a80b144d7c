using Lantern.Lua;

namespace Lantern.Fuzz;

/// <summary>
/// lantern-fuzz sproto SEED COUNT [--case N]: runs the seeded cases of Sproto/sproto-fuzz.lua (damaged
/// schemas, messages and packed streams for sproto.core) in a real Lua state. A Lua error is a case
/// that ended well; a crash ends the process in the middle of the case its last "case" line names.
/// </summary>
public static class SprotoFuzz
{
    public static int Run(string[] args)
    {
        if (args.Length is not (3 or 5) || !int.TryParse(args[1], out int seed) || !int.TryParse(args[2], out int count)
            || (args.Length == 5 && (args[3] != "--case" || !int.TryParse(args[4], out _))))
        {
            Console.Error.WriteLine("usage: lantern-fuzz sproto SEED COUNT [--case N]");
            return 2;
        }
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Sproto", "sproto-fuzz.lua"));
        using var lua = new LuaState(new LuaFileLoader());
        lua["SEED"] = (long)seed;
        lua["COUNT"] = (long)count;
        lua["ONLY"] = args.Length == 5 ? long.Parse(args[4]) : -1L;
        lua.DoString(script, "@sproto-fuzz.lua");
        return 0;
    }
}
