/*
 * Checks how a system language is chosen from POSIX locale settings. LocaleLanguage.FromLocale
 * maps one locale name, FromEnvironment picks which variable supplies that name, and
 * Application.SystemLanguage gives the result unless a value was set on it. The constructor resets
 * the runtime so that no earlier setting hides the detected language.
 */
namespace Lantern.Engine.Tests.Platform;

public sealed class SystemLanguageTests : ContextFixture
{
    public SystemLanguageTests() => Runtime.Reset();


    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5-HKSCS", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_Hant_CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh.UTF-8", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("en_GB@euro", SystemLanguage.English)]
    [InlineData("EN_us", SystemLanguage.English)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("fr_CA", SystemLanguage.French)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("es_MX", SystemLanguage.Spanish)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("_CN", SystemLanguage.Unknown)]
    public void LocaleNamesMapToLanguages(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, LocaleLanguage.FromLocale(locale));
    }

    /// <summary>
    /// An empty variable is passed over just like an unset one, so "" for LC_ALL lets LC_MESSAGES
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", "de_DE", "ja_JP", SystemLanguage.French)]
    [InlineData("", "de_DE", "ja_JP", SystemLanguage.German)]
    [InlineData(null, null, "zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void LcAllThenLcMessagesThenLangDecide(string lcAll, string lcMessages, string lang, SystemLanguage expected)
    {
        // LC_CTYPE is a decoy: the all-null row would give Korean instead of Unknown if it were
        // read.
        var variables = new Dictionary<string, string> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LC_CTYPE"] = "ko_KR" };
        Assert.Equal(expected, LocaleLanguage.FromEnvironment(name => variables.GetValueOrDefault(name)));
    }

    [Fact]
    public void SettingOverridesTheDetectedLanguage()
    {
        Application.SystemLanguage = SystemLanguage.Korean;
        Assert.Equal(SystemLanguage.Korean, Application.SystemLanguage);
        Runtime.Reset();
        // Compared with detection on the running machine, so the test holds under whatever locale
        // that machine has.
        Assert.Equal(LocaleLanguage.FromEnvironment(Environment.GetEnvironmentVariable), Application.SystemLanguage);
    }
}
