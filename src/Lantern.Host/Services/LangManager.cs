using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The application's language: chosen from the stored preference or the system language, kept
/// when the player changes it, and mapped to the built-in texts, a currency symbol and a font variant.
/// </summary>
public class LangManager : Manager
{
    public const string ZH_CN = "zh";
    public const string ZH_HK = "hk";
    public const string EN = "en";
    public const string DEFAULT = "zh";
    public const string SAVE_KEY = "LANGUAGE";

    /// <summary>Prefix of the packaged resource holding a language's built-in texts.</summary>
    public const string LOCALIZATION_PREFIX = "localization_";

    Dictionary<string, string> mFonts;
    Dictionary<string, string> mCurrency;
    string mValue;
    string[] mBuildIn = Array.Empty<string>();

    public override void Initialize()
    {
        mFonts = new Dictionary<string, string> { [ZH_CN] = "zh", [ZH_HK] = "hk", [EN] = "en" };
        mCurrency = new Dictionary<string, string> { [ZH_CN] = "\uFFE5", [ZH_HK] = "$", [EN] = "$" };
        mValue = GetDefault();
        mBuildIn = GetBuildIn();
    }

    public string GetDefault()
    {
        var stored = Prefs.GetString(SAVE_KEY, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        return Application.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
            ? ZH_CN
            : EN;
    }

    /// <summary>The built-in texts of the current choice, one per line of its localisation file.</summary>
    public string[] GetBuildIn()
    {
        var asset = Resources.Load<TextAsset>(LOCALIZATION_PREFIX + mValue);
        if (asset == null)
        {
            // A stored code without texts of its own still needs a readable loading screen.
            Util.LogWarning("No localisation file for language: " + mValue + ", using " + EN);
            asset = Resources.Load<TextAsset>(LOCALIZATION_PREFIX + EN)
                ?? throw new FileNotFoundException("the packaged resource " + LOCALIZATION_PREFIX + EN + " is missing");
        }
        return asset.Text.Replace("\r", "").Split('\n');
    }

    /// <summary>Built-in text <paramref name="id"/> (a line number of <see cref="BuildInText"/>), or "null" when there is no such line.</summary>
    public string GetBuildInText(int id) => id >= 0 && id < mBuildIn.Length ? mBuildIn[id] : "null";

    public void Change(string code)
    {
        mValue = code;
        Prefs.SetString(SAVE_KEY, code ?? "");
    }

    public string Current() => Const.IsMultiLanguage ? mValue : DEFAULT;

    public string Currency() => Lookup(mCurrency, EN);

    public string Font() => Lookup(mFonts, EN);

    public bool Enabled() => Const.IsMultiLanguage;

    string Lookup(Dictionary<string, string> map, string fallback)
    {
        if (map is null) throw new InvalidOperationException("LangManager is used before Initialize");
        var code = Current();
        return code != null && map.TryGetValue(code, out var v) ? v : map[fallback];
    }
}
