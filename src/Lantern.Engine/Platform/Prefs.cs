namespace Lantern.Engine;

/// <summary>
/// Stored preferences: ints and strings by case-sensitive key, kept in "prefs.json" under the
/// persistent data directory. Loaded on first use; every change is written at once, atomically.
/// </summary>
public static class Prefs
{
    public const string FILE_NAME = "prefs.json";
    public const string DAMAGED_SUFFIX = ".bad";

    static PrefsStore P => EngineContext.Current.mPrefs;

    /// <summary>The stored int, or <paramref name="def"/> when the key is absent or holds a string.</summary>
    public static int GetInt(string key, int def = 0) => P.GetInt(key, def);

    /// <summary>The stored string, or <paramref name="def"/> when the key is absent or holds an int.</summary>
    public static string GetString(string key, string def = "") => P.GetString(key, def);

    public static void SetInt(string key, int value) => P.SetInt(key, value);

    public static void SetString(string key, string value) => P.SetString(key, value);

    public static bool HasKey(string key) => P.HasKey(key);

    public static void DeleteKey(string key) => P.DeleteKey(key);

    public static void DeleteAll() => P.DeleteAll();
}
