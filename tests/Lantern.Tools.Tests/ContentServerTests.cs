/*
 * Starts a real ContentServer over a temporary folder for each test and asks it for files with
 * HttpClient, so routes, faults and logging are checked as a client meets them. InitializeAsync
 * fills the folder and starts the server before the test body, and DisposeAsync stops it before
 * the folder is deleted. Most fault tests plant a Fault under a file name or an exact path,
 * request that file and look at the status, body, request record or log. Log lines arrive through
 * a callback, so every use of the list takes a lock on it.
 */
using System.Net;
using System.Text;
using Lantern.Host;

namespace Lantern.Tools.Tests;

/// <summary>The real content server on 127.0.0.1 (a free port), asked over HTTP.</summary>
public class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives each test instance a folder of its own.
    /// </summary>
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "lantern-serve-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The cast keeps the low eight bits, so byte 37 is 259 - 256 = 3. The varied content lets the
    /// tests tell changed bytes from the real ones.
    /// </summary>
    readonly byte[] mBundle = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    readonly List<string> mLog = new();
    readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(30) };
    ContentServer mServer;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(mRoot);
        File.WriteAllBytes(Path.Combine(mRoot, "index.ab"), mBundle);
        File.WriteAllText(Path.Combine(mRoot, "version.txt"), "index.ab|x|1000");
        File.WriteAllText(Path.Combine(mRoot, "luabytes_database_item.lua.bytes"), "return {}");
        // This file does exist, so the 404 expected for it below is a refusal and not a missing
        // file.
        File.WriteAllText(Path.Combine(mRoot, ".hidden"), "no");
        // Port 0 lets the system pick a free port; tests must take the address from BaseUrl or
        // AssetUrl once the server has started.
        mServer = new ContentServer(new ContentServerOptions { Root = mRoot, Port = 0, Log = l => { lock (mLog) mLog.Add(l); } });
        await mServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await mServer.StopAsync();
        mHttp.Dispose();
        // Config.dict is static, and entries set by one test would otherwise reach the next.
        Config.dict.Clear();
        // An IOException, for example from a file still open, is swallowed so that cleaning up
        // cannot fail a test that passed.
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    string Bundle(string name) => mServer.AssetUrl + "android/" + name;

    /// <summary>
    /// GetAsync does not throw on an error status, unlike GetStringAsync and GetByteArrayAsync, so
    /// tests that expect a failure can read its status and body here.
    /// </summary>
    async Task<(HttpStatusCode Status, byte[] Body)> Get(string url)
    {
        using var response = await mHttp.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ServesTheConfigAndTheTreesItNames()
    {
        Assert.StartsWith("http://127.0.0.1:", mServer.BaseUrl);
        var config = await mHttp.GetStringAsync(mServer.BaseUrl + "/1.0.0/config.txt");
        // This has to come before the Const addresses are used below: they must lead to this
        // server's port, which only the config it served can tell them.
        Config.Set(config);
        Assert.Equal(mServer.AssetUrl, Config.Get("ASSET"));
        Assert.Equal("1", Config.Get("DEBUG"));

        Assert.Equal(mBundle, await mHttp.GetByteArrayAsync(Const.AssetBundleURI + "index.ab"));
        Assert.Equal("index.ab|x|1000", await mHttp.GetStringAsync(Const.AssetBundleURI + "version.txt"));
        // The android and data routes both serve the one root folder.
        Assert.Equal("return {}", await mHttp.GetStringAsync(Const.DataURI + "luabytes_database_item.lua.bytes"));
        lock (mLog) Assert.Contains(mLog, l => l.StartsWith("GET /1.0.0/assets/android/index.ab 200 1000 B"));
    }

    [Fact]
    public async Task ConfigTemplateIsFilledIn()
    {
        // The template is changed while the server runs and must hold for the next request. The
        // version filled in is 1.0.0, though the options above never set one.
        mServer.ConfigTemplate = "ASSET#{asset}\nDATA#{host}/cdn/{version}/\nBUILD#7";
        var config = await mHttp.GetStringAsync(mServer.ConfigUrl);
        Assert.Equal($"ASSET#{mServer.AssetUrl}\nDATA#{mServer.BaseUrl}/cdn/1.0.0/\nBUILD#7", config);
    }

    /// <summary>
    /// Wrong version, missing file, hidden file, sub-folder, another platform and the bare root:
    /// each must give the same 404.
    /// </summary>
    [Theory]
    [InlineData("/2.0.0/config.txt")]
    [InlineData("/1.0.0/assets/android/missing.ab")]
    [InlineData("/1.0.0/assets/android/.hidden")]
    [InlineData("/1.0.0/assets/android/sub/index.ab")]
    [InlineData("/1.0.0/assets/ios/index.ab")]
    [InlineData("/")]
    public async Task AnythingElseIsNotFound(string path)
    {
        var (status, body) = await Get(mServer.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, status);
        // The body of a 404 still mentions the version that is being served.
        Assert.Contains("1.0.0", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task StatusFaultAppliesTheGivenNumberOfTimes()
    {
        // The count is used up by requests: two answers of 503, then the real file on the third.
        mServer.Faults.Set("index.ab", Fault.Parse("503x2"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(Bundle("index.ab"))).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(Bundle("index.ab"))).Status);
        Assert.Equal(mBundle, (await Get(Bundle("index.ab"))).Body);
        // The log quotes the fault as it was set, 503x2, and not the number still left.
        lock (mLog) Assert.Contains(mLog, l => l.Contains(" 503 ") && l.EndsWith("[fault 503x2]"));
    }

    [Fact]
    public async Task CorruptSendsTheRightLengthOfWrongBytes()
    {
        mServer.Faults.Set("index.ab", Fault.Parse("corrupt"));
        var (status, body) = await Get(Bundle("index.ab"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(mBundle.Length, body.Length);
        // The length matches, so only the content can give the damage away, and each byte has to
        // differ from the real one.
        Assert.All(Enumerable.Range(0, body.Length), i => Assert.NotEqual(mBundle[i], body[i]));
    }

    [Fact]
    public async Task TruncateDropsTheConnectionPartWay()
    {
        mServer.Faults.Set("index.ab", Fault.Parse("truncate:100"));
        // The break may surface as either exception type, so both are accepted. When nothing is
        // thrown, the message says "no error".
        var ex = await Record.ExceptionAsync(() => mHttp.GetByteArrayAsync(Bundle("index.ab")));
        Assert.True(ex is HttpRequestException or IOException, ex?.ToString() ?? "no error");
        var record = mServer.Requests.Last();
        // 100 of the 1000 bytes count as sent.
        Assert.Equal(100, record.Bytes);
        Assert.Equal("truncate:100", record.Fault);
    }

    [Fact]
    public async Task StallHoldsTheAnswerUntilTheClientGivesUpOrTheFaultIsCleared()
    {
        mServer.Faults.Set("version.txt", Fault.Parse("stall"));
        // This client gives up after 300 ms, while the shared one waits 30 seconds and can
        // therefore outlast the stall below.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetStringAsync(Bundle("version.txt")));

        // Clearing the fault is meant to free a request that is already held, so the loop polls
        // until the server reports a stalled one.
        var waiting = mHttp.GetStringAsync(Bundle("version.txt"));
        while (mServer.Stalled == 0) await Task.Delay(10);
        Assert.False(waiting.IsCompleted);
        mServer.Faults.Clear("version.txt");
        Assert.Equal("index.ab|x|1000", await waiting);

        // With a number the stall ends by itself after that many seconds, here 50 ms, and the
        // normal answer follows.
        mServer.Faults.Set("version.txt", Fault.Parse("stall:0.05"));
        Assert.Equal("index.ab|x|1000", await mHttp.GetStringAsync(Bundle("version.txt")));
    }

    [Fact]
    public async Task ExactPathWinsOverFileName()
    {
        // A bare file name matches under any route, so it would cover the data address too; the
        // fault on the full path has to take its place there.
        mServer.Faults.Set("index.ab", Fault.ServerError());
        mServer.Faults.Set("/1.0.0/assets/data/index.ab", Fault.Parse("corrupt"));
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get(Bundle("index.ab"))).Status);
        var data = await Get(mServer.AssetUrl + "data/index.ab");
        Assert.Equal(HttpStatusCode.OK, data.Status);
        Assert.NotEqual(mBundle, data.Body);
    }

    [Fact]
    public async Task ControlUrlSetsListsAndClearsFaults()
    {
        var control = mServer.BaseUrl + ContentServer.CONTROL_PATH;
        // The fault is given in the query and the body stays empty. Only a fault with a count is
        // listed with the number left.
        using (var set = await mHttp.PostAsync(control + "?path=/1.0.0/config.txt&fault=500x1", null))
            Assert.Equal("/1.0.0/config.txt=500x1 (1 left)\n", await set.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.InternalServerError, (await Get(mServer.ConfigUrl)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Get(mServer.ConfigUrl)).Status);

        // A fault that cannot be parsed is answered with 400.
        using (var bad = await mHttp.PostAsync(control + "?path=index.ab&fault=explode", null))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        await mHttp.PostAsync(control + "?path=index.ab&fault=500", null);
        await mHttp.PostAsync(control + "?path=version.txt&fault=corrupt", null);
        // The 500x1 fault was spent by the request above and is no longer listed.
        Assert.Equal("index.ab=500\nversion.txt=corrupt\n", await mHttp.GetStringAsync(control));
        // DELETE with a path clears that fault alone; without one, as below, it clears them all.
        using (await mHttp.DeleteAsync(control + "?path=index.ab")) { }
        Assert.Equal(mBundle, (await Get(Bundle("index.ab"))).Body);
        using (await mHttp.DeleteAsync(control)) { }
        Assert.Empty(mServer.Faults.List());
    }

    [Fact]
    public async Task TakenPortIsRefused()
    {
        var second = new ContentServer(new ContentServerOptions { Root = mRoot, Port = mServer.Port });
        await Assert.ThrowsAnyAsync<IOException>(() => second.StartAsync());
    }
}
