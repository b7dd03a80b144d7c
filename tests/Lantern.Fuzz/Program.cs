using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Host;

namespace Lantern.Fuzz;

/// <summary>
/// lantern-fuzz SEEDS SEED COUNT WORK [--case N]
///
/// Copies the bundles in SEEDS (one game's package) to WORK as the player's package, then runs
/// COUNT cases: each damages one bundle with a mutation drawn from SEED and the case number, and
/// loads the package through the bundle reader, the asset manager and the real font rasterizer
/// (FreeType; no window is needed). Before a case runs its line "case N BUNDLE MUTATION" is
/// written, so a crash names the case that caused it; "--case N" runs that case alone. Faults
/// (exceptions the loaders do not document) are written as "fault N ...". Exit code 0 when
/// there were none, 1 when there were, 2 for bad arguments.
///
/// lantern-fuzz sproto SEED COUNT [--case N] fuzzes sproto.core instead (see <see cref="SprotoFuzz"/>).
/// </summary>
public static class Program
{
    const int FONT_SHARE_PERCENT = 30;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sproto") return SprotoFuzz.Run(args);
        if (args.Length is not (4 or 6) || !int.TryParse(args[1], out int seed) || !int.TryParse(args[2], out int count)
            || (args.Length == 6 && (args[4] != "--case" || !int.TryParse(args[5], out _))))
        {
            Console.Error.WriteLine("usage: lantern-fuzz SEEDS SEED COUNT WORK [--case N]");
            return 2;
        }
        int only = args.Length == 6 ? int.Parse(args[5]) : -1;
        string seeds = args[0], work = Path.GetFullPath(args[3]);

        Application.StreamingAssetsPath = Path.Combine(work, "streaming");
        Application.PersistentDataPath = Path.Combine(work, "data");
        Const.AppVersion = "1.0.0";
        var package = Const.AssetsPath;
        Directory.CreateDirectory(package);
        foreach (var f in Directory.GetFiles(seeds)) File.Copy(f, Path.Combine(package, Path.GetFileName(f)), true);
        StreamingAssets.Initialize();
        EngineLog.WriteToStandardOutput = false;
        RaylibBackend.InstallCpuServices();
        Screen.SetSize(720, 1280);

        var bundles = Directory.GetFiles(package, "*.ab").Order(StringComparer.Ordinal).ToArray();
        var originals = bundles.ToDictionary(b => b, File.ReadAllBytes);
        var withFonts = bundles.Where(b => Kinds(b).Contains("Font")).ToArray();
        var exercise = new Exercise(package, AssetPaths(bundles));

        int faults = 0;
        for (int i = 0; i < count; i++)
        {
            if (only >= 0 && i != only) continue;
            var rng = new Random(unchecked(seed * 1_000_003 + i));
            var target = withFonts.Length > 0 && rng.Next(100) < FONT_SHARE_PERCENT ? withFonts[rng.Next(withFonts.Length)] : bundles[rng.Next(bundles.Length)];
            var (damaged, description) = Mutator.Mutate(originals[target], rng);
            var name = Path.GetFileName(target);
            Console.WriteLine($"case {i} {name} {description}");
            Console.Out.Flush();
            File.WriteAllBytes(target, damaged);
            List<string> found;
            try { found = exercise.Run(target); }
            finally { File.WriteAllBytes(target, originals[target]); }
            foreach (var fault in found) Console.WriteLine($"fault {i} {name} {description}: {fault}");
            faults += found.Count;
        }
        Console.WriteLine($"done {count} cases, {faults} faults");
        return faults == 0 ? 0 : 1;
    }

    static HashSet<string> Kinds(string bundle)
    {
        using var b = AssetBundle.Open(bundle);
        return b.Entries.Select(e => e.Kind).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>Every asset path the sound package holds, as the game asks for them.</summary>
    static List<string> AssetPaths(IEnumerable<string> bundles)
    {
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in bundles)
        {
            using var b = AssetBundle.Open(file);
            foreach (var e in b.Entries)
                if (e.AssetPath.Contains('/')) paths.Add(e.AssetPath);
        }
        return paths.ToList();
    }
}
