/*
 * Hands the bundler a small source tree with one thing broken and checks the message it refuses
 * with. xUnit builds a new test instance for each case, so each starts from an unspoilt standard
 * tree, damages it with Write or a text replacement, then calls Error to bundle it and catch the
 * exception. CommandRefuses takes the same tree through the command line, where a refusal has to
 * show as exit code 1, printed text and no output folder. TestConsole captures what the command
 * prints, so no terminal is involved.
 */
using Spectre.Console;

namespace Lantern.Tools.Tests;

/// <summary>A console that writes plain text into a string.</summary>
public sealed class TestConsole
{
    readonly StringWriter mWriter = new();
    public readonly IAnsiConsole Console;

    public TestConsole(int width = 120)
    {
        // ANSI codes, colour and prompts are off so that Output holds bare text; an escape
        // sequence in the middle of a message would break the substring checks.
        Console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No, ColorSystem = ColorSystemSupport.NoColors, Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(mWriter),
        });
        // Spectre wraps text at the profile width, and a message cut in two by a line break would
        // no longer contain the expected words. Tests that print long names pass a greater width.
        Console.Profile.Width = width;
    }

    /// <summary>
    /// Text gathers over the life of the console, so after two runs on one console this holds both
    /// outputs.
    /// </summary>
    public string Output => mWriter.ToString();
}

/// <summary>Input the bundler refuses: each error names the path at fault.</summary>
public class BundlerErrorTests : IDisposable
{
    readonly SourceTree mTree = SourceTree.Standard();

    public void Dispose() => mTree.Dispose();

    /// <summary>
    /// Assert.Throws fails when bundling succeeds and accepts exactly BundleException, not a
    /// subclass. Each call bundles the tree again.
    /// </summary>
    string Error() => Assert.Throws<BundleException>(() => mTree.Bundle()).Message;

    // the command exits with 1, prints the error and writes nothing
    void CommandRefuses(string expected)
    {
        var console = new TestConsole();
        Assert.Equal(1, BundleCommand.Run(new[] { mTree.Src, mTree.Out, "--scriptkit", mTree.Scriptkit }, console.Console));
        Assert.Contains(expected, console.Output);
        // Tests that call Error first have already bundled once to the same folder, so this also
        // shows that the earlier refusal left nothing behind.
        Assert.False(Directory.Exists(mTree.Out));
    }

    [Fact]
    public void UncoveredPathsAreListedAndTheCommandFails()
    {
        mTree.Write("Assets/Other/thing.txt", "x").Write("Lua/tools/debug.lua", "");
        // The line feed goes together with the entry, since an empty line in the config is an
        // error of its own. Without the LuaBytes entry main and tools/debug belong to no bundle,
        // while game/title must stay off the list.
        mTree.Write("AssetConfig.txt", SourceTree.CONFIG.Replace("\nLuaBytes|1", ""));
        var message = Error();
        Assert.Contains("Other/thing.txt", message);
        Assert.Contains("LuaBytes/tools/debug", message);
        Assert.Contains("LuaBytes/main", message);
        Assert.DoesNotContain("LuaBytes/game/title", message);

        CommandRefuses("Other/thing.txt");
    }

    [Fact]
    public void LuaScriptsThatDoNotCompileAreAllListedWithFileAndLineAndNothingIsWritten()
    {
        // One script per kind of syntax error, plus fine.lua, which compiles and must not be
        // listed. All three failures have to come in one message, so the bundler may not stop at
        // the first.
        mTree.Write("Lua/game/title.lua", "local t = 'title'\nlocal = 1\nreturn t\n")
            .Write("Lua/ui/view.lua", "local M = {}\nfunction M.show()\n  if x then\nend\nreturn M\n")
            .Write("Lua/database/item.lua", "return { 1, 2,, 3 }\n")
            .Write("Lua/ui/fine.lua", "return function() return 1 end\n");
        var message = Error();
        Assert.StartsWith("these Lua scripts do not compile:", message);
        Assert.Contains("\n  Lua/game/title.lua:2: <name> expected near '='", message);
        Assert.Contains("\n  Lua/ui/view.lua:6: 'end' expected (to close 'function' at line 2) near <eof>", message);
        Assert.Contains("\n  Lua/database/item.lua:1: unexpected symbol near ','", message);
        Assert.DoesNotContain("fine.lua", message);
        Assert.DoesNotContain("main.lua", message);

        CommandRefuses("title.lua:2:");
    }

    /// <summary>
    /// Each row gives a file, the text to find in it, its replacement and the expected error. In
    /// the slice row, x 24 plus width 16 is 40, past the image's width of 32.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/Prefabs/Main.template", "\"UI/Common/btn.png\"", "\"UI/Common/gone.png\"", "references \"UI/Common/gone.png\", which is not in the asset tree")]
    [InlineData("Assets/UI/Prefabs/Main.template", "icons.png#star", "icons.png#moon", "has no sub-asset \"moon\"")]
    [InlineData("Assets/UI/Prefabs/Main.template", "DemoHolder", "NoSuchComponent", "unknown component type \"NoSuchComponent\"")]
    [InlineData("Assets/UI/Icons/icons.png.sprite", "[16, 0, 16, 16]", "[24, 0, 16, 16]", "does not lie inside the 32x16 image")]
    [InlineData("Assets/UI/Icons/icons.png.sprite", "\"star\"", "\"dot\"", "two slices are named \"dot\"")]
    [InlineData("Assets/UI/Common/btn.png.sprite", "\"border\"", "\"edges\"", "unknown key \"edges\"")]
    public void BrokenAssetsNameTheFile(string file, string from, string to, string expected)
    {
        var path = Path.Combine(mTree.Src, file);
        // Replace changes nothing when the text is not found. The tree then bundles without error
        // and Error fails the test, so an outdated row cannot pass unnoticed.
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));
        var message = Error();
        Assert.Contains(expected, message);
        // The message names the asset and not its settings file: for
        // Assets/UI/Icons/icons.png.sprite the test looks for UI/Icons/icons.png.
        Assert.Contains(file["Assets/".Length..].Replace(".sprite", ""), message);
    }

    /// <summary>
    /// Each row adds one file to a tree that otherwise bundles, so the refusal can only come from
    /// that file.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/Common/readme.xyz", "x", "are not assets")]
    [InlineData("Assets/UI/Common/ghost.png.sprite", "{}", "without its image")]
    [InlineData("Assets/UI/Common/BTN.png", "x", "only in letter case")]
    [InlineData("Assets/Fonts/Text/text.ttf", "\0\u0001\0\0font in the tree", "font files are not kept in the sources")]
    public void FilesThatCannotBePackedAreRefused(string file, string content, string expected)
    {
        mTree.Write(file, content);
        Assert.Contains(expected, Error());
    }

    [Fact]
    public void TwoScriptsWithOneLastSegmentInOneBundleClash()
    {
        // Scripts are stored under their last path segment, so both of these would become
        // view.lua.bytes in one bundle. Empty scripts are valid Lua, which rules out a compile
        // error as the cause.
        mTree.Write("Lua/a/view.lua", "").Write("Lua/b/view.lua", "");
        var message = Error();
        Assert.Contains("LuaBytes/a/view.lua", message);
        Assert.Contains("LuaBytes/b/view.lua", message);
    }

    [Theory]
    [InlineData("UI/Common|1\n\nTexts|1", "empty line")]
    [InlineData("UI/Common|5", "is not 1, 2, 3 or 4")]
    [InlineData("UI/Common/Deep|1", "not a folder or a folder/sub-folder pair")]
    [InlineData("UI/Common|1\nUI/Common|2", "listed twice")]
    [InlineData("UI/Common", "expected folder|type")]
    public void MalformedAssetConfigIsRefusedByLine(string config, string expected)
    {
        // This replaces the whole standard config, leaving most of the tree without a bundle; the
        // malformed line must be reported even so.
        mTree.Write("AssetConfig.txt", config);
        var message = Error();
        Assert.Contains(expected, message);
        Assert.Contains("AssetConfig.txt:", message);
    }

    /// <summary>
    /// In order: a language left out, a font file that cannot be found, an asset path belonging to
    /// another bundle, and an asset path without a font extension.
    /// </summary>
    [Theory]
    [InlineData("""{ "Fonts/Text/text.ttf": { "zh": { "file": "zh.ttf" }, "en": { "file": "en.ttf" } } }""", "the \"hk\" font is missing")]
    [InlineData("""{ "Fonts/Text/text.ttf": { "zh": { "file": "zh.ttf" }, "hk": { "file": "hk.ttf" }, "en": { "file": "nowhere-font.ttf" } } }""", "\"nowhere-font.ttf\" is not installed")]
    [InlineData("""{ "Texts/Big/text.ttf": { "zh": { "file": "zh.ttf" }, "hk": { "file": "hk.ttf" }, "en": { "file": "en.ttf" } } }""", "must be in fonts_text.ab")]
    [InlineData("""{ "Fonts/Text/text.png": { "file": "zh.ttf" } }""", "ends in .ttf, .otf or .ttc")]
    public void FontChoicesAreChecked(string fonts, string expected)
    {
        mTree.Write("fonts.json", fonts);
        Assert.Contains(expected, Error());
    }

    [Fact]
    public void BadCommandLinesAreUsageErrors()
    {
        var console = new TestConsole();
        // Exit code 2 sets a wrong command line, here a missing output folder and an unknown
        // option, apart from code 1 for refused input.
        Assert.Equal(2, BundleCommand.Run(new[] { mTree.Src }, console.Console));
        Assert.Equal(2, BundleCommand.Run(new[] { mTree.Src, mTree.Out, "--fast" }, console.Console));
        Assert.Contains("usage: lantern bundle SRC OUT", console.Output);
    }

    [Fact]
    public void CommandShowsATableOfWhatItWrote()
    {
        // The wide console keeps long file names whole in their table cells, so they can be found
        // as substrings.
        var console = new TestConsole(200);
        Assert.Equal(0, BundleCommand.Run(new[] { mTree.Src, mTree.Out, "--scriptkit", mTree.Scriptkit }, console.Console));
        Assert.Contains("ui_prefabs_main.ab", console.Output);
        Assert.Contains("luabytes_database_item.lua.bytes", console.Output);
        Assert.Contains("written", console.Output);
    }
}
