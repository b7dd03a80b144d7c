using System.Globalization;
using System.Text;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// A raw image that shows a picture from the web and keeps it on disk for the rest of the day. The
/// URL answers with the picture's address, which answers with the image file. The cache file
/// "/cache/icons/KEY" under the persistent data directory holds one line: the local date written
/// as "yyyy-MM-dd", "#", the image file in Base64.
/// </summary>
public class UIWebRawImage : RawImage
{
    public const string CACHE_FOLDER = "/cache/icons/";
    const string DATE_FORMAT = "yyyy-MM-dd";

    // The texture this image decoded last: replaced pictures and a destroyed image free theirs.
    Texture2D mDecoded;

    /// <summary>Today's local date and time; tests put their own clock.</summary>
    internal Func<DateTime> mNow = () => DateTime.Now;

    /// <summary>Shows the cached picture of <paramref name="uid"/> at once and fetches a fresh one unless it was stored today.</summary>
    public void Load(string uid, string uri)
    {
        if (!IsSafeKey(uid, out var why))
        {
            Util.LogError("Web image key refused: " + uid + " (" + why + ")");
            return;
        }
        var path = GetPath(uid);
        if (File.Exists(path))
        {
            if (TryRead(File.ReadAllText(path), out var date, out var bytes) && TryShow(bytes, path))
            {
                if (date == Today()) return;
            }
            else Util.LogWarning("Web image cache file is damaged, fetching it again: " + path);
        }
        LoadTexture(uid, uri);
    }

    /// <summary>The two-step fetch: the address from <paramref name="uri"/>, then its bytes, stored in the cache and shown.</summary>
    public void LoadTexture(string uid, string uri)
    {
        var path = GetPath(uid);
        var adapter = SDKAdapter.GetInstance();
        adapter.LoadText(uri, address => adapter.LoadTexture(address.Trim(), bytes => Store(path, bytes)));
    }

    void Store(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var line = Today() + "#" + Convert.ToBase64String(bytes);
        // a temporary file of its own per write: two loads of one key never share one
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            DurableFile.Replace(path, temporary, Encoding.ASCII.GetBytes(line));
        }
        catch
        {
            // the old cache file stays as it was; no stray temporary file beside it
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        if (this) SetTexture(bytes);
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture and draws it.</summary>
    public void SetTexture(byte[] bytes)
    {
        var decoded = Texture2D.FromBytes(Node?.Name ?? nameof(UIWebRawImage), bytes);
        var old = mDecoded;
        texture = mDecoded = decoded;
        if (old) Destroy(old);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mDecoded) Destroy(mDecoded);
        mDecoded = null;
    }

    /// <summary>The cache file of a key; a key that would leave the cache folder is refused.</summary>
    public static string GetPath(string uid)
    {
        if (!IsSafeKey(uid, out var why)) throw new ArgumentException("UIWebRawImage: the key \"" + uid + "\" is refused: " + why, nameof(uid));
        return Application.PersistentDataPath + CACHE_FOLDER + uid;
    }

    string Today() => mNow().ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    bool TryShow(byte[] bytes, string path)
    {
        try
        {
            SetTexture(bytes);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or FormatException)
        {
            Util.LogWarning("Web image cache file holds no picture: " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>A date, "#" and valid Base64, nothing else; anything other counts as no cache file.</summary>
    internal static bool TryRead(string content, out string date, out byte[] bytes)
    {
        date = null;
        bytes = null;
        int hash = content.IndexOf('#');
        if (hash < 0 || content.IndexOf('#', hash + 1) >= 0) return false;
        var head = content[..hash];
        if (!DateTime.TryParseExact(head, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
        var body = content[(hash + 1)..];
        if (body.Length == 0) return false;
        try { bytes = Convert.FromBase64String(body); }
        catch (FormatException) { return false; }
        date = head;
        return true;
    }

    static bool IsSafeKey(string uid, out string why)
    {
        why = null;
        if (string.IsNullOrEmpty(uid)) why = "an empty key";
        else if (uid[0] == '/' || uid[0] == '\\' || Path.IsPathRooted(uid)) why = "an absolute path";
        else if (uid.Split('/', '\\').Any(s => s == ".." || s == ".")) why = "a \"..\" or \".\" part";
        else if (uid.EndsWith('/') || uid.EndsWith('\\')) why = "no file name";
        else if (uid.Contains('\0')) why = "a NUL character";
        return why is null;
    }
}
