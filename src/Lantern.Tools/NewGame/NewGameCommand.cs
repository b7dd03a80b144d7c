using System.Text;

namespace Lantern.Tools;

/// <summary>
/// <c>lantern new NAME [DIR]</c>: writes a minimal game's source tree from the template beside this
/// program: a screen from a node template with a title, an image, a button and a list, the asset
/// config, the fonts, the setting file and the remote config for the development servers, a README.
/// </summary>
public static class NewGameCommand
{
    public const string USAGE = "usage: lantern new NAME [DIR]   (DIR: ./NAME by default; it must not exist or be empty)";
    const string TEMPLATE_FOLDER = "NewGame/Template";
    // text files of the template whose placeholders are filled in; pictures are copied as they are
    static readonly string[] TEXT_EXTENSIONS = { ".lua", ".md", ".xml", ".txt", ".json", ".template", ".sprite" };

    public static int Run(string[] args)
    {
        if (args.Length is < 1 or > 2 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("lantern new: " + (args.Length == 0 ? "a name is needed" : $"unexpected arguments: {string.Join(' ', args)}"));
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        try
        {
            var dir = Create(args[0], args.Length == 2 ? args[1] : args[0]);
            Console.WriteLine($"Created {args[0]} in {dir}");
            Console.WriteLine($"  play it:  ./lantern run {dir}");
            Console.WriteLine($"  pack it:  ./lantern bundle {dir} OUT");
            return 0;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("lantern new: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Writes the game <paramref name="name"/> into <paramref name="dir"/>; returns the folder's full path.</summary>
    public static string Create(string name, string dir)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(c => char.IsControl(c) || c is '"' or '<' or '>' or '&' or '\\'))
            throw new ArgumentException($"\"{name}\" is not a usable game name (no quotes, <, >, & or backslashes)");
        var appId = AppId(name);
        var target = Path.GetFullPath(dir);
        if (File.Exists(target)) throw new IOException($"{target} is a file");
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
            throw new IOException($"{target} is not empty: a new game goes into a new or empty folder");
        var template = Path.Combine(AppContext.BaseDirectory, TEMPLATE_FOLDER);
        if (!Directory.Exists(template)) throw new IOException($"the game template is missing beside the tools: {template}");

        foreach (var file in Directory.EnumerateFiles(template, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(template, file);
            var to = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            if (TEXT_EXTENSIONS.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
            {
                var text = File.ReadAllText(file, Encoding.UTF8)
                    .Replace("{{NAME}}", name).Replace("{{APPID}}", appId).Replace("{{DIR}}", Path.GetFileName(target));
                File.WriteAllText(to, text, new UTF8Encoding(false));
            }
            else File.Copy(file, to);
        }
        return target;
    }

    /// <summary>"My Game 2" → "com.lantern.mygame2".</summary>
    public static string AppId(string name)
    {
        var letters = new string(name.ToLowerInvariant().Where(c => c is >= 'a' and <= 'z' or >= '0' and <= '9').ToArray());
        if (letters.Length == 0 || char.IsDigit(letters[0])) letters = "game" + letters;
        return "com.lantern." + letters;
    }
}
