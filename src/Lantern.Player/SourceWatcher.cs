using System.Diagnostics;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Player;

/// <summary>
/// Reload on save: watches Lua/ and Assets/ of the source tree and, once a burst of changes has been
/// quiet for a moment, restarts the game as ExitGame does (the asset tree packed again first when an
/// asset changed). The file system reports on its own threads; the restart starts between frames.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    // a burst of saves (an editor writes a temporary file, renames it, touches the folder) ends when quiet this long
    const double QUIET_SECONDS = 0.12;
    // a stream of changes that never goes quiet still restarts
    const double LONGEST_WAIT = 0.4;

    readonly List<FileSystemWatcher> mWatchers = new();
    readonly object mLock = new();
    readonly SortedSet<string> mChanged = new(StringComparer.Ordinal);
    readonly Stopwatch mClock = Stopwatch.StartNew();
    readonly Action mOnFrame;
    readonly string mRoot;
    double mFirstAt, mLastAt;
    bool mAssetsChanged;

    public SourceWatcher(string root)
    {
        mRoot = Path.GetFullPath(root).TrimEnd('/');
        foreach (var folder in new[] { SourceTree.LUA_FOLDER, SourceTree.ASSETS_FOLDER })
        {
            var dir = Path.Combine(mRoot, folder);
            if (!Directory.Exists(dir)) continue;
            var watcher = new FileSystemWatcher(dir)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            watcher.Changed += OnEvent;
            watcher.Created += OnEvent;
            watcher.Deleted += OnEvent;
            watcher.Renamed += (s, e) => { Note(e.OldFullPath); Note(e.FullPath); };
            watcher.Error += (_, e) => EngineLog.Error("Watching the source tree failed: " + e.GetException().Message);
            watcher.EnableRaisingEvents = true;
            mWatchers.Add(watcher);
        }
        mOnFrame = OnFrame;
        FrameLoop.InputPhase += mOnFrame;
        EngineLog.Info("Watching the source tree for changes: " + mRoot);
    }

    void OnEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    void Note(string fullPath)
    {
        var rel = Path.GetRelativePath(mRoot, fullPath).Replace('\\', '/');
        // editors' swap and backup files, and hidden folders, are not the game's
        if (rel.Split('/').Any(s => s.StartsWith('.')) || rel.EndsWith('~') || rel.EndsWith(".swp", StringComparison.Ordinal)) return;
        lock (mLock)
        {
            double now = mClock.Elapsed.TotalSeconds;
            if (mChanged.Count == 0) mFirstAt = now;
            mLastAt = now;
            mChanged.Add(rel);
            if (rel.StartsWith(SourceTree.ASSETS_FOLDER + "/", StringComparison.Ordinal)) mAssetsChanged = true;
        }
    }

    void OnFrame()
    {
        string[] changed;
        bool assets;
        lock (mLock)
        {
            if (mChanged.Count == 0) return;
            double now = mClock.Elapsed.TotalSeconds;
            if (now - mLastAt < QUIET_SECONDS && now - mFirstAt < LONGEST_WAIT) return;
            changed = mChanged.ToArray();
            assets = mAssetsChanged;
            mChanged.Clear();
            mAssetsChanged = false;
        }
        Reload(changed, assets);
    }

    void Reload(string[] changed, bool assets)
    {
        // an editor's temporary files come and go within the burst: what is left is what changed
        var left = changed.Where(p => File.Exists(Path.Combine(mRoot, p))).ToArray();
        if (left.Length > 0) changed = left;
        var shown = string.Join(", ", changed.Take(5)) + (changed.Length > 5 ? $" and {changed.Length - 5} more" : "");
        EngineLog.Info("Source changed, restarting: " + shown);
        if (assets)
        {
            try { SourceRun.Repack(); }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                // the game keeps running on the last packed assets until the tree reads again
                EngineLog.Error(ex.Message);
                ScriptErrors.Show(ex.Message);
                return;
            }
        }
        ErrorOverlay.Current?.Close();
        var game = AppFacade.Instance.GetManager<GameManager>()
            ?? throw new InvalidOperationException("the game cannot restart: it has not started (no GameManager)");
        game.ExitGame();
    }

    public void Dispose()
    {
        FrameLoop.InputPhase -= mOnFrame;
        foreach (var w in mWatchers) w.Dispose();
        mWatchers.Clear();
    }
}
