namespace Lantern.Engine;

/// <summary>Facts about the running application and the device. Directories carry no trailing separator.</summary>
public static partial class Application
{
    static ApplicationState A => EngineContext.Current.mApplication;

    /// <summary>
    /// Writable per-application directory, created on first read. Unset, it is $XDG_DATA_HOME
    /// (or ~/.local/share) + "/lantern/" + <see cref="Identifier"/>. Setting null restores that default.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var a = A;
            lock (a.mLock)
            {
                var path = a.mPersistentDataPathSet
                    ?? (a.mPersistentDataPathDefault ??= DefaultPersistentDataPath(Environment.GetEnvironmentVariable, HomeDirectory(), a.mIdentifier));
                if (a.mPersistentDataPathCreated != path)
                {
                    Directory.CreateDirectory(path);
                    a.mPersistentDataPathCreated = path;
                }
                return path;
            }
        }
        set
        {
            var a = A;
            lock (a.mLock)
            {
                a.mPersistentDataPathSet = value == null ? null : NormalizeDirectory(value, nameof(PersistentDataPath));
                a.mDeviceUniqueIdentifier = null;
            }
        }
    }

    /// <summary>Read-only directory of the packaged files (Setting.xml, ab/). Unset, "StreamingAssets" beside the program.</summary>
    public static string StreamingAssetsPath
    {
        get { var a = A; lock (a.mLock) return a.mStreamingAssetsPath ??= AppContext.BaseDirectory.TrimEnd('/') + "/StreamingAssets"; }
        set { var a = A; lock (a.mLock) a.mStreamingAssetsPath = value == null ? null : NormalizeDirectory(value, nameof(StreamingAssetsPath)); }
    }

    /// <summary>The application's own data directory (where the player program lives).</summary>
    public static string DataPath
    {
        get { var a = A; lock (a.mLock) return a.mDataPath ??= TrimOneSeparator(AppContext.BaseDirectory); }
        set { var a = A; lock (a.mLock) a.mDataPath = value == null ? null : NormalizeDirectory(value, nameof(DataPath)); }
    }

    /// <summary>The application's package identifier; it names the default persistent directory.</summary>
    public static string Identifier
    {
        get { var a = A; lock (a.mLock) return a.mIdentifier; }
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Identifier));
            if (value.Length == 0 || value.Contains('/') || value.Contains('\\') || value == "." || value == "..")
                throw new ArgumentException("Application identifier must be a non-empty name without path separators: \"" + value + "\"", nameof(Identifier));
            var a = A;
            lock (a.mLock)
            {
                if (value == a.mIdentifier) return;
                a.mIdentifier = value;
                // Both derive from the identifier.
                a.mPersistentDataPathDefault = null;
                a.mDeviceUniqueIdentifier = null;
            }
        }
    }

    /// <summary>Size in bytes of a native pointer.</summary>
    public static int PointerSize => IntPtr.Size;

    /// <summary>Frames per second the frame loop paces to; -1 runs as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => A.mTargetFrameRate;
        set => A.mTargetFrameRate = value;
    }

    /// <summary>True keeps the screen from dimming or sleeping.</summary>
    public static bool ScreenNeverSleeps
    {
        get => A.mScreenNeverSleeps;
        set => A.mScreenNeverSleeps = value;
    }

    /// <summary>$XDG_DATA_HOME when it is an absolute path, else home + "/.local/share"; then "/lantern/" + identifier.</summary>
    internal static string DefaultPersistentDataPath(Func<string, string> getVariable, string home, string identifier)
    {
        var root = getVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            if (string.IsNullOrEmpty(home))
                throw new InvalidOperationException("No home directory and no XDG_DATA_HOME: set Application.PersistentDataPath");
            root = TrimOneSeparator(home) + "/.local/share";
        }
        return TrimOneSeparator(root) + "/lantern/" + identifier;
    }

    static string HomeDirectory()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    static string NormalizeDirectory(string value, string name)
    {
        if (value.Length == 0) throw new ArgumentException(name + " must not be empty", name);
        // Relative directories from the command line are resolved once, so a later change of the working directory does not move them.
        return TrimOneSeparator(Path.GetFullPath(value));
    }

    /// <summary>Drops one trailing separator; the root directory stays as it is.</summary>
    static string TrimOneSeparator(string path)
    {
        if (path.Length > 1 && (path[^1] == '/' || path[^1] == Path.DirectorySeparatorChar)) return path[..^1];
        return path;
    }
}
