/*
 * Pins down how an asset path becomes a bundle name. ParseConfig turns lines of folder|type into a
 * dictionary. Derive tries the path's first two folders, then the first alone, and the type it
 * finds decides how much of the path goes into the lower-case, underscore-joined name. Null means
 * that no entry covers the path.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Content;

public class AssetBundleNamesTests : ContextFixture
{
    /// <summary>
    /// Type 1 uses the entry's folder alone, type 2 the path up to its first dot, type 3 the folder
    /// plus one sub-folder if there is one. With UI/Icons|3, "UI/Icons/Item/101.png" gives
    /// "ui_icons_item.ab", but "UI/Icons/101.png" gives "ui_icons.ab".
    /// </summary>
    [Theory]
    // the worked examples
    [InlineData("UI/Common|1", "UI/Common/btn.png", "ui_common.ab")]
    [InlineData("UI/Common|2", "UI/Common/btn.png", "ui_common_btn.ab")]
    [InlineData("UI/Icons|3", "UI/Icons/Item/101.png", "ui_icons_item.ab")]
    [InlineData("UI/Icons|3", "UI/Icons/101.png", "ui_icons.ab")]
    [InlineData("Audios|1", "Audios/Sound/click.mp3", "audios.ab")]
    [InlineData("Audios|3", "Audios/Sound/click.mp3", "audios_sound.ab")]
    // type 4 names like type 1; type 3 takes only the first sub-folder
    [InlineData("UI/Common|4", "UI/Common/a/b/btn.png", "ui_common.ab")]
    [InlineData("UI/Icons|3", "UI/Icons/Item/Big/101.png", "ui_icons_item.ab")]
    // the two-level entry wins, but only for paths of three parts or more
    [InlineData("UI|1\nUI/Common|2", "UI/Common/btn.png", "ui_common_btn.ab")]
    [InlineData("UI|1\nUI/Common|2", "UI/Common", "ui.ab")]
    // type 2 cuts the stem at the first dot, folders included
    [InlineData("UI/Common|2", "UI/Common/btn.v2.png", "ui_common_btn.ab")]
    [InlineData("Maps|2", "Maps/v1.2/a.png", "maps_v1.ab")]
    // a one-level type 3 entry with two parts names the file, extension included
    [InlineData("Audios|3", "Audios/click.mp3", "audios_click.mp3.ab")]
    // the Lua loader's paths
    [InlineData("LuaBytes/ui|1\nLuaBytes|1", "LuaBytes/ui/login/view", "luabytes_ui.ab")]
    [InlineData("LuaBytes/ui|1\nLuaBytes|1", "LuaBytes/main.lua", "luabytes.ab")]
    [InlineData("Fonts|3", "Fonts/Text/text.ttf", "fonts_text.ab")]
    public void PathsGetTheirBundleNames(string config, string path, string expected) =>
        Assert.Equal(expected, AssetBundleNames.Derive(path, AssetBundleNames.ParseConfig(config)));

    [Theory]
    [InlineData("UI/Common|1", "ui/common/btn.png")] // config lookups keep case
    [InlineData("UI/Common|1", "Other/btn.png")]
    [InlineData("Audios|3", "Audios")] // one part: no sub-folder to name
    [InlineData("UI/Common|7", "UI/Common/btn.png")] // unknown types cover nothing
    [InlineData("UI|0", "UI/btn.png")]
    public void UncoveredPathsGetNoName(string config, string path) =>
        Assert.Null(AssetBundleNames.Derive(path, AssetBundleNames.ParseConfig(config)));

    /// <summary>
    /// The two-level entry is found but its type 9 names nothing, so the search goes on to UI|1
    /// instead of ending in null.
    /// </summary>
    [Fact]
    public void UnknownTwoLevelTypeFallsBackToTheFirstFolder() =>
        Assert.Equal("ui.ab", AssetBundleNames.Derive("UI/Common/btn.png", AssetBundleNames.ParseConfig("UI/Common|9\nUI|1")));

    /// <summary>
    /// Only the last extension goes: "btn.v2.png" keeps "btn.v2", whereas a type 2 bundle name
    /// stops at the first dot.
    /// </summary>
    [Theory]
    [InlineData("UI/Common/btn.png", "btn")]
    [InlineData("UI/Common/btn.v2.png", "btn.v2")]
    [InlineData("LuaBytes/ui/login/view", "view")]
    [InlineData("Audios/Sound/dianji.mp3", "dianji")]
    public void AssetNameIsTheFileNameWithoutItsExtension(string path, string name) =>
        Assert.Equal(name, AssetBundleNames.AssetName(path));

    [Fact]
    public void ConfigTextIsReadAsWritten()
    {
        var config = AssetBundleNames.ParseConfig("UI/Common|1\nAudios|3\nLuaBytes|-2");
        Assert.Equal(3, config.Count);
        Assert.Equal(3, config["Audios"]);
        // Parsing accepts any integer, negative ones too; whether a type means something is
        // decided in Derive.
        Assert.Equal(-2, config["LuaBytes"]);
        Assert.Empty(AssetBundleNames.ParseConfig(""));
    }

    [Fact]
    public void WhiteSpaceAroundConfigFieldsIsIgnored()
    {
        var config = AssetBundleNames.ParseConfig(" UI/Common | 1 \r\nAudios|3\r\n\r\n\tShaders|2\r\n");
        Assert.Equal(new Dictionary<string, int> { ["UI/Common"] = 1, ["Audios"] = 3, ["Shaders"] = 2 }, config);
    }

    /// <summary>
    /// Each row gives the text, the number of the bad line counted from 1, its folder, the reason
    /// logged and how many entries survive. In the last row the control character is not trimmed as
    /// white space, and the log shows it escaped.
    /// </summary>
    [Theory]
    [InlineData("UI|1\nAudios\nFonts|3", 2, "Audios", "no \"|\"", 2)]
    [InlineData("UI|one\r\nFonts|3", 1, "UI", "\"one\" is not an integer", 1)]
    [InlineData("UI|1\n|2\nFonts|3", 2, "", "no folder", 2)]
    [InlineData("UI|1\nFonts|3\u0007\r\n", 2, "Fonts", "\"3\\u0007\" is not an integer", 1)]
    public void ABadConfigLineIsSkippedAndLoggedByNumber(string text, int line, string name, string why, int kept)
    {
        // Must exist before parsing, because it captures the warning that is checked below.
        using var sandbox = new HostSandbox();
        var config = AssetBundleNames.ParseConfig(text);
        // One bad line costs only itself; entries before and after it are kept.
        Assert.Equal(kept, config.Count);
        Assert.False(config.ContainsKey(name));
        var logged = Assert.Single(sandbox.Logged, l => l.text.StartsWith("Skipped AssetConfig line: "));
        Assert.Equal(LogLevel.Warning, logged.level);
        Assert.Contains($"line {line}", logged.text);
        Assert.Contains(why, logged.text);
    }
}
