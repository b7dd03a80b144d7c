using System.Diagnostics;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Host.Tests.Services.Native;

/// <summary>
/// A host with the development content server on 127.0.0.1 serving a web folder, and test
/// "images" (byte 0 is the width, byte 1 the height). Frames are stepped while waiting for real HTTP.
/// </summary>
public class WebSandbox : HostSandbox
{
    static readonly TimeSpan WAIT = TimeSpan.FromSeconds(20);

    public readonly string WebDir;
    public readonly ContentServer Server;
    readonly IImageDecoder mDecoderBefore = Graphics.ImageDecoder;

    public WebSandbox()
    {
        WebDir = Root + "/web";
        Directory.CreateDirectory(WebDir);
        Directory.CreateDirectory(Root + "/served");
        Graphics.ImageDecoder = new SizeBytesDecoder();
        Server = new ContentServer(new ContentServerOptions { Root = Root + "/served", WebRoot = WebDir, Port = 0 });
        Server.StartAsync().GetAwaiter().GetResult();
    }

    public string Web(string name) => Server.BaseUrl + ContentServer.WEB_PREFIX + name;
    public string Address(string name) => Server.BaseUrl + ContentServer.ADDRESS_PREFIX + name;

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test after a generous real-time limit.</summary>
    public static void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WAIT) throw new TimeoutException("timed out waiting for " + what);
            FrameLoop.Step();
            Thread.Sleep(1);
        }
    }

    public List<string> Lines(string prefix)
    {
        lock (Logged) return Logged.Where(l => l.text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.text).ToList();
    }

    public List<string> Paths => Server.Requests.Select(r => r.Path).ToList();

    public override void Dispose()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        Graphics.ImageDecoder = mDecoderBefore;
        base.Dispose();
    }
}

/// <summary>Test "images": byte 0 is the width, byte 1 the height.</summary>
public sealed class SizeBytesDecoder : IImageDecoder
{
        public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height)
        {
            if (bytes.Length < 2 || bytes[0] == 0 || bytes[1] == 0) throw new FormatException("texture \"" + nameForErrors + "\": not a test image");
            width = bytes[0];
            height = bytes[1];
            return new byte[width * height * 4];
        }
}
