/*
 * Runs SDKAdapter's web calls against a local content server. LoadText and LoadTexture call back
 * only on success and log a failure; WebRequest is a task the caller starts, and its callback gets
 * a success flag with either the body or the error text. Answers are handed over while frames run,
 * so the tests step the loop until a condition holds. Faults set on the server by path produce
 * errors and stalls.
 */
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Host.Tests.Services.Native;

public class WebHelperTests : WebSandbox
{
    readonly SDKAdapter mSdk;

    public WebHelperTests()
    {
        // The plug-ins must be replaced before GetInstance creates the adapter. These tests make
        // no native calls, so the recorder is not kept.
        SDKAdapter.UsePlugins(() => new RecordingPlugins());
        mSdk = SDKAdapter.GetInstance();
    }

    [Fact]
    public void LoadTextCallsBackWithTheBodyAsText()
    {
        File.WriteAllText(WebDir + "/hello.txt", "héllo wörld");
        string got = null;
        mSdk.LoadText(Web("hello.txt"), t => got = t);
        StepUntil(() => got != null, "the text");
        Assert.Equal("héllo wörld", got);
        Assert.Equal(new[] { "Request GET: " + Web("hello.txt") }, Lines("Request GET: "));
    }

    [Fact]
    public void AFailedGetIsLoggedAndNeverCallsBack()
    {
        // The fault answers 500 although the file exists, while missing.txt gives a genuine 404,
        // so the two loaders are tested with different statuses.
        Server.Faults.Set("/_lantern/web/pic.png", Fault.ServerError(500));
        File.WriteAllBytes(WebDir + "/pic.png", new byte[] { 1, 1 });
        bool called = false;
        mSdk.LoadText(Web("missing.txt"), _ => called = true);
        mSdk.LoadTexture(Web("pic.png"), _ => called = true);
        StepUntil(() => Lines("Web request get failed: ").Count + Lines("Load texture failed: ").Count == 2, "both failures");
        // Extra frames give a late callback the chance to show up before its absence is checked.
        FrameLoop.StepFrames(3);
        Assert.False(called);
        Assert.Equal(new[] { "Web request get failed: HTTP/1.1 404 Not Found" }, Lines("Web request get failed: "));
        Assert.Equal(new[] { "Load texture failed: HTTP/1.1 500 Internal Server Error" }, Lines("Load texture failed: "));
    }

    [Fact]
    public void WithTheDebugSwitchOffNothingIsLogged()
    {
        Const.IsDebug = false;
        bool done = false;
        // Null is accepted as the field dictionary. The callback runs with logging off too, and is
        // the only sign the test can wait for.
        mSdk.StartTask(mSdk.WebRequest(Web("none"), null, (_, _) => done = true));
        mSdk.LoadText(Web("none"), _ => { });
        StepUntil(() => done, "the failed post");
        Assert.Empty(Lines("Request GET: "));
        Assert.Empty(Lines("Web request failed: "));
    }

    [Fact]
    public void LoadTextureGivesTheRawBytesOfTheFile()
    {
        // Holds 0 and 255, bytes that would be lost or changed if the body passed through a text
        // conversion.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255, 7 };
        File.WriteAllBytes(WebDir + "/raw.png", png);
        byte[] got = null;
        mSdk.LoadTexture(Web("raw.png"), b => got = b);
        StepUntil(() => got != null, "the bytes");
        Assert.Equal(png, got);
    }

    [Fact]
    public void APostSendsOneFieldPerEntryInOrderAndCallsBackWithTheBody()
    {
        // Each value tests one conversion: a number, a text whose "&" must not split the field, a
        // fraction written with a point, and a null that is sent as an empty value.
        var dict = new Dictionary<string, object> { ["uid"] = 42, ["name"] = "Ann & Bo", ["rate"] = 1.5, ["empty"] = null };
        (bool Ok, string Body)? got = null;
        mSdk.StartTask(mSdk.WebRequest(Server.BaseUrl + ContentServer.ECHO_PATH, dict, (ok, body) => got = (ok, body)));
        StepUntil(() => got != null, "the answer");
        // The echo path answers one "name=value" line per field in the order received, so this
        // proves both order and content.
        Assert.Equal((true, "uid=42\nname=Ann & Bo\nrate=1.5\nempty=\n"), got.Value);
        Assert.Equal(new[] { "Web request result: uid=42\nname=Ann & Bo\nrate=1.5\nempty=\n" }, Lines("Web request result: "));
    }

    /// <summary>
    /// Unlike the GET loaders, a post reports failure to its callback: the flag is false and the
    /// second argument is the status line instead of a body.
    /// </summary>
    [Fact]
    public void AFailedPostCallsBackWithFalseAndTheErrorText()
    {
        Server.Faults.Set(ContentServer.ECHO_PATH, Fault.ServerError(503));
        (bool Ok, string Body)? got = null;
        mSdk.StartTask(mSdk.WebRequest(Server.BaseUrl + ContentServer.ECHO_PATH, new Dictionary<string, object> { ["a"] = 1 }, (ok, body) => got = (ok, body)));
        StepUntil(() => got != null, "the answer");
        Assert.Equal((false, "HTTP/1.1 503 Service Unavailable"), got.Value);
        Assert.Equal(new[] { "Web request failed: HTTP/1.1 503 Service Unavailable" }, Lines("Web request failed: "));
    }

    [Fact]
    public void SeveralRequestsRunAtOnceAndCompleteInAnyOrder()
    {
        foreach (var n in new[] { "a", "b", "c" }) File.WriteAllText(WebDir + "/" + n + ".txt", n);
        // The stall has to be set before the requests go out. It holds back a, which is asked for
        // first, so b and c can finish only if requests do not wait for one another.
        Server.Faults.Set("/_lantern/web/a.txt", Fault.Parse("stall"));
        var order = new List<string>();
        foreach (var n in new[] { "a", "b", "c" }) mSdk.LoadText(Web(n + ".txt"), t => order.Add(t));
        // a's request may reach the server after b and c are answered
        StepUntil(() => order.Count == 2 && Server.Stalled == 1, "b and c, with a held by the server");
        // Sorted before comparing, because either of the two may finish first.
        Assert.Equal(new[] { "b", "c" }, order.OrderBy(t => t));
        // Clearing the fault releases the held request, which then completes normally as the last
        // one.
        Server.Faults.Clear("/_lantern/web/a.txt");
        StepUntil(() => order.Count == 3, "a");
        Assert.Equal("a", order[2]);
    }

    [Fact]
    public void AStatusBelow400CountsAsSuccess()
    {
        // a redirect without a Location is not followed: its own answer is the result
        using var raw = new Lantern.Engine.Tests.Web.RawHttpServer((_, s) => Lantern.Engine.Tests.Web.RawHttpServer.Send(s, 302, "moved, but not said where"u8.ToArray()));
        string got = null;
        mSdk.LoadText(raw.Url("/moved"), t => got = t);
        StepUntil(() => got != null, "the answer of the 302");
        Assert.Equal("moved, but not said where", got);
    }

    /// <summary>
    /// Both errors are thrown by the call itself, before a request is started, so they surface at
    /// the faulty line and not in a later frame.
    /// </summary>
    [Fact]
    public void ABadUrlOrAMissingCallbackIsRaisedToTheCaller()
    {
        Assert.Contains("not an http or https URL", Assert.Throws<ArgumentException>(() => mSdk.LoadText("ftp://x/y", _ => { })).Message);
        Assert.Contains("SDKAdapter.LoadTexture: no callback given", Assert.Throws<ArgumentNullException>(() => mSdk.LoadTexture(Web("x"), null)).Message);
    }
}
