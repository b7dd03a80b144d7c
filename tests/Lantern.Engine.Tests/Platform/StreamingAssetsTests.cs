/*
 * Runs StreamingAssets against real files in a temporary PlatformSandbox. The constructor writes
 * two files that begin with a byte order mark and then initializes the reader; xUnit builds a new
 * instance for each test, so files added by one test stay out of the next. The tests cover text
 * and byte reads, existence checks, and the exception type for missing files, outside paths and
 * reads before initialization.
 */
namespace Lantern.Engine.Tests.Platform;

public sealed class StreamingAssetsTests : IDisposable
{
    readonly PlatformSandbox mSandbox = new();

    public StreamingAssetsTests()
    {
        Directory.CreateDirectory(mSandbox.Streaming + "/ab");
        File.WriteAllBytes(mSandbox.Streaming + "/Setting.xml", [0xEF, 0xBB, 0xBF, .. "<setting version=\"1.0\"/>"u8]);
        File.WriteAllText(mSandbox.Streaming + "/ab/version.txt", "\uFEFFa.ab|x|1\n");
        StreamingAssets.Initialize();
        // The second call shows that initializing twice is allowed.
        StreamingAssets.Initialize();
    }

    public void Dispose() => mSandbox.Dispose();

    [Fact]
    public void ReadsTextWithoutTheByteOrderMark()
    {
        Assert.Equal("<setting version=\"1.0\"/>", StreamingAssets.ReadText("Setting.xml"));
        Assert.Equal("a.ab|x|1\n", StreamingAssets.ReadText("ab/version.txt"));
    }

    [Fact]
    public void OnlyALeadingMarkIsRemoved()
    {
        File.WriteAllText(mSandbox.Streaming + "/two.txt", "\uFEFF\uFEFFx\uFEFF");
        Assert.Equal("\uFEFFx\uFEFF", StreamingAssets.ReadText("two.txt"));
    }

    [Fact]
    public void ReadsBytesUnchanged()
    {
        var bytes = StreamingAssets.ReadBytes("Setting.xml");
        Assert.Equal(File.ReadAllBytes(mSandbox.Streaming + "/Setting.xml"), bytes);
        Assert.Equal(0xEF, bytes[0]);
    }

    /// <summary>
    /// Letter case counts, and a directory such as "ab" is not a file.
    /// </summary>
    [Theory]
    [InlineData("Setting.xml", true)]
    [InlineData("ab/version.txt", true)]
    [InlineData("setting.xml", false)]
    [InlineData("ab", false)]
    [InlineData("ab/missing.ab", false)]
    [InlineData("nodir/missing.ab", false)]
    public void ExistsOnlyForFiles(string path, bool expected)
    {
        Assert.Equal(expected, StreamingAssets.Exists(path));
    }

    /// <summary>
    /// A missing parent directory and a directory in place of a file must end in the same exception
    /// type as a plain missing file.
    /// </summary>
    [Theory]
    [InlineData("ab/missing.ab")]
    [InlineData("nodir/missing.ab")]
    [InlineData("ab")]
    public void MissingFileRaisesNamingThePath(string path)
    {
        var bytesError = Assert.Throws<FileNotFoundException>(() => StreamingAssets.ReadBytes(path));
        var textError = Assert.Throws<FileNotFoundException>(() => StreamingAssets.ReadText(path));
        Assert.Contains(path, bytesError.Message);
        Assert.Contains(path, textError.Message);
    }

    /// <summary>
    /// "ab/../../x" starts inside, but its second ".." climbs above the root.
    /// </summary>
    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("../persistent/prefs.json")]
    [InlineData("ab/../../x")]
    public void PathsOutsideTheDirectoryAreRejected(string path)
    {
        var error = Assert.Throws<ArgumentException>(() => StreamingAssets.ReadBytes(path));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void ReadingBeforeInitializeIsAnError()
    {
        // Undoes the Initialize done in the constructor.
        Runtime.Reset();
        Assert.False(StreamingAssets.IsReady);
        Assert.Throws<InvalidOperationException>(() => StreamingAssets.ReadText("Setting.xml"));
    }
}
