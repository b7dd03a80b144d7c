/*
 * Sends WebRequests to a loopback RawHttpServer that picks its reply by path, and checks the
 * result kind and the completion callback. Two steps are kept apart: request.Wait blocks until the
 * transfer is over without running a frame, and FrameLoop.StepFrames then lets the engine notice
 * it and call Completed.
 */
using System.Text;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Web;

/// <summary>A web request as an asynchronous operation: its result kind, its body handler and its completion callback.</summary>
public class WebRequestOperationTests : ContextFixture
{
    readonly RawHttpServer mServer;

    public WebRequestOperationTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        mServer = new RawHttpServer(async (path, s) =>
        {
            switch (path)
            {
                case "/text": await RawHttpServer.Send(s, 200, Encoding.UTF8.GetBytes("hello")); break;
                case "/fail": await RawHttpServer.Send(s, 500, Encoding.UTF8.GetBytes("no")); break;
                // Announces 100 bytes, sends 10, and the server then closes the connection, so the
                // failure comes while the body is read, after a good status.
                case "/short": await RawHttpServer.Send(s, 200, new byte[10], announcedLength: 100); break;
            }
        });
    }

    public override void Dispose()
    {
        mServer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Lets the system pick a free port by binding port 0, notes it and stops listening, so that a
    /// connection to it is refused.
    /// </summary>
    static string RefusedUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/x";
    }

    [Theory]
    [InlineData("/text", WebRequestResult.Success)]
    [InlineData("/fail", WebRequestResult.ProtocolError)]
    [InlineData("/short", WebRequestResult.DataProcessingError)]
    [InlineData(null, WebRequestResult.ConnectionError)]
    public void TheResultTellsHowTheRequestEnded(string path, WebRequestResult expected)
    {
        // A null path stands for the case without a server; the others go to the handler above.
        var request = WebRequest.Get(path == null ? RefusedUrl() : mServer.Url(path));
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        var op = request.SendWebRequest();
        // Sending again hands back the operation already under way.
        Assert.Same(op, request.SendWebRequest());
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)), "request did not finish");
        Assert.Equal(expected, request.Result);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void CompletedIsCalledOnceInTheFirstFrameThatSeesTheOperationDone()
    {
        var request = WebRequest.Get(mServer.Url("/text"));
        var op = request.SendWebRequest();
        var calls = new List<string>();
        op.Completed = o => calls.Add(((WebRequestAsyncOperation)o).WebRequest.DownloadHandler.Text);
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)), "request did not finish");
        // The request is done, but no frame has run since, so the callback must still be waiting.
        Assert.Empty(calls);
        // Three frames, though one would do, to show that the later ones do not repeat the call.
        FrameLoop.StepFrames(3);
        Assert.Equal(new[] { "hello" }, calls);
        Assert.Equal("hello", Encoding.UTF8.GetString(request.DownloadHandler.Data));
        // it reports once: a callback set again afterwards is not called
        var again = 0;
        op.Completed = _ => again++;
        FrameLoop.StepFrames(2);
        Assert.Equal(0, again);
        // one set only after the request is done is called in the next frame
        var done = WebRequest.Get(mServer.Url("/text"));
        // Here Completed stays unset until the request is over; the callback is still owed because
        // no frame has reported the operation yet.
        var doneOp = done.SendWebRequest();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "request did not finish");
        var late = 0;
        doneOp.Completed = _ => late++;
        FrameLoop.StepFrames(2);
        Assert.Equal(1, late);
    }
}
