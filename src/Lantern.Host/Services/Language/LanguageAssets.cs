using Lantern.Engine;

namespace Lantern.Host;

/// <summary>What the language widgets share: the current language and a per-language asset with the English fallback.</summary>
internal static class LanguageAssets
{
    public const string FALLBACK = "en";

    public static string Current(string widget)
    {
        var lang = AppFacade.Instance.GetManager<LangManager>()
            ?? throw new InvalidOperationException(widget + ": there is no LangManager to ask for the language");
        return lang.Current();
    }

    public static AssetManager Assets(string widget) =>
        AppFacade.Instance.GetManager<AssetManager>()
        ?? throw new InvalidOperationException(widget + ": there is no AssetManager to load pictures with");

    /// <summary><paramref name="load"/> of stem + "_" + language + ".png", else of stem + "_en.png"; null when neither exists.</summary>
    public static T Load<T>(Func<string, T> load, string stem, string language) where T : class =>
        load(stem + "_" + language + ".png") ?? load(stem + "_" + FALLBACK + ".png");
}
