using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Read access to the packaged files under <see cref="Application.StreamingAssetsPath"/>.
/// Paths are relative to that directory and use "/" separators.
/// </summary>
public static class StreamingAssets
{
    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsReady => EngineContext.Current.mApplication.mStreamingAssetsReady;

    /// <summary>Makes the reader ready; must run before the first read. Calling it again does nothing.</summary>
    public static void Initialize() => EngineContext.Current.mApplication.mStreamingAssetsReady = true;

    public static bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    /// <exception cref="FileNotFoundException">No packaged file at that path.</exception>
    public static byte[] ReadBytes(string relativePath)
    {
        var path = FullPath(relativePath);
        if (Directory.Exists(path)) throw new FileNotFoundException("Streaming asset is a directory, not a file: " + relativePath, path);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException("Streaming asset not found: " + relativePath, path, ex);
        }
    }

    /// <summary>The file decoded as UTF-8, without a leading byte order mark.</summary>
    /// <exception cref="FileNotFoundException">No packaged file at that path.</exception>
    public static string ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    static string FullPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!IsReady) throw new InvalidOperationException("StreamingAssets.Initialize has not run; cannot read: " + relativePath);
        if (relativePath.StartsWith('/'))
            throw new ArgumentException("Streaming asset path must be relative to the streaming assets directory: " + relativePath, nameof(relativePath));
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment == "..")
                throw new ArgumentException("Streaming asset path must stay inside the streaming assets directory: " + relativePath, nameof(relativePath));
        }
        return Application.StreamingAssetsPath + "/" + relativePath;
    }
}
