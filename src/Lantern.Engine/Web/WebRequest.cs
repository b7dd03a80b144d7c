using System.Net;
using System.Net.Http.Headers;

namespace Lantern.Engine;

/// <summary>
/// An HTTP request that runs in the background while frame tasks poll it (yield it to wait for it).
/// GET into memory (text or bytes), GET streamed into a file, or a form POST. A request fails with
/// an error text when the connection fails, the status is above <see cref="MaxSuccessStatus"/> (not 2xx
/// unless changed), the body ends early, no byte
/// arrives for <see cref="IdleTimeout"/>, or the body grows past <see cref="MaxBodyBytes"/>.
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
    WebRequestAsyncOperation mOperation;
    DownloadHandler mDownloadHandler;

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
    public static WebRequest Get(string url, long maxBodyBytes = NO_LIMIT) =>
        new(url, HttpMethod.Get, null, null) { MaxBodyBytes = maxBodyBytes };

    /// <summary>A GET whose body is streamed into <paramref name="filePath"/> (created or replaced).</summary>
    public static WebRequest GetFile(string url, string filePath, long maxBodyBytes = NO_LIMIT)
    {
        if (string.IsNullOrEmpty(filePath)) throw new ArgumentException("a file path is needed", nameof(filePath));
        return new(url, HttpMethod.Get, filePath, null) { MaxBodyBytes = maxBodyBytes };
    }

    /// <summary>A form POST (application/x-www-form-urlencoded); the answer is kept in memory.</summary>
    public static WebRequest PostForm(string url, IReadOnlyDictionary<string, string> fields) =>
        new(url, HttpMethod.Post, null, fields ?? new Dictionary<string, string>());

    public string Url => mUrl;

    /// <summary>The idle limit of new requests (20 s unless changed), one per engine context.</summary>
    public static TimeSpan DefaultIdleTimeout
    {
        get => EngineContext.Current.mWebIdleTimeout;
        set => EngineContext.Current.mWebIdleTimeout = value;
    }

    /// <summary>How long the request may go without receiving a byte before it fails.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>The value of <see cref="MaxBodyBytes"/> that lets a body be of any length.</summary>
    public const long NO_LIMIT = -1;

    /// <summary>
    /// The longest body accepted (set before <see cref="Send"/>). A longer one, announced or arriving,
    /// fails the request as soon as it is seen; nothing past the limit is kept or written.
    /// </summary>
    public long MaxBodyBytes { get; set; } = NO_LIMIT;

    /// <summary>The highest HTTP status that counts as success (set before <see cref="Send"/>); 299 unless changed.</summary>
    public int MaxSuccessStatus { get; set; } = 299;

    /// <summary>True: the MD5 digest of the body is computed while it arrives (<see cref="BodyMd5"/>).</summary>
    public bool HashBody { get; set; }

    /// <summary>
    /// The MD5 digest in lower-case hex of the body bytes written, once done, when <see cref="HashBody"/>
    /// was set; after a body that broke off, the digest of the part that was written.
    /// </summary>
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
            if (ResponseCode < 200 || ResponseCode > MaxSuccessStatus)
            {
                Fail($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref mContentLength, length);
            if (MaxBodyBytes >= 0 && mContentLength > MaxBodyBytes) throw new BodyLimitException(MaxBodyBytes);
            idle.CancelAfter(IdleTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            if (mFilePath != null)
            {
                // Plain writes: this already runs in the background, and async file I/O only adds hops.
                await using var file = new FileStream(mFilePath, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: false);
                await CopyAsync(body, file, idle).ConfigureAwait(false);
            }
            else
            {
                // The announced length sizes the buffer, within reason: a false one must not claim gigabytes.
                var memory = new MemoryStream(mContentLength > 0 ? (int)Math.Min(mContentLength, 1 << 24) : 4096);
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
        catch (BodyLimitException ex)
        {
            Fail(ex.Message);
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
    const int CHUNKS = 6;

    /// <summary>One buffer of the body on its way to the consumers; back on the free list when the last one is done.</summary>
    sealed class Chunk
    {
        public readonly byte[] Buffer = new byte[CHUNK];
        public int Count;
        public int Pending;
    }

    /// <summary>
    /// Moves the body into <paramref name="to"/>. Reading the network, writing and hashing run side
    /// by side: each filled buffer goes to the writer and to the hasher, and returns to the free list
    /// once both are done with it, so a large download costs little more than the slowest of the three.
    /// The digest is of the bytes handed to the writer, also when the body fails part way.
    /// </summary>
    async Task CopyAsync(Stream from, Stream to, CancellationTokenSource idle)
    {
        using var md5 = HashBody ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
        var free = System.Threading.Channels.Channel.CreateUnbounded<Chunk>();
        for (int i = 0; i < CHUNKS; i++) free.Writer.TryWrite(new Chunk());
        var toWriter = System.Threading.Channels.Channel.CreateUnbounded<Chunk>(new() { SingleReader = true, SingleWriter = true });
        var toHasher = md5 == null ? null : System.Threading.Channels.Channel.CreateUnbounded<Chunk>(new() { SingleReader = true, SingleWriter = true });
        int consumers = md5 == null ? 1 : 2;

        var writer = Consume(toWriter.Reader, free.Writer, c => to.Write(c.Buffer, 0, c.Count), () => to.Flush());
        var hasher = md5 == null ? Task.CompletedTask : Consume(toHasher.Reader, free.Writer, c => md5.AppendData(c.Buffer, 0, c.Count), null);
        try
        {
            long limit = MaxBodyBytes;
            bool more = true;
            while (more)
            {
                var chunk = await free.Reader.ReadAsync(idle.Token).ConfigureAwait(false);
                var buffer = chunk.Buffer;
                // Fill the buffer before handing it on: few large hand-offs, not one per network read.
                int filled = 0;
                while (filled < buffer.Length)
                {
                    int n = await from.ReadAsync(buffer.AsMemory(filled), idle.Token).ConfigureAwait(false);
                    if (n == 0) { more = false; break; }
                    // Idle means no byte for the limit: every read, however small, starts it again.
                    idle.CancelAfter(IdleTimeout);
                    filled += n;
                    if (Interlocked.Add(ref mBytesReceived, n) > limit && limit >= 0) throw new BodyLimitException(limit);
                }
                if (filled == 0) break;
                chunk.Count = filled;
                chunk.Pending = consumers;
                toWriter.Writer.TryWrite(chunk);
                toHasher?.Writer.TryWrite(chunk);
            }
        }
        finally
        {
            toWriter.Writer.TryComplete();
            toHasher?.Writer.TryComplete();
            // A consumer's failure (a full disk) is the real cause and replaces the reader's.
            await writer.ConfigureAwait(false);
            await hasher.ConfigureAwait(false);
            if (md5 != null) BodyMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        }
    }

    /// <summary>Runs <paramref name="use"/> on each chunk in order on a pool thread; a failure closes the free list so the reader stops at once.</summary>
    static Task Consume(System.Threading.Channels.ChannelReader<Chunk> chunks, System.Threading.Channels.ChannelWriter<Chunk> free, Action<Chunk> use, Action end) =>
        Task.Run(async () =>
        {
            try
            {
                await foreach (var chunk in chunks.ReadAllAsync().ConfigureAwait(false))
                {
                    use(chunk);
                    if (Interlocked.Decrement(ref chunk.Pending) == 0) free.TryWrite(chunk);
                }
                end?.Invoke();
            }
            catch (Exception ex)
            {
                free.TryComplete(ex);
                throw;
            }
        });

    sealed class BodyLimitException : Exception
    {
        public BodyLimitException(long limit) : base($"the response body is larger than the limit of {limit} bytes") { }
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

    /// <summary>Sends the request (once) and gives the operation to wait on.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        Send();
        return mOperation ??= new WebRequestAsyncOperation(this);
    }

    /// <summary>The body as a handler: <see cref="DownloadHandler.Text"/>, <see cref="DownloadHandler.Data"/>.</summary>
    public DownloadHandler DownloadHandler => mDownloadHandler ??= new DownloadHandler(this);

    public WebRequestResult Result =>
        !mDone ? WebRequestResult.InProgress
        : IsSuccess ? WebRequestResult.Success
        : ResponseCode == 0 ? WebRequestResult.ConnectionError
        : ResponseCode > MaxSuccessStatus || ResponseCode < 200 ? WebRequestResult.ProtocolError
        : WebRequestResult.DataProcessingError;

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
