/*
 * Finds the repository from the path of this source file and copies its demo folder, so that tests
 * can change the copy.
 */
namespace Lantern.Window.Tests;

/// <summary>Game source trees for runs from source: a copy of the repository's demo.</summary>
public static class SourceGame
{
    /// <summary>
    /// The compiler fills in the caller's path, so call this without an argument.
    /// </summary>
    public static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        for (var dir = new FileInfo(thisFile).Directory; dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lantern.sln above " + thisFile);
    }

    public static void CopyDemo(string to) => CopyTree(Path.Combine(RepoRoot(), "demo"), to);

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The enumeration leaves out the root itself. File.Copy creates no folders and throws on
        // an existing file, so the target should be new.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
