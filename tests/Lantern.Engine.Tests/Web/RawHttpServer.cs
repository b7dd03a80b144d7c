using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lantern.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers each request with the raw bytes its handler gives,
/// so tests can send exactly the faults they need (short bodies, stalls, odd statuses).
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    public delegate Task Handler(string path, NetworkStream client);

    /// <summary>A request as it arrived: the request line's method and path, the header lines, the body.</summary>
    public sealed record Request(string Method, string Path, string Header, byte[] Body);

    public delegate Task RequestHandler(Request request, NetworkStream client);

    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    readonly RequestHandler mHandler;
    public readonly List<string> Requests = new();

    public RawHttpServer(Handler handler) : this(handler is null ? null : (RequestHandler)((r, s) => handler(r.Path, s))) { }

    /// <summary>A server whose handler sees the whole request, its body included.</summary>
    public static RawHttpServer WithRequests(RequestHandler handler) => new(handler);

    RawHttpServer(RequestHandler handler)
    {
        mHandler = handler ?? throw new ArgumentNullException(nameof(handler));
        mListener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}{path}";

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var header = new StringBuilder();
            var one = new byte[1];
            while (!header.ToString().EndsWith("\r\n\r\n"))
            {
                if (await stream.ReadAsync(one) == 0) return;
                header.Append((char)one[0]);
            }
            var head = header.ToString();
            var requestLine = head.Split(' ');
            var path = requestLine[1];
            lock (Requests) Requests.Add(path);
            try { await mHandler(new Request(requestLine[0], path, head, await ReadBody(stream, head)), stream); } catch (IOException) { }
        }
    }

    static async Task<byte[]> ReadBody(NetworkStream stream, string head)
    {
        var length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return body;
    }

    public static async Task Send(NetworkStream s, int status, byte[] body, long? announcedLength = null)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Length: {announcedLength ?? body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    /// <summary>Sends the body in pieces of <paramref name="piece"/> bytes with a pause after each: a slow link.</summary>
    public static async Task Trickle(NetworkStream s, byte[] body, int piece, TimeSpan pause)
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        for (int at = 0; at < body.Length; at += piece)
        {
            await s.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)));
            await s.FlushAsync();
            await Task.Delay(pause);
        }
    }

    /// <summary>A chunked body that never ends: chunks of zeros until the client hangs up.</summary>
    public static async Task EndlessChunks(NetworkStream s)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
        var chunk = new byte[64 * 1024];
        var size = Encoding.ASCII.GetBytes(chunk.Length.ToString("x") + "\r\n");
        var end = Encoding.ASCII.GetBytes("\r\n");
        while (true)
        {
            await s.WriteAsync(size);
            await s.WriteAsync(chunk);
            await s.WriteAsync(end);
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}
