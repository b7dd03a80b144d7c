/*
 * StartAsync runs a web application with a single handler, Handle, which sends control requests to
 * Control and logs all others. For those it takes the path's fault, checks the method, applies a
 * stall or a status fault, and then lets Resolve turn the path into bytes or a file, which may go
 * out truncated or corrupted. Requests run concurrently, so the record list has a lock and the
 * stall counter is atomic. The URLs are right only after StartAsync, which sets Port.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lantern.Tools;

/// <summary>A request the server answered.</summary>
public sealed record RequestRecord(string Method, string Path, int Status, long Bytes, string Fault);

/// <summary>
/// The development content server, on 127.0.0.1 with the framework's own web server:
/// "/VERSION/config.txt" (the remote config), the bundle tree under "/VERSION/assets/OS/" and the
/// data tree under "/VERSION/assets/data/", both read from one folder; faults per path
/// (<see cref="Faults"/>, or "/_lantern/faults"); one log line per request.
/// </summary>
public sealed class ContentServer : IDevServer
{
    /// <summary>
    /// Config replaces {asset} with AssetUrl when the text is served.
    /// </summary>
    public const string DEFAULT_CONFIG = "ASSET#{asset}\nDEBUG#1\nBUILD#0";
    /// <summary>
    /// Requests to this path never meet a fault and are not recorded, so a fault can always be
    /// lifted again.
    /// </summary>
    public const string CONTROL_PATH = "/_lantern/faults";
    /// <summary>POST a form here: the answer lists its fields, "name=value" a line, in the order sent.</summary>
    public const string ECHO_PATH = "/_lantern/echo";
    /// <summary>+ NAME: answers with the address of the web file NAME (the first step of a web image).</summary>
    public const string ADDRESS_PREFIX = "/_lantern/address/";
    /// <summary>+ NAME: the file NAME of the web folder.</summary>
    public const string WEB_PREFIX = "/_lantern/web/";

    readonly ContentServerOptions mOptions;
    /// <summary>
    /// Also serves as the lock for its own reads and writes.
    /// </summary>
    readonly List<RequestRecord> mRequests = new();
    /// <summary>
    /// Cancelled by StopAsync to end the requests a stall is holding.
    /// </summary>
    readonly CancellationTokenSource mStopping = new();
    WebApplication mApp;

    /// <summary>
    /// Fails early on a missing folder or an unusable version. The version must not contain a slash
    /// because it forms one segment of the served paths.
    /// </summary>
    public ContentServer(ContentServerOptions options)
    {
        mOptions = options ?? throw new ArgumentNullException(nameof(options));
        if (string.IsNullOrEmpty(options.Root) || !Directory.Exists(options.Root))
            throw new DirectoryNotFoundException($"{options.Root}: the folder to serve does not exist");
        if (string.IsNullOrEmpty(options.Version) || options.Version.Contains('/')) throw new ArgumentException($"\"{options.Version}\" is not a version");
        // A template in the options wins, then config.txt in the served folder, then the default.
        // The file is read once here, so later edits to it are not picked up.
        ConfigTemplate = options.ConfigTemplate
            ?? (File.Exists(Path.Combine(options.Root, "config.txt")) ? File.ReadAllText(Path.Combine(options.Root, "config.txt")) : DEFAULT_CONFIG);
    }

    public string Name => "content";

    public FaultSwitches Faults { get; } = new();

    /// <summary>The remote config served, before {host}, {version} and {asset} are filled in. May be changed while serving.</summary>
    public string ConfigTemplate { get; set; }

    public int Port { get; private set; }

    /// <summary>
    /// Raised and lowered by Stall on concurrent requests, hence the Interlocked calls there.
    /// </summary>
    int mStalled;

    /// <summary>Requests held by a stall fault right now.</summary>
    public int Stalled => Volatile.Read(ref mStalled);

    /// <summary>"http://127.0.0.1:PORT": the "server" of Setting.xml.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string ConfigUrl => BaseUrl + "/" + mOptions.Version + "/config.txt";
    /// <summary>The config's "ASSET" value; bundles are under it + OS + "/", data files under it + "data/".</summary>
    public string AssetUrl => BaseUrl + "/" + mOptions.Version + "/assets/";

    /// <summary>Every request answered so far, in order.</summary>
    public IReadOnlyList<RequestRecord> Requests
    {
        // Returns a copy, so the caller can walk it while further requests are added.
        get { lock (mRequests) return mRequests.ToArray(); }
    }

    public string Describe() => $"{ConfigUrl} (serving {mOptions.Root})";

    /// <summary>
    /// mApp is set last, so a start that throws leaves the server marked as not running.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellation = default)
    {
        if (mApp is not null) throw new InvalidOperationException("the content server is already running");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, mOptions.Port));
        var app = builder.Build();
        app.Run(Handle);
        await app.StartAsync(cancellation);
        // With port 0 the system chooses one, so the actual port is read from the address the
        // server reports.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
        mApp = app;
    }

    public async Task StopAsync()
    {
        if (mApp is null) return;
        // Must come before the application stops: that waits for open requests, and a stall
        // without a time limit would not end by itself.
        mStopping.Cancel();
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        mApp = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Answers one request. The order matters: method check, stall, status fault, echo, then files.
    /// Each way out passes through the finally block, which records the request.
    /// </summary>
    async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        if (path == CONTROL_PATH)
        {
            await Control(ctx);
            return;
        }
        var clock = Stopwatch.StartNew();
        // Taken once per request, even for one that is then refused for its method. The token is
        // cancelled when the fault is lifted, which releases a stalled request.
        var (fault, cleared) = Faults.Take(path);
        long sent = 0;
        bool aborted = false;
        try
        {
            bool echo = path == ECHO_PATH;
            if (echo && !HttpMethods.IsPost(ctx.Request.Method))
            {
                sent = await Text(ctx, StatusCodes.Status405MethodNotAllowed, "only POST\n");
                return;
            }
            if (!echo && !HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                sent = await Text(ctx, StatusCodes.Status405MethodNotAllowed, "only GET\n");
                return;
            }
            // When the stall ends normally the request goes on below and gets its ordinary answer.
            if (fault?.Kind == FaultKind.Stall && !await Stall(ctx, fault, cleared))
            {
                aborted = true;
                return;
            }
            // Stands before the echo, so stall and status faults work on the echo path too, while
            // truncate and corrupt do not reach it.
            if (fault?.Kind == FaultKind.Status)
            {
                sent = await Text(ctx, (int)fault.Value, $"fault: {fault}\n");
                return;
            }
            if (echo)
            {
                sent = await Echo(ctx);
                return;
            }
            // Generated text comes back as bytes, a file on disk as its path; both null means 404.
            var (bytes, file) = Resolve(path);
            if (bytes is null && file is null)
            {
                sent = await Text(ctx, StatusCodes.Status404NotFound, $"not found: {path} (this server serves version {mOptions.Version}: {ConfigUrl})\n");
                return;
            }
            ctx.Response.ContentType = ContentType(path);
            // These two faults alter the content, so a file is loaded into memory for them;
            // otherwise it is sent straight from disk.
            if (fault?.Kind is FaultKind.Truncate or FaultKind.Corrupt) bytes ??= await File.ReadAllBytesAsync(file);
            long length = bytes?.LongLength ?? new FileInfo(file).Length;
            ctx.Response.ContentLength = length;
            // HEAD gets the type and the full length but no body, so the record shows 0 bytes and
            // the faults below do not apply.
            if (HttpMethods.IsHead(ctx.Request.Method)) return;
            switch (fault?.Kind)
            {
                case FaultKind.Truncate:
                    // Leaves at least the last byte out. For 1000 bytes, a value of 300 sends 300,
                    // a value of 5000 sends 999, and no value sends half, 500.
                    int cut = fault.Value > 0 ? (int)Math.Min(fault.Value, Math.Max(0, length - 1)) : (int)(length / 2);
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, cut));
                    // Pushes the part out before the abort, which could otherwise discard it. The
                    // client was promised the full length, so it sees the body break off.
                    await ctx.Response.Body.FlushAsync();
                    sent = cut;
                    ctx.Abort();
                    aborted = true;
                    return;
                case FaultKind.Corrupt:
                    var wrong = (byte[])bytes.Clone();
                    // Flips every bit, so 0x00 becomes 0xFF. The length stays right, and only a
                    // check of the content can notice the damage.
                    for (int i = 0; i < wrong.Length; i++) wrong[i] ^= 0xFF;
                    await ctx.Response.Body.WriteAsync(wrong);
                    sent = wrong.Length;
                    return;
            }
            if (bytes is not null) await ctx.Response.Body.WriteAsync(bytes);
            else await ctx.Response.SendFileAsync(file);
            sent = length;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            aborted = true;
        }
        finally
        {
            // On a dropped connection this is the status set so far, which need not have reached
            // the client.
            var status = ctx.Response.StatusCode;
            var record = new RequestRecord(ctx.Request.Method, path, status, sent, fault?.ToString());
            // Added when a request finishes, so a stalled request stands after quicker ones that
            // arrived later.
            lock (mRequests) mRequests.Add(record);
            mOptions.Log?.Invoke($"{record.Method} {path} {status} {sent} B {clock.Elapsed.TotalMilliseconds:0.0} ms"
                + (fault is null ? "" : $" [fault {fault}]") + (aborted ? " (connection dropped)" : ""));
        }
    }

    /// <summary>
    /// Picture types are given only to web files; a .png in the bundle or data tree is sent as
    /// plain bytes.
    /// </summary>
    static string ContentType(string path)
    {
        if (path.EndsWith(".txt", StringComparison.Ordinal) || path.StartsWith(ADDRESS_PREFIX, StringComparison.Ordinal)) return "text/plain; charset=utf-8";
        if (path.StartsWith(WEB_PREFIX, StringComparison.Ordinal))
        {
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "image/png";
            if (path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)) return "image/jpeg";
        }
        return "application/octet-stream";
    }

    /// <summary>The form's fields as "name=value" lines, in the order they came.</summary>
    static async Task<long> Echo(HttpContext ctx)
    {
        var lines = new StringBuilder();
        if (ctx.Request.HasFormContentType)
        {
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            foreach (var field in form)
                foreach (var value in field.Value) lines.Append(field.Key).Append('=').Append(value).Append('\n');
        }
        return await Text(ctx, StatusCodes.Status200OK, lines.ToString());
    }

    /// <summary>A file directly in the web folder; null when there is no such file (or no web folder).</summary>
    string WebFile(string name)
    {
        // The name is checked before it is joined to the folder, since a path with separators
        // could lead out of it.
        if (mOptions.WebRoot is null || !IsPlainName(name)) return null;
        var file = Path.Combine(mOptions.WebRoot, name);
        return File.Exists(file) ? file : null;
    }

    // One flat folder: no sub-paths, nothing hidden, nothing outside it.
    static bool IsPlainName(string name) => name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && !name.StartsWith('.');

    /// <summary>The remote config text, or the file of the bundle or data tree a path names; (null, null) when none.</summary>
    (byte[] Bytes, string File) Resolve(string path)
    {
        if (path.StartsWith(ADDRESS_PREFIX, StringComparison.Ordinal))
        {
            var name = path[ADDRESS_PREFIX.Length..];
            // The file has to exist although only its address is returned, so a missing picture
            // gives 404 already at this step.
            return WebFile(name) is null ? (null, null) : (Encoding.UTF8.GetBytes(BaseUrl + WEB_PREFIX + name), null);
        }
        if (path.StartsWith(WEB_PREFIX, StringComparison.Ordinal)) return (null, WebFile(path[WEB_PREFIX.Length..]));
        var prefix = "/" + mOptions.Version + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return (null, null);
        var rest = path[prefix.Length..];
        if (rest == "config.txt") return (Encoding.UTF8.GetBytes(Config()), null);
        // Both prefixes lead to the same flat folder: with version "1.0", "/1.0/assets/data/a.bin"
        // is the file a.bin directly in Root. Another OS or version in the path matches neither
        // and gives 404.
        foreach (var tree in new[] { "assets/" + mOptions.Os + "/", "assets/data/" })
        {
            if (!rest.StartsWith(tree, StringComparison.Ordinal)) continue;
            var name = rest[tree.Length..];
            if (!IsPlainName(name)) return (null, null);
            var file = Path.Combine(mOptions.Root, name);
            return File.Exists(file) ? (null, file) : (null, null);
        }
        return (null, null);
    }

    /// <summary>
    /// Filled in for each request, so a changed ConfigTemplate shows in the next answer.
    /// </summary>
    string Config() => ConfigTemplate.Replace("{host}", BaseUrl).Replace("{version}", mOptions.Version).Replace("{asset}", AssetUrl);

    /// <summary>Waits out a stall; true when the request should then be answered, false when it ended first.</summary>
    async Task<bool> Stall(HttpContext ctx, Fault fault, CancellationToken cleared)
    {
        // Three things can end the wait early: the client leaving, the server stopping, or the
        // fault being lifted.
        using var any = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, mStopping.Token, cleared);
        Interlocked.Increment(ref mStalled);
        try
        {
            // A positive value is a number of seconds; otherwise the wait lasts until one of the
            // tokens ends it.
            await Task.Delay(fault.Value > 0 ? TimeSpan.FromSeconds(fault.Value) : Timeout.InfiniteTimeSpan, any.Token);
        }
        catch (OperationCanceledException)
        {
            // Only a lifted fault lets the request continue. If the client has left or the server
            // is stopping as well, that takes precedence and the connection is dropped.
            if (!cleared.IsCancellationRequested || ctx.RequestAborted.IsCancellationRequested || mStopping.IsCancellationRequested)
            {
                ctx.Abort();
                return false;
            }
        }
        finally
        {
            Interlocked.Decrement(ref mStalled);
        }
        return true;
    }

    /// <summary>
    /// Sends a complete answer and returns its size in UTF-8 bytes, which the request log reports.
    /// </summary>
    static async Task<long> Text(HttpContext ctx, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
        return bytes.Length;
    }

    /// <summary>
    /// GET lists the faults; POST ?path=TARGET&amp;fault=FAULT sets one; DELETE ?path=TARGET clears one,
    /// DELETE alone clears all.
    /// </summary>
    async Task Control(HttpContext ctx)
    {
        // A missing query value reads as an empty string, which below means no target.
        var target = ctx.Request.Query["path"].ToString();
        var faultText = ctx.Request.Query["fault"].ToString();
        var method = ctx.Request.Method;
        if (HttpMethods.IsPost(method) || HttpMethods.IsPut(method))
        {
            try
            {
                // Caught together with the errors of Fault.Parse, so either mistake gives a 400
                // with its message and sets nothing.
                if (target.Length == 0) throw new FormatException("?path= is needed");
                Faults.Set(target, Fault.Parse(faultText));
            }
            catch (FormatException ex)
            {
                await Text(ctx, StatusCodes.Status400BadRequest, ex.Message + "\n");
                return;
            }
            mOptions.Log?.Invoke($"fault set: {target}={faultText}");
        }
        else if (HttpMethods.IsDelete(method))
        {
            if (target.Length == 0) Faults.ClearAll();
            else Faults.Clear(target);
            mOptions.Log?.Invoke(target.Length == 0 ? "faults cleared" : $"fault cleared: {target}");
        }
        // Reached after a successful change as well as for a plain GET, so each answer shows the
        // faults now in force.
        var list = Faults.List();
        // One "TARGET=FAULT" line each; the remaining count, as in "(2 left)", appears only when
        // it is above 0.
        await Text(ctx, StatusCodes.Status200OK, string.Concat(list.Select(f => $"{f.Target}={f.Fault}" + (f.Left > 0 ? $" ({f.Left} left)" : "") + "\n")));
    }
}
