/*
 * Checks Prefs, a store of string and integer values kept as one JSON object in prefs.json in the
 * persistent directory. Changes reach the file within the call that makes them, as tests read it
 * back without a flush, and the file is loaded on first use. Each test has its own sandbox; its
 * Restart drops the values in memory, so reads after it prove what was written to disk.
 */
using System.Text;

namespace Lantern.Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    readonly PlatformSandbox mSandbox = new();

    /// <summary>
    /// Spells out the name the store uses itself; the ".bad" and ".tmp" names in the tests below
    /// are built on it.
    /// </summary>
    string PrefsFile => mSandbox.Persistent + "/prefs.json";

    public void Dispose() => mSandbox.Dispose();

    [Fact]
    public void ValuesSurviveARestart()
    {
        Prefs.SetString("LANGUAGE", "hk");
        Prefs.SetInt("MUSIC", 0);
        Prefs.SetInt("SOUND", -7);
        Prefs.SetString("empty", "");
        Prefs.SetString("unicode", "中文 \"quoted\"\n");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");

        mSandbox.Restart();

        Assert.Equal("hk", Prefs.GetString("LANGUAGE"));
        // The default of 1 differs from the stored 0, so a zero mistaken for a missing key would
        // show.
        Assert.Equal(0, Prefs.GetInt("MUSIC", 1));
        Assert.Equal(-7, Prefs.GetInt("SOUND"));
        Assert.True(Prefs.HasKey("empty"));
        Assert.Equal("", Prefs.GetString("empty", "default"));
        Assert.Equal("中文 \"quoted\"\n", Prefs.GetString("unicode"));
        Assert.False(Prefs.HasKey("gone"));
    }

    [Fact]
    public void DeleteAllIsStored()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        Prefs.DeleteAll();
        // Without the restart this would show only that memory was cleared, not that the deletion
        // reached the file.
        mSandbox.Restart();

        Assert.False(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    /// <summary>
    /// Values aren't converted between types: the integer 5 doesn't read as the string "5", nor the
    /// other way round. A read of the wrong type gives the caller's default, just as a missing key
    /// does.
    /// </summary>
    [Fact]
    public void TypedReadsAndMissingKeysGiveTheDefault()
    {
        Prefs.SetInt("count", 5);
        Prefs.SetString("name", "5");

        Assert.Equal("fallback", Prefs.GetString("count", "fallback"));
        Assert.Equal("", Prefs.GetString("count"));
        Assert.Equal(9, Prefs.GetInt("name", 9));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(3, Prefs.GetInt("Count", 3));

        // Changing the type of a key replaces the value.
        Prefs.SetString("count", "five");
        Assert.Equal(-1, Prefs.GetInt("count", -1));
        Assert.Equal("five", Prefs.GetString("count"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        Prefs.SetString("Key", "upper");
        Prefs.SetString("key", "lower");
        // Matches neither stored spelling, so both entries must survive it.
        Prefs.DeleteKey("KEY");

        Assert.Equal("upper", Prefs.GetString("Key"));
        Assert.Equal("lower", Prefs.GetString("key"));
    }

    [Fact]
    public void WritesLeaveOnlyTheTargetFile()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "two");
        Prefs.DeleteKey("a");

        // A temporary file left behind by one of the three writes would appear in this listing.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(mSandbox.Persistent).Select(Path.GetFileName));
        Assert.Equal("two", System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile)).RootElement.GetProperty("b").GetString());
    }

    [Fact]
    public void ExistingFileIsReadWithTypes()
    {
        // Written before the first Prefs call, because the file is loaded only once and a later
        // edit would go unseen.
        File.WriteAllText(PrefsFile, "{ \"LANGUAGE\": \"en\", \"MUSIC\": 1 }");

        Assert.Equal("en", Prefs.GetString("LANGUAGE"));
        Assert.Equal(1, Prefs.GetInt("MUSIC"));
        Assert.Equal("", Prefs.GetString("MUSIC"));
    }

    /// <summary>
    /// Broken JSON, a root that isn't an object, and values that are neither strings nor integers
    /// are treated alike: one value such as 1.5 sets the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{ \"LANGUAGE\": \"en\", ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"MUSIC\": 1.5 }")]
    [InlineData("{ \"MUSIC\": true }")]
    [InlineData("")]
    public void DamagedFileIsKeptAsBadAndTreatedAsEmpty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var warnings = new List<string>();
        // A named local function, so the same handler can be removed again in the finally block.
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        EngineLog.MessageLogged += Listen;
        try
        {
            // This first access triggers the load, and with it the warning and the move to ".bad";
            // the result is false even where the damaged text mentions LANGUAGE.
            Assert.False(Prefs.HasKey("LANGUAGE"));
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }

        Assert.Contains(warnings, w => w.Contains(PrefsFile));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
        Assert.False(File.Exists(PrefsFile));

        // The store works normally afterwards and leaves the kept file alone.
        Prefs.SetInt("MUSIC", 1);
        mSandbox.Restart();
        Assert.Equal(1, Prefs.GetInt("MUSIC"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".bad"));
    }

    [Fact]
    public void FailedWriteKeepsThePreviousFile()
    {
        Prefs.SetString("a", "old");
        var before = File.ReadAllBytes(PrefsFile);
        // A directory squatting on the temp name makes the write fail before the rename.
        Directory.CreateDirectory(PrefsFile + ".tmp");

        // Only the fact that the call throws is checked, as the kind of exception depends on how
        // the file system refuses the write.
        Assert.NotNull(Record.Exception(() => Prefs.SetString("a", "new")));
        Assert.NotNull(Record.Exception(() => Prefs.DeleteAll()));

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        // Memory has to agree with the file after both failures: neither "new" nor the cleared
        // state may remain visible.
        Assert.Equal("old", Prefs.GetString("a"));
    }

    [Fact]
    public void NullArgumentsAreRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Prefs.GetInt(null));
        Assert.Throws<ArgumentNullException>(() => Prefs.SetString("a", null));
        Assert.Throws<ArgumentNullException>(() => Prefs.SetInt(null, 1));
    }
}
