using System.Collections;
using System.Globalization;
using Lantern.Engine;
using HttpRequest = Lantern.Engine.WebRequest;

namespace Lantern.Host;

public partial class SDKAdapter
{
    // A request succeeds without a connection error and with a status below 400.
    const int MAX_SUCCESS_STATUS = 399;

    /// <summary>GETs <paramref name="url"/> and calls back with the body as text; a failure is only logged.</summary>
    public void LoadText(string url, Action<string> callback)
    {
        var request = Prepare(HttpRequest.Get(url), callback, "SDKAdapter.LoadText");
        StartTask(GetText(url, request, callback));
    }

    /// <summary>GETs <paramref name="url"/> and calls back with the raw bytes (the encoded image file); a failure is only logged.</summary>
    public void LoadTexture(string url, Action<byte[]> callback)
    {
        var request = Prepare(HttpRequest.Get(url), callback, "SDKAdapter.LoadTexture");
        StartTask(GetBytes(request, callback));
    }

    /// <summary>
    /// The form POST, as a frame task for the caller to run on this node: one field per entry, in
    /// the map's order, each value's text form; calls back with (true, body) or (false, error text).
    /// </summary>
    public IEnumerator WebRequest(string url, IReadOnlyDictionary<string, object> dict, Action<bool, string> callback)
    {
        var fields = new Dictionary<string, string>();
        if (dict != null)
            foreach (var (key, value) in dict) fields.Add(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
        var request = Prepare(HttpRequest.PostForm(url, fields), callback, "SDKAdapter.WebRequest");
        return Post(request, callback);
    }

    static HttpRequest Prepare(HttpRequest request, Delegate callback, string operation)
    {
        if (callback is null) throw new ArgumentNullException(nameof(callback), operation + ": no callback given");
        request.MaxSuccessStatus = MAX_SUCCESS_STATUS;
        request.IdleTimeout = Timeout.InfiniteTimeSpan;
        return request;
    }

    static IEnumerator GetText(string url, HttpRequest request, Action<string> callback)
    {
        Util.Log("Request GET: " + url);
        using (request)
        {
            yield return request.Send();
            if (!request.IsSuccess)
            {
                Util.Log("Web request get failed: " + request.Error);
                yield break;
            }
            var text = request.Text;
            callback(text);
        }
    }

    static IEnumerator GetBytes(HttpRequest request, Action<byte[]> callback)
    {
        using (request)
        {
            yield return request.Send();
            if (!request.IsSuccess)
            {
                Util.Log("Load texture failed: " + request.Error);
                yield break;
            }
            var bytes = request.Bytes;
            callback(bytes);
        }
    }

    static IEnumerator Post(HttpRequest request, Action<bool, string> callback)
    {
        using (request)
        {
            yield return request.Send();
            if (!request.IsSuccess)
            {
                var error = request.Error;
                Util.Log("Web request failed: " + error);
                callback(false, error);
                yield break;
            }
            var body = request.Text;
            Util.Log("Web request result: " + body);
            callback(true, body);
        }
    }
}
