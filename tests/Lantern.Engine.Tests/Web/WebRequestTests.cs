/*
 * Tests WebRequest against a loopback RawHttpServer whose handler picks a fault or a body by path.
 * Most tests build a request, set its limits, pass it through Finish, which blocks until it ends,
 * and then look at the status, error text, bytes or digest. Bodies from Body depend only on their
 * length, so a test can compute again what the server sent. The frame task test instead steps the
 * frame loop through WaitReal, since its coroutine resumes only in frames.
 */
using System.Collections;
using System.Text;
using Lantern.Engine;
using Lantern.Engine.Tests.Core;

namespace Lantern.Engine.Tests.Web;

public class WebRequestTests : ContextFixture
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-web-" + Guid.NewGuid().ToString("N"));
    readonly RawHttpServer mServer;

    public WebRequestTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(mDir);
        mServer = new RawHttpServer(async (path, s) =>
        {
            switch (path)
            {
                // Starts with a byte order mark, which takes three bytes in UTF-8: Text must drop
                // it while BytesReceived counts it.
                case "/text": await RawHttpServer.Send(s, 200, Encoding.UTF8.GetBytes("\uFEFFhello 世界")); break;
                case "/big": await RawHttpServer.Send(s, 200, new byte[300_000]); break;
                case "/fail": await RawHttpServer.Send(s, 500, Encoding.UTF8.GetBytes("no")); break;
                case "/moved": await RawHttpServer.Send(s, 302, Encoding.UTF8.GetBytes("no Location: not followed")); break;
                case "/short": await RawHttpServer.Send(s, 200, new byte[10], announcedLength: 100); break;
                // Unlike /short, the connection stays open for 5 s after the 10 bytes, so the
                // client sees silence and not an early end.
                case "/stall":
                    await RawHttpServer.Send(s, 200, new byte[10], announcedLength: 100);
                    await Task.Delay(5000);
                    break;
                case "/trickle":
                    // About 100 KB/s: a 256 KiB buffer takes 2.6 s to fill, a piece arrives every 50 ms.
                    await RawHttpServer.Trickle(s, Body(300_000), 5_000, TimeSpan.FromMilliseconds(50));
                    break;
                // Chunked, so no length is announced and a limit can only be noticed by counting
                // what arrives.
                case "/endless": await RawHttpServer.EndlessChunks(s); break;
                // Announces 10 GiB but sends 10 bytes, so only the announced length can show that
                // the limit is passed.
                case "/huge": await RawHttpServer.Send(s, 200, new byte[10], announcedLength: 10L << 30); break;
                // The number after the prefix is the body length: /sized/1000 answers with
                // Body(1000).
                case var sized when sized.StartsWith("/sized/"):
                    await RawHttpServer.Send(s, 200, Body(int.Parse(sized["/sized/".Length..])));
                    break;
            }
        });
    }

    public override void Dispose()
    {
        mServer.Dispose();
        Directory.Delete(mDir, true);
        base.Dispose();
    }

    /// <summary>Reproducible bytes that are not all alike, so a misplaced or missing piece changes the digest.</summary>
    static byte[] Body(int length)
    {
        var bytes = new byte[length];
        // The length is the seed, so server and test get the same bytes for the same length.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>
    /// Asserts only that the request ended in time; whether it succeeded is left to the caller.
    /// </summary>
    static WebRequest Finish(WebRequest r)
    {
        Assert.True(r.Wait(TimeSpan.FromSeconds(10)), "request did not finish");
        return r;
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(399, true)]
    public void TheHighestSuccessStatusDecidesAboutAnUnfollowedRedirect(int maxSuccess, bool success)
    {
        // Status 302 lies between the two limits: above 299 it is a failure, within 399 a success
        // whose body can be read.
        var r = WebRequest.Get(mServer.Url("/moved"));
        r.MaxSuccessStatus = maxSuccess;
        Finish(r.Send());
        Assert.Equal(302, r.ResponseCode);
        Assert.Equal(success, r.IsSuccess);
        // The error is the reply's status line; the word Error in it comes from
        // RawHttpServer.Send, which uses it for every status but 200.
        Assert.Equal(success ? null : "HTTP/1.1 302 Error", r.Error);
        if (success) Assert.Equal("no Location: not followed", r.Text);
    }

    [Fact]
    public void GetKeepsTheBodyAsTextAndBytes()
    {
        var r = Finish(WebRequest.Get(mServer.Url("/text")).Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello 世界", r.Text);
        Assert.Equal(Encoding.UTF8.GetByteCount("\uFEFFhello 世界"), r.BytesReceived);
        // Disposing the request lets go of the body, so Bytes turns null.
        r.Dispose();
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void GetFileStreamsTheBodyIntoTheFile()
    {
        var path = Path.Combine(mDir, "big.bin");
        // If the download were appended to this text, the file would be longer than the 300,000
        // bytes checked below.
        File.WriteAllText(path, "old content that must be replaced entirely, and is longer");
        var r = WebRequest.GetFile(mServer.Url("/big"), path);
        r.HashBody = true;
        Finish(r.Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(300_000, new FileInfo(path).Length);
        Assert.Null(r.Bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[300_000])), r.BodyMd5);
    }

    [Theory]
    [InlineData("/fail", "500")]
    [InlineData("/short", "ended")]
    [InlineData("/nothing-listens", "refused")]
    public void FailuresCarryAnErrorText(string path, string why)
    {
        // The path /nothing-listens is only a marker for a URL on port 1, where the test expects
        // no listener; the server never sees it.
        var url = path == "/nothing-listens" ? "http://127.0.0.1:1/x" : mServer.Url(path);
        var r = Finish(WebRequest.Get(url).Send());
        Assert.False(r.IsSuccess);
        Assert.Contains(why, r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AStalledBodyFailsAfterTheIdleTimeout()
    {
        var r = WebRequest.Get(mServer.Url("/stall"));
        // Far below the 5 s for which the server holds the connection, so the timeout has to end
        // the request.
        r.IdleTimeout = TimeSpan.FromMilliseconds(300);
        Finish(r.Send());
        Assert.False(r.IsSuccess);
        Assert.Contains("timeout", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ASlowLinkThatKeepsSendingIsNeverIdle()
    {
        var path = Path.Combine(mDir, "slow.bin");
        var r = WebRequest.GetFile(mServer.Url("/trickle"), path);
        // Pieces come every 50 ms, but the whole body takes about 3 s (60 pieces) and a 256 KiB
        // buffer 2.6 s. The request succeeds only if arriving bytes restart the timeout, not full
        // buffers or the end of the body.
        r.IdleTimeout = TimeSpan.FromSeconds(1.5);
        r.HashBody = true;
        Finish(r.Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(Md5(Body(300_000)), r.BodyMd5);
    }

    /// <summary>
    /// The sizes lie around 262,144 bytes (256 KiB): empty, a single byte, one below, one above,
    /// three times that plus 7, and a body of many such blocks.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(262_143)]
    [InlineData(262_145)]
    [InlineData(3 * 262_144 + 7)]
    [InlineData(2_500_001)]
    public void TheDigestIsOfExactlyTheBytesOnDisk(int size)
    {
        var path = Path.Combine(mDir, "sized.bin");
        var r = WebRequest.GetFile(mServer.Url("/sized/" + size), path);
        r.HashBody = true;
        Finish(r.Send());
        Assert.True(r.IsSuccess, r.Error);
        var onDisk = File.ReadAllBytes(path);
        Assert.Equal(size, onDisk.Length);
        // Two comparisons: the digest must match what was written, and below also what the server
        // sent, so a loss on the way to both file and digest is caught too.
        Assert.Equal(Md5(onDisk), r.BodyMd5);
        Assert.Equal(Md5(Body(size)), r.BodyMd5);
    }

    [Theory]
    [InlineData("/endless", false)]
    [InlineData("/endless", true)]
    [InlineData("/huge", false)]
    [InlineData("/huge", true)]
    public void ABodyOverTheLimitFailsAndNamesTheLimit(string url, bool toFile)
    {
        var path = Path.Combine(mDir, "limited.bin");
        // The shift 1 << 20 gives the 1,048,576 bytes that the error text must name.
        var r = toFile ? WebRequest.GetFile(mServer.Url(url), path, maxBodyBytes: 1 << 20) : WebRequest.Get(mServer.Url(url), maxBodyBytes: 1 << 20);
        Finish(r.Send());
        Assert.False(r.IsSuccess);
        Assert.Contains("limit of 1048576 bytes", r.Error);
        Assert.Null(r.Bytes);
        // The file may be missing, as a request can fail before it is opened; if it exists, it may
        // hold the limit at most.
        if (toFile) Assert.True(!File.Exists(path) || new FileInfo(path).Length <= 1 << 20, "more than the limit was written");
    }

    [Fact]
    public void AFailingWriteEndsTheDownloadAtOnceWithItsOwnError()
    {
        // On a system without this device the test returns early and checks nothing.
        if (!File.Exists("/dev/full")) return; // a device whose every write fails: "no space left"
        var r = WebRequest.GetFile(mServer.Url("/sized/2500001"), "/dev/full");
        r.HashBody = true;
        Finish(r.Send());
        Assert.False(r.IsSuccess);
        Assert.Contains("space", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ABodyOfExactlyTheLimitIsFine()
    {
        // The limit is inclusive: 1000 bytes pass under a limit of 1000.
        var r = Finish(WebRequest.Get(mServer.Url("/sized/1000"), maxBodyBytes: 1000).Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(Body(1000), r.Bytes);
    }

    [Fact]
    public void AFrameTaskWaitsForTheRequest()
    {
        // Answers with what it was sent: the method, the content type and the body.
        using var echo = RawHttpServer.WithRequests(async (request, s) =>
        {
            // 13 is the length of "Content-Type:"; if the header is missing, type is null and adds
            // nothing to the answer.
            var type = request.Header.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?.Substring(13).Trim();
            await RawHttpServer.Send(s, 200, Encoding.UTF8.GetBytes(request.Method + " " + type + "\n").Concat(request.Body).ToArray());
        });
        var host = new Node("host").AddComponent<Quiet>();
        string seen = null;
        IEnumerator Fetch()
        {
            // The values try the form encoding: a space becomes +, & becomes %26, and non-ASCII
            // text becomes its percent-encoded UTF-8 bytes, in keys as well as values.
            var fields = new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z", ["名"] = "值" };
            var r = WebRequest.PostForm(echo.Url("/echo"), fields).Send();
            yield return r;
            seen = r.Text;
        }
        host.StartTask(Fetch());
        Assert.Null(seen); // the task waits for the answer
        Assert.True(WaitReal(() => seen != null));
        Assert.Equal("POST application/x-www-form-urlencoded\na=1&b=x+y%26z&%E5%90%8D=%E5%80%BC", seen);
    }

    /// <summary>
    /// Each pass sleeps 10 ms for the network and then steps a frame so that waiting tasks can
    /// resume; 500 passes give at least 5 s. The condition is read once more at the end because the
    /// last step may have met it.
    /// </summary>
    static bool WaitReal(Func<bool> cond)
    {
        for (int i = 0; i < 500 && !cond(); i++) { Thread.Sleep(10); FrameLoop.Step(0.01f); }
        return cond();
    }

    [Fact]
    public void BadUrlsAreRefusedAtOnce()
    {
        // Get itself throws, before anything is sent, both for a scheme it does not take and for
        // text that is no URL.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("ftp://example/x"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("not a url"));
    }
}
