namespace Lantern.Tools;

/// <summary>
/// The faults a content server injects, one per target. A target starting with "/" is a URL path
/// ("/1.0.0/config.txt"); any other target is a file name and matches every path ending in it
/// ("index.ab"). An exact path wins over a file name. Safe to change from any thread while serving.
/// </summary>
public sealed class FaultSwitches
{
    sealed class Entry
    {
        public Fault Fault;
        public int Left;
        public CancellationTokenSource Cleared = new();
    }

    readonly object mLock = new();
    readonly Dictionary<string, Entry> mFaults = new(StringComparer.Ordinal);

    public void Set(string target, Fault fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        ArgumentNullException.ThrowIfNull(fault);
        lock (mLock)
        {
            if (mFaults.TryGetValue(target, out var old)) old.Cleared.Cancel();
            mFaults[target] = new Entry { Fault = fault, Left = fault.Times };
        }
    }

    /// <summary>Sets a fault written as TARGET=FAULT ("/1.0.0/config.txt=500", "index.ab=truncatex1").</summary>
    /// <exception cref="FormatException">Not TARGET=FAULT.</exception>
    public void Set(string targetAndFault)
    {
        int eq = targetAndFault?.LastIndexOf('=') ?? -1;
        if (eq <= 0) throw new FormatException($"\"{targetAndFault}\" is not PATH=FAULT");
        Set(targetAndFault[..eq], Fault.Parse(targetAndFault[(eq + 1)..]));
    }

    /// <summary>Removes one fault; a stall it holds ends and the request is then served.</summary>
    public bool Clear(string target)
    {
        lock (mLock)
        {
            if (!mFaults.Remove(target, out var e)) return false;
            e.Cleared.Cancel();
            return true;
        }
    }

    public void ClearAll()
    {
        lock (mLock)
        {
            foreach (var e in mFaults.Values) e.Cleared.Cancel();
            mFaults.Clear();
        }
    }

    /// <summary>The faults set, with the number of requests each still applies to (0: until cleared).</summary>
    public IReadOnlyList<(string Target, Fault Fault, int Left)> List()
    {
        lock (mLock) return mFaults.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (f.Key, f.Value.Fault, f.Value.Left)).ToList();
    }

    /// <summary>The fault for a request to <paramref name="path"/>, counted as used; null when none applies.</summary>
    internal (Fault Fault, CancellationToken Cleared) Take(string path)
    {
        lock (mLock)
        {
            var name = path[(path.LastIndexOf('/') + 1)..];
            string key = mFaults.ContainsKey(path) ? path : name.Length > 0 && mFaults.ContainsKey(name) ? name : null;
            if (key is null) return (null, default);
            var e = mFaults[key];
            if (e.Fault.Times > 0 && --e.Left == 0) mFaults.Remove(key);
            return (e.Fault, e.Cleared.Token);
        }
    }
}
