namespace Lantern.Tools;

/// <summary>
/// Writes the bundler's files into its output folder: a file whose bytes did not change is left as it
/// is (time stamp included), and bundler files of earlier runs that this run did not make are removed.
/// </summary>
internal static class OutputFolder
{
    public static (int Written, int Unchanged, int Removed) Write(string dir, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(dir);
        int written = 0, unchanged = 0, removed = 0;
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                unchanged++;
                continue;
            }
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
            written++;
        }
        foreach (var path in Directory.EnumerateFiles(dir).ToList())
        {
            var name = Path.GetFileName(path);
            if (files.ContainsKey(name) || !IsBundlerFile(name)) continue;
            File.Delete(path);
            removed++;
        }
        return (written, unchanged, removed);
    }

    static bool IsBundlerFile(string name) =>
        name.EndsWith(".ab", StringComparison.Ordinal)
        || (name.StartsWith("luabytes_", StringComparison.Ordinal) && name.EndsWith(LuaSources.EXT, StringComparison.Ordinal))
        || name is "version.txt" or "xversion.txt";
}
