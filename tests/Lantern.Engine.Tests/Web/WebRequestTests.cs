using System.Collections;
using System.Text;
using Lantern.Engine;
using Lantern.Engine.Tests.Core;

namespace Lantern.Engine.Tests.Web;

public class WebRequestTests : IDisposable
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
                case "/text": await RawHttpServer.Send(s, 200, Encoding.UTF8.GetBytes("\uFEFFhello 世界")); break;
                case "/big": await RawHttpServer.Send(s, 200, new byte[300_000]); break;
                case "/fail": await RawHttpServer.Send(s, 500, Encoding.UTF8.GetBytes("no")); break;
                case "/short": await RawHttpServer.Send(s, 200, new byte[10], announcedLength: 100); break;
                case "/stall":
                    await RawHttpServer.Send(s, 200, new byte[10], announcedLength: 100);
                    await Task.Delay(5000);
                    break;
            }
        });
    }

    public void Dispose()
    {
        mServer.Dispose();
        Directory.Delete(mDir, true);
    }

    static WebRequest Finish(WebRequest r)
    {
        Assert.True(r.Wait(TimeSpan.FromSeconds(10)), "request did not finish");
        return r;
    }

    [Fact]
    public void GetKeepsTheBodyAsTextAndBytes()
    {
        var r = Finish(WebRequest.Get(mServer.Url("/text")).Send());
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello 世界", r.Text);
        Assert.Equal(Encoding.UTF8.GetByteCount("\uFEFFhello 世界"), r.BytesReceived);
        r.Dispose();
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void GetFileStreamsTheBodyIntoTheFile()
    {
        var path = Path.Combine(mDir, "big.bin");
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
        var url = path == "/nothing-listens" ? "http://127.0.0.1:1/x" : mServer.Url(path);
        var r = Finish(WebRequest.Get(url).Send());
        Assert.False(r.IsSuccess);
        Assert.Contains(why, r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AStalledBodyFailsAfterTheIdleTimeout()
    {
        var r = WebRequest.Get(mServer.Url("/stall"));
        r.IdleTimeout = TimeSpan.FromMilliseconds(300);
        Finish(r.Send());
        Assert.False(r.IsSuccess);
        Assert.Contains("timeout", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AFrameTaskWaitsForTheRequest()
    {
        // Answers with what it was sent: the method, the content type and the body.
        using var echo = RawHttpServer.WithRequests(async (request, s) =>
        {
            var type = request.Header.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?.Substring(13).Trim();
            await RawHttpServer.Send(s, 200, Encoding.UTF8.GetBytes(request.Method + " " + type + "\n").Concat(request.Body).ToArray());
        });
        var host = new Node("host").AddComponent<Quiet>();
        string seen = null;
        IEnumerator Fetch()
        {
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

    static bool WaitReal(Func<bool> cond)
    {
        for (int i = 0; i < 500 && !cond(); i++) { Thread.Sleep(10); FrameLoop.Step(0.01f); }
        return cond();
    }

    [Fact]
    public void BadUrlsAreRefusedAtOnce()
    {
        Assert.Throws<ArgumentException>(() => WebRequest.Get("ftp://example/x"));
        Assert.Throws<ArgumentException>(() => WebRequest.Get("not a url"));
    }
}
