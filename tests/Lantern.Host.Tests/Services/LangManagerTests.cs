/*
 * Checks how LangManager picks a language and what currency sign, font and built-in texts follow
 * from it. Boot sets the system language and then initialises a fresh manager, which reads the
 * stored choice and loads its texts. Anything a test wants seen at startup, such as a stored code,
 * a switch or a resource folder, must therefore be set before Boot. Rerun repeats this as a new
 * application run, to show what survives on disk.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Services;

public class LangManagerTests : HostSandbox
{
    LangManager Boot(SystemLanguage system)
    {
        // Must be set before Initialize, which falls back on it when no choice is stored.
        Application.SystemLanguage = system;
        var main = new Node("Main");
        AppFacade.Instance.MainObject = main;
        var lang = AppFacade.Instance.AddManager<LangManager>();
        lang.Initialize();
        return lang;
    }

    /// <summary>A new application run: preferences read again from disk, a fresh manager.</summary>
    LangManager Rerun(SystemLanguage system)
    {
        NewRun();
        return Boot(system);
    }

    /// <summary>
    /// Both Chinese variants give zh; Japanese, which has no row of its own language, gives en like
    /// English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "en", "$", "en")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh", "\uFFE5", "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh", "\uFFE5", "zh")]
    [InlineData(SystemLanguage.Japanese, "en", "$", "en")]
    public void TheFirstRunFollowsTheSystemLanguageAndStoresNothing(SystemLanguage system, string current, string currency, string font)
    {
        var lang = Boot(system);
        Assert.Equal(current, lang.Current());
        Assert.Equal(currency, lang.Currency());
        Assert.Equal(font, lang.Font());
        Assert.False(Prefs.HasKey(LangManager.SAVE_KEY));
    }

    [Fact]
    public void AChosenLanguageIsRememberedByTheNextRun()
    {
        var lang = Boot(SystemLanguage.English);
        Assert.Equal("Loading configuration...", lang.GetBuildInText(0));
        lang.Change("hk");
        Assert.Equal("hk", lang.Current());
        Assert.Equal("Loading configuration...", lang.GetBuildInText(0)); // texts follow the next Initialize

        var next = Rerun(SystemLanguage.English);
        // The system language is still English, so hk can only come from the choice stored by the
        // earlier run.
        Assert.Equal("hk", next.GetDefault());
        Assert.Equal("正在載入設定...", next.GetBuildInText(0));
        Assert.Equal("$", next.Currency());
        Assert.Equal("hk", next.Font());
    }

    /// <summary>
    /// The unknown code itself is kept as the current language; just the things looked up by it
    /// fall back, and a warning names the code.
    /// </summary>
    [Fact]
    public void UnknownCodesFallBackToEnglishSymbolsFontAndTexts()
    {
        Prefs.SetString(LangManager.SAVE_KEY, "fr");
        var lang = Boot(SystemLanguage.French);
        Assert.Equal("fr", lang.Current());
        Assert.Equal("$", lang.Currency());
        Assert.Equal("en", lang.Font());
        Assert.Equal("Ready", lang.GetBuildInText(12));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.Contains("fr"));
    }

    /// <summary>
    /// The file has 13 lines, so ids run from 0 to 12. An id outside that range gives the word
    /// "null" as a string, not a null reference.
    /// </summary>
    [Theory]
    [InlineData(12, "Ready")]
    [InlineData(13, "null")]
    [InlineData(-1, "null")]
    public void BuiltInTextsAreTheLinesOfTheFile(int id, string expected) => Assert.Equal(expected, Boot(SystemLanguage.English).GetBuildInText(id));

    [Fact]
    public void CarriageReturnsAreIgnoredAndAFinalLineFeedAddsAnEmptyText()
    {
        var dir = Path.Combine(Root, "res");
        Directory.CreateDirectory(dir);
        // Without the carriage returns this is "a\nb\n"; splitting at line feeds gives a, b and an
        // empty text after the last one.
        File.WriteAllText(Path.Combine(dir, "localization_en.txt"), "a\r\nb\r\n");
        Resources.AddRoot(dir);
        var lang = Boot(SystemLanguage.English);
        Assert.Equal(new[] { "a", "b", "" }, lang.GetBuildIn());
    }

    [Fact]
    public void WithMultiLanguageOffTheLanguageIsChineseWhateverIsStored()
    {
        // The stored en differs from the forced zh, which shows that the language and font ignore
        // it while the texts still use it.
        Prefs.SetString(LangManager.SAVE_KEY, "en");
        Const.IsMultiLanguage = false;
        var lang = Boot(SystemLanguage.English);
        Assert.Equal("zh", lang.Current());
        Assert.Equal("zh", lang.Font());
        Assert.False(lang.Enabled());
        Assert.Equal("Loading configuration...", lang.GetBuildInText(0)); // texts still follow the stored choice
    }
}
