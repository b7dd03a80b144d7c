using System.Net;
using System.Net.Http.Headers;

namespace Lantern.Engine;

/// <summary>
/// An HTTP request that runs in the background while frame tasks poll it (yield it to wait for it).
/// GET into memory (text or bytes), GET streamed into a file, or a form POST. A request fails with
/// an error text when the connection fails, the status is not 2xx, the body ends early, or no byte
/// arrives for <see cref="IdleTimeout"/>.
/// </summary>
public sealed class WebRequest : IFrameWait, IDisposable
{
    static readonly HttpClient mClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly string mUrl;
    readonly HttpMethod mMethod;
    readonly string mFilePath;
    readonly IReadOnlyDictionary<string, string> mForm;
    readonly CancellationTokenSource mCancel = new();
    Task mTask;
    volatile bool mDone;
    long mBytesReceived;
    long mContentLength = -1;
    byte[] mBytes;
    string mText;

    WebRequest(string url, HttpMethod method, string filePath, IReadOnlyDictionary<string, string> form)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentException("a URL is needed", nameof(url));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http or https URL: \"{url}\"", nameof(url));
        mUrl = url;
        mMethod = method;
        mFilePath = filePath;
        mForm = form;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="Text"/>, <see cref="Bytes"/>).</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A GET whose body is streamed into <paramref name="filePath"/> (created or replaced).</summary>
    public static WebRequest GetFile(string url, string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) throw new ArgumentException("a file path is needed", nameof(filePath));
        return new(url, HttpMethod.Get, filePath, null);
    }

    /// <summary>A form POST (application/x-www-form-urlencoded); the answer is kept in memory.</summary>
    public static WebRequest PostForm(string url, IReadOnlyDictionary<string, string> fields) =>
        new(url, HttpMethod.Post, null, fields ?? new Dictionary<string, string>());

    public string Url => mUrl;

    /// <summary>The idle limit of new requests (20 s unless changed).</summary>
    public static TimeSpan DefaultIdleTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the request may go without receiving a byte before it fails.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>True: the MD5 digest of the body is computed while it arrives (<see cref="BodyMd5"/>).</summary>
    public bool HashBody { get; set; }

    /// <summary>The body's MD5 digest in lower-case hex, once done, when <see cref="HashBody"/> was set.</summary>
    public string BodyMd5 { get; private set; }

    public bool IsDone => mDone;
    public bool IsSuccess { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string Error { get; private set; }

    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Body bytes received so far (safe to read while the request runs).</summary>
    public long BytesReceived => Interlocked.Read(ref mBytesReceived);

    /// <summary>The announced body length, or -1.</summary>
    public long ContentLength => Interlocked.Read(ref mContentLength);

    /// <summary>The body of a memory request, once done.</summary>
    public byte[] Bytes => mDone ? mBytes : null;

    /// <summary>The body as UTF-8 text (a BOM removed), once done.</summary>
    public string Text => mDone && mBytes != null ? mText ??= TextAsset.DecodeUtf8(mBytes) : null;

    bool IFrameWait.KeepWaiting => !mDone;

    /// <summary>Starts the request (once); returns itself so a task can yield it.</summary>
    public WebRequest Send()
    {
        if (mTask != null) return this;
        mTask = Task.Run(RunAsync);
        return this;
    }

    async Task RunAsync()
    {
        try
        {
            using var message = new HttpRequestMessage(mMethod, mUrl);
            if (mForm != null) message.Content = new FormUrlEncodedContent(mForm);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(mCancel.Token);
            idle.CancelAfter(IdleTimeout);
            using var response = await mClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Fail($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref mContentLength, length);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            if (mFilePath != null)
            {
                // Plain writes: this already runs in the background, and async file I/O only adds hops.
                await using var file = new FileStream(mFilePath, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: false);
                await CopyAsync(body, file, idle).ConfigureAwait(false);
            }
            else
            {
                var memory = new MemoryStream(mContentLength > 0 && mContentLength < int.MaxValue ? (int)mContentLength : 4096);
                await CopyAsync(body, memory, idle).ConfigureAwait(false);
                mBytes = memory.ToArray();
            }
            long expected = ContentLength;
            if (expected >= 0 && BytesReceived != expected)
            {
                Fail($"the response ended after {BytesReceived} of {expected} bytes");
                return;
            }
            IsSuccess = true;
        }
        catch (OperationCanceledException) when (mCancel.IsCancellationRequested)
        {
            Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail($"Request timeout: no data for {IdleTimeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex)
        {
            Fail(Describe(ex));
        }
        finally
        {
            mDone = true;
        }
    }

    const int CHUNK = 1 << 18;

    /// <summary>
    /// Moves the body into <paramref name="to"/>. Reading the network and writing (and hashing)
    /// run side by side on a few rotating buffers, so a large download costs little more than the
    /// network time.
    /// </summary>
    async Task CopyAsync(Stream from, Stream to, CancellationTokenSource idle)
    {
        using var md5 = HashBody ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
        var full = System.Threading.Channels.Channel.CreateBounded<(byte[] buffer, int count)>(4);
        var free = System.Threading.Channels.Channel.CreateUnbounded<byte[]>();
        for (int i = 0; i < 4; i++) free.Writer.TryWrite(new byte[CHUNK]);

        var writer = Task.Run(async () =>
        {
            await foreach (var (buffer, count) in full.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                to.Write(buffer, 0, count);
                md5?.AppendData(buffer, 0, count);
                free.Writer.TryWrite(buffer);
            }
            to.Flush();
        });
        try
        {
            bool more = true;
            while (more)
            {
                var buffer = await free.Reader.ReadAsync(idle.Token).ConfigureAwait(false);
                // Fill the buffer before handing it on: few large hand-offs, not one per network read.
                int filled = 0;
                while (filled < buffer.Length)
                {
                    int n = await from.ReadAsync(buffer.AsMemory(filled), idle.Token).ConfigureAwait(false);
                    if (n == 0) { more = false; break; }
                    filled += n;
                    Interlocked.Add(ref mBytesReceived, n);
                }
                idle.CancelAfter(IdleTimeout);
                if (filled > 0) await full.Writer.WriteAsync((buffer, filled), idle.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            full.Writer.TryComplete();
            await writer.ConfigureAwait(false);
        }
        if (md5 != null) BodyMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    void Fail(string error)
    {
        Error = error;
        IsSuccess = false;
    }

    static string Describe(Exception ex)
    {
        // The innermost message names the real cause ("Connection refused", "The response ended prematurely").
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, ex) ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    /// <summary>Aborts a running request and lets go of the body.</summary>
    public void Dispose()
    {
        if (!mDone) mCancel.Cancel();
        mBytes = null;
        mText = null;
    }

    /// <summary>Blocks until done (tools and tests outside the frame loop).</summary>
    public bool Wait(TimeSpan timeout)
    {
        Send();
        return mTask.Wait(timeout);
    }

    public override string ToString() => $"{mMethod} {mUrl}";
}
