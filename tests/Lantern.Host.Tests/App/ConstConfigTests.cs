/*
 * Pins down how Config parses KEY#value lines and how Const builds its paths and addresses from
 * the config and its own settings. Both hold static state, so the constructor resets the runtime
 * and sets fixed engine paths before each test. The expected strings depend on those paths and on
 * the reset defaults, such as "android" for the OS.
 */
using Lantern.Engine;
using Lantern.Host;
using EngineApp = Lantern.Engine.Application;

namespace Lantern.Host.Tests.App;

public sealed class ConstConfigTests : ContextFixture
{
    public ConstConfigTests()
    {
        Runtime.Reset();
        EngineApp.PersistentDataPath = "/home/p/.local/share/game";
        EngineApp.StreamingAssetsPath = "/opt/game/StreamingAssets";
    }

    /// <summary>
    /// Each row is parsed alone. Whitespace is dropped even inside keys and values, so "A S#v a l"
    /// gives AS = val. Only the second #-separated part is the value, so A#B#C gives B. An empty
    /// key is allowed, and the last of two equal keys wins.
    /// </summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        // text, key looked up, expected value ("<absent>" = key not defined)
        { "  ASSET  #  http://cdn/a/  \r", "ASSET", "http://cdn/a/" },
        { "\tDEBUG#1\t", "DEBUG", "1" },
        { "A S#v a l", "AS", "val" },
        { "KEY#", "KEY", "" },
        { "A#B#C", "A", "B" },
        { "NOHASH", "NOHASH", "<absent>" },
        { "", "", "<absent>" },
        { "#lonely", "", "lonely" },
        { "K#first\nK#second", "K", "second" },
        { "X#1\r\n\r\nY#2\r\n", "Y", "2" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void SetParsesLines(string text, string key, string expected)
    {
        Config.Set(text);
        // The fallback tells a missing key from one with an empty value: "KEY#" must give "", not
        // "<absent>".
        Assert.Equal(expected, Config.Get(key, "<absent>"));
    }

    [Fact]
    public void SetOnlyKeepsPairsFromLinesWithHash()
    {
        Config.Set("ASSET#http://cdn/\nplain words\n\nBUILD#3#extra\r\n");
        Assert.Equal(new Dictionary<string, string> { ["ASSET"] = "http://cdn/", ["BUILD"] = "3" }, Config.dict);
    }

    [Fact]
    public void SecondSetDropsEveryKeyOfTheFirst()
    {
        Config.Set("ASSET#http://old/\nDEBUG#1");
        Config.Set("DATA#http://new/data/");

        // Without a fallback, a missing key reads as an empty string.
        Assert.Equal("", Config.Get("ASSET"));
        Assert.Equal("", Config.Get("DEBUG"));
        Assert.Equal("fallback", Config.Get("DEBUG", "fallback"));
        Assert.Equal("http://new/data/", Config.Get("DATA"));
        Assert.Single(Config.dict);
    }

    [Fact]
    public void NullInputIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Config.Set(null));
        Assert.Throws<ArgumentNullException>(() => Config.Get(null));
    }

    /// <summary>
    /// DATA takes precedence for the data address; without it the address is ASSET plus "data/".
    /// With no ASSET the prefix is empty and a relative "android/" or "data/" remains.
    /// </summary>
    [Theory]
    [InlineData("ASSET#http://cdn/g/", "http://cdn/g/android/", "http://cdn/g/data/")]
    [InlineData("ASSET#http://cdn/g/\nDATA#http://files/d/", "http://cdn/g/android/", "http://files/d/")]
    [InlineData("DATA#http://files/d/", "android/", "http://files/d/")]
    [InlineData("", "android/", "data/")]
    public void BundleAndDataUrlsFollowTheConfig(string config, string bundleUri, string dataUri)
    {
        Config.Set(config);
        Assert.Equal(bundleUri, Const.AssetBundleURI);
        Assert.Equal(dataUri, Const.DataURI);
    }

    [Fact]
    public void PathsAreRecomputedFromCurrentValues()
    {
        // The version is still empty after the reset, so its two surrounding slashes meet. In the
        // config path the server address is empty too, which leaves "//config.txt".
        Assert.Equal("/home/p/.local/share/game/cache//", Const.CachePath);
        Assert.Equal("//config.txt", Const.ConfigPath);

        Const.AppVersion = "1.2.0";
        Const.AppURI = "http://server";
        Const.OS = "ios";
        Config.Set("ASSET#http://cdn/");

        Assert.Equal("/home/p/.local/share/game/cache/1.2.0/", Const.CachePath);
        Assert.Equal("http://server/1.2.0/config.txt", Const.ConfigPath);
        Assert.Equal("http://cdn/ios/", Const.AssetBundleURI);
        Assert.Equal("/home/p/.local/share/game/data/", Const.DataPath);
        Assert.Equal("/opt/game/StreamingAssets/ab/", Const.AssetsPath);
        Assert.Equal("/opt/game/StreamingAssets/Setting.xml", Const.SettingPath);

        // Changing only the engine path must show in the next read, so a cached CachePath would
        // fail here.
        EngineApp.PersistentDataPath = "/tmp/other";
        Assert.Equal("/tmp/other/cache/1.2.0/", Const.CachePath);
    }

    [Fact]
    public void ResetRestoresStartUpValues()
    {
        // Every value set here differs from its start-up value, so a setting that Reset missed
        // would fail below. A new setting needs a line in both halves.
        Const.OS = "ios";
        Const.BundleMode = false;
        Const.AppURI = "u";
        Const.AppVersion = "v";
        Const.AppID = "id";
        Const.AppChannel = "c";
        Const.AppBuild = 9;
        Const.IsDebug = false;
        Const.IsShowSplash = true;
        Const.IsMultiLanguage = false;
        Config.Set("ASSET#a");

        Runtime.Reset();

        Assert.Equal(("android", true, "", "", "", "", 1), (Const.OS, Const.BundleMode, Const.AppURI, Const.AppVersion, Const.AppID, Const.AppChannel, Const.AppBuild));
        Assert.Equal((true, false, true), (Const.IsDebug, Const.IsShowSplash, Const.IsMultiLanguage));
        // Is32Bit is not changed above; its expected value follows the running process.
        Assert.Equal(Environment.Is64BitProcess, !Const.Is32Bit);
        Assert.Empty(Config.dict);
    }
}
