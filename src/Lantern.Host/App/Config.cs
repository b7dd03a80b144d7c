using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The remote config: the key/value pairs of the "config.txt" downloaded at boot, kept in the
/// current engine context. Not a static class: scripts may construct it ("Config.New()"), though
/// every member is static.
/// </summary>
public class Config
{
    /// <summary>The map of one engine context.</summary>
    sealed class State
    {
        public Dictionary<string, string> dict = new();
    }

    public static Dictionary<string, string> dict
    {
        get => EngineContext.Current.Get<State>().dict;
        set => EngineContext.Current.Get<State>().dict = value;
    }

    /// <summary>
    /// Replaces the whole map with the pairs of <paramref name="data"/>: one "key#value" per line,
    /// every space removed, surrounding white space trimmed, pieces after the second "#" ignored,
    /// lines without "#" skipped. A key given twice keeps its later value.
    /// </summary>
    public static void Set(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var dict = Config.dict;
        dict.Clear();
        foreach (var rawLine in data.Split('\n'))
        {
            var pieces = rawLine.Replace(" ", "").Trim().Split('#');
            if (pieces.Length < 2) continue;
            dict[pieces[0]] = pieces[1];
        }
    }

    /// <summary>The value, or "" when the key is absent.</summary>
    public static string Get(string key) => Get(key, "");

    public static string Get(string key, string def)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Config.dict.TryGetValue(key, out var value) ? value : def;
    }
}
