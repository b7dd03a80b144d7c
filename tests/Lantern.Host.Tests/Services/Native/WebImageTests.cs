/*
 * Drives UIWebRawImage through its daily cache. Load first shows a usable cache file, then, unless
 * that file carries today's date, asks an address URL, fetches the picture that leads to, writes
 * the cache and shows the result. A cache file is one line, the date, "#" and the bytes in Base64.
 * The clock is replaced through mNow, so the day is fixed. The test pictures are a few bytes whose
 * first two give the width and height, which lets a test recognize a picture by its size.
 */
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Host.Tests.Services.Native;

public class WebImageTests : WebSandbox
{
    /// <summary>
    /// One minute before local midnight, so adding two minutes moves to the next day: staleness
    /// goes by the calendar date, not by hours passed.
    /// </summary>
    static readonly DateTime DAY = new(2026, 12, 24, 23, 59, 0, DateTimeKind.Local);
    const string KEY = "heroes/42.png";

    public WebImageTests()
    {
        SDKAdapter.UsePlugins(() => new RecordingPlugins());
        // Decodes as a 3 × 2 picture. Cache files written by the tests use 5 × 1, so the width
        // tells cached from fresh.
        File.WriteAllBytes(WebDir + "/hero.png", new byte[] { 3, 2, 0xAA });
    }

    /// <summary>
    /// Sets the clock before Load is called, since Load compares it with the date in the cache
    /// file.
    /// </summary>
    UIWebRawImage Image(DateTime now)
    {
        var image = Node.CreateUI("Icon").AddComponent<UIWebRawImage>();
        image.mNow = () => now;
        return image;
    }

    string CacheFile => Application.PersistentDataPath + "/cache/icons/" + KEY;

    static string Line(string date, params byte[] bytes) => date + "#" + Convert.ToBase64String(bytes);

    [Fact]
    public void TheFirstLoadShowsNothingUntilBothRequestsCameThenCachesAndShows()
    {
        var image = Image(DAY);
        image.Load(KEY, Address("hero.png"));
        Assert.Null(image.texture);
        WebSandbox.StepUntil(() => image.texture != null, "the picture");
        Assert.Equal((3, 2), (image.texture.Width, image.texture.Height));
        // The order matters: the picture is requested only after the address request was answered.
        Assert.Equal(new[] { "/_lantern/address/hero.png", "/_lantern/web/hero.png" }, Paths);
        Assert.Equal(Line("2026-12-24", 3, 2, 0xAA), File.ReadAllText(CacheFile));
        // The key's folder was created on the way, and no temporary file is left beside the
        // result.
        Assert.Equal(new[] { "42.png" }, Directory.GetFiles(Path.GetDirectoryName(CacheFile)).Select(Path.GetFileName));
    }

    [Fact]
    public void ASecondLoadOnTheSameDayShowsTheCacheAndSendsNoRequest()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile));
        File.WriteAllText(CacheFile, Line("2026-12-24", 5, 1));
        var image = Image(DAY);
        image.Load(KEY, Address("hero.png"));
        // Checked without running a frame: a cached picture is shown during Load itself.
        Assert.Equal(5, image.texture.Width);
        FrameLoop.StepFrames(5);
        Assert.Empty(Lines("Request GET: "));
        Assert.Empty(Paths);
    }

    [Fact]
    public void ALoadOnALaterDayShowsTheCacheAtOnceThenTheFreshPicture()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile));
        File.WriteAllText(CacheFile, Line("2026-12-24", 5, 1));
        // The clock reads 00:01 on the 25th, so the file of the 24th is stale but is still shown
        // until the new picture arrives.
        var image = Image(DAY.AddMinutes(2));
        image.Load(KEY, Address("hero.png"));
        var cached = image.texture;
        Assert.Equal(5, cached.Width);
        WebSandbox.StepUntil(() => image.texture.Width == 3, "the fresh picture");
        Assert.Equal(Line("2026-12-25", 3, 2, 0xAA), File.ReadAllText(CacheFile));
        // Destruction takes effect at the end of a frame, so one more is needed before the old
        // texture can be seen as freed.
        FrameLoop.Step();
        Assert.False(cached.IsAlive); // the replaced picture's texture is freed

        var fresh = image.texture;
        // The component owns the texture it shows, so destroying its node must free that as well.
        EngineObject.Destroy(image.Node);
        FrameLoop.Step();
        Assert.False(fresh.IsAlive);
    }

    /// <summary>
    /// A failed refresh costs nothing: the old picture stays on screen, and the file keeps its old
    /// date, so the next load tries again.
    /// </summary>
    [Fact]
    public void WhenTheFirstRequestFailsNoSecondIsSentAndTheFileStays()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile));
        File.WriteAllText(CacheFile, Line("2026-12-20", 5, 1));
        Server.Faults.Set("/_lantern/address/hero.png", Fault.ServerError(500));
        var image = Image(DAY);
        image.Load(KEY, Address("hero.png"));
        WebSandbox.StepUntil(() => Lines("Web request get failed: ").Count == 1, "the failure");
        FrameLoop.StepFrames(3);
        Assert.Equal(new[] { "/_lantern/address/hero.png" }, Paths);
        Assert.Equal(Line("2026-12-20", 5, 1), File.ReadAllText(CacheFile));
        Assert.Equal(5, image.texture.Width);
    }

    /// <summary>
    /// Any flaw in the line makes the whole file count as absent: no separator, no data, bad
    /// Base64, another date format, a second separator, or bytes that are no picture. Load then
    /// shows nothing at first and fetches anew, even if the date is today's, and overwrites the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("not a cache file")]
    [InlineData("2026-12-24")]
    [InlineData("2026-12-24#")]
    [InlineData("2026-12-24#not base64!")]
    [InlineData("24.12.2026#BQE=")]
    [InlineData("2026-12-24#BQE=#BQE=")]
    [InlineData("2026-12-24#AAA=")] // valid Base64, but no picture
    public void ADamagedCacheFileCountsAsMissing(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile));
        File.WriteAllText(CacheFile, content);
        var image = Image(DAY);
        image.Load(KEY, Address("hero.png"));
        Assert.Null(image.texture);
        WebSandbox.StepUntil(() => image.texture != null, "the picture");
        Assert.Equal(Line("2026-12-24", 3, 2, 0xAA), File.ReadAllText(CacheFile));
    }

    /// <summary>
    /// Keys become file paths, so parent and current folder parts, absolute paths, folder names and
    /// the empty key are turned down before anything is requested. Load logs the refusal, while
    /// GetPath throws.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("a/../../escape.png")]
    [InlineData("/tmp/escape.png")]
    [InlineData("a/./b.png")]
    [InlineData("dir/")]
    [InlineData("")]
    public void AKeyThatWouldLeaveTheCacheFolderIsRefused(string key)
    {
        var image = Image(DAY);
        image.Load(key, Address("hero.png"));
        FrameLoop.StepFrames(3);
        Assert.Single(Logged, l => l.level == LogLevel.Error && l.text.StartsWith("Web image key refused: " + key + " (", StringComparison.Ordinal));
        Assert.Empty(Paths);
        Assert.Throws<ArgumentException>(() => UIWebRawImage.GetPath(key));
    }

    [Fact]
    public void AFailedCacheWriteLeavesNoTemporaryFile()
    {
        Directory.CreateDirectory(CacheFile); // a folder where the file would go: the rename fails
        var image = Image(DAY);
        image.Load(KEY, Address("hero.png"));
        WebSandbox.StepUntil(() => { lock (Logged) return Logged.Any(l => l.level == LogLevel.Error); }, "the failed write");
        // The one entry is the blocking folder itself, so the temporary file was removed after the
        // failed rename.
        Assert.Equal(new[] { "42.png" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(CacheFile)).Select(Path.GetFileName));
        // The picture is shown only after the cache was written, so a failed write shows nothing.
        Assert.Null(image.texture);
    }

    /// <summary>
    /// The download does not depend on the component that began it: the cache file is still
    /// written, and the step that would show the picture must cope with the destroyed image without
    /// logging an error.
    /// </summary>
    [Fact]
    public void AnImageDestroyedBeforeTheBytesCameStillFillsTheCache()
    {
        var image = Image(DAY);
        image.Load(KEY, Address("hero.png"));
        EngineObject.DestroyImmediate(image.Node);
        WebSandbox.StepUntil(() => File.Exists(CacheFile), "the cache file");
        FrameLoop.StepFrames(2);
        Assert.Equal(Line("2026-12-24", 3, 2, 0xAA), File.ReadAllText(CacheFile));
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
    }
}

/// <summary>
/// Checks the same component from Lua, which needs a real script state and a content server side by
/// side.
/// </summary>
public class WebImageScriptTests : IDisposable
{
    readonly SdkScripts mScripts = new();
    readonly ContentServer mServer;

    public WebImageScriptTests()
    {
        var web = mScripts.Sandbox.Root + "/web";
        Directory.CreateDirectory(web);
        File.WriteAllBytes(web + "/hero.png", new byte[] { 3, 2 });
        // Set after the sandbox was created by the field initializer, so this decoder is the one
        // in use when the picture arrives.
        Graphics.ImageDecoder = new SizeBytesDecoder();
        // Port 0 lets the system choose a free port. The server must have started before BaseUrl
        // is read, hence the blocking wait.
        mServer = new ContentServer(new ContentServerOptions { Root = web, WebRoot = web, Port = 0 });
        mServer.StartAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The server is stopped first, because it serves a folder inside the sandbox that is
        // disposed next.
        mServer.StopAsync().GetAwaiter().GetResult();
        mScripts.Dispose();
    }

    [Fact]
    public void ScriptsReachLoadOnly()
    {
        var image = Node.CreateUI("Icon").AddComponent<UIWebRawImage>();
        mScripts.Lua.State.SetGlobal("icon", image);
        mScripts.Lua.State.DoString("icon:Load('a.png', '" + mServer.BaseUrl + ContentServer.ADDRESS_PREFIX + "hero.png')");
        WebSandbox.StepUntil(() => image.texture != null, "the picture");
        // Reading SetTexture raises an error that pcall turns into false, so scripts can start a
        // load but not set a texture directly.
        Assert.Equal("false", mScripts.Lua.State.DoString<string>("return tostring(pcall(function() return icon.SetTexture end))"));
    }
}
