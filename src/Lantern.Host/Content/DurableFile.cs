using System.Runtime.InteropServices;

namespace Lantern.Host;

/// <summary>
/// Replacing a small file so that, once the call returns, the new content is on the disk: after a
/// crash or power loss the old content can no longer come back.
/// </summary>
internal static class DurableFile
{
    /// <summary>Writes <paramref name="content"/> to <paramref name="temporary"/>, flushes it to the disk, renames it over <paramref name="path"/> and flushes the directory.</summary>
    public static void Replace(string path, string temporary, byte[] content)
    {
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(content);
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Makes a rename in <paramref name="directory"/> durable (a directory entry is flushed with its directory).</summary>
    static void FlushDirectory(string directory)
    {
        // Windows offers no handle on a directory for this; its file system journals renames in order.
        if (OperatingSystem.IsWindows()) return;
        int fd = open(directory, O_RDONLY);
        if (fd < 0) throw new IOException($"The directory {directory} cannot be opened to flush it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"The directory {directory} cannot be flushed to the disk (errno {Marshal.GetLastPInvokeError()})");
        }
        finally { close(fd); }
    }

    const int O_RDONLY = 0;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
