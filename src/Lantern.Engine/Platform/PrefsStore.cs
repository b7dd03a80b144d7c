using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// The stored preferences of one engine context (<see cref="Prefs"/> works on the current one):
/// loaded from the persistent data directory on first use; every change is written at once, atomically.
/// </summary>
internal sealed class PrefsStore
{
    readonly object mLock = new();
    readonly Dictionary<string, object> mValues = new(StringComparer.Ordinal);
    string mFilePath;

    /// <summary>The stored int, or <paramref name="def"/> when the key is absent or holds a string.</summary>
    internal int GetInt(string key, int def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            EnsureLoaded();
            return mValues.TryGetValue(key, out var value) && value is int i ? i : def;
        }
    }

    /// <summary>The stored string, or <paramref name="def"/> when the key is absent or holds an int.</summary>
    internal string GetString(string key, string def = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            EnsureLoaded();
            return mValues.TryGetValue(key, out var value) && value is string s ? s : def;
        }
    }

    internal void SetInt(string key, int value) => Set(key, value);

    internal void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    internal bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            EnsureLoaded();
            return mValues.ContainsKey(key);
        }
    }

    internal void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            EnsureLoaded();
            if (!mValues.Remove(key, out var old)) return;
            try { Save(); }
            catch { mValues[key] = old; throw; }
        }
    }

    internal void DeleteAll()
    {
        lock (mLock)
        {
            EnsureLoaded();
            if (mValues.Count == 0) return;
            var old = new Dictionary<string, object>(mValues, StringComparer.Ordinal);
            mValues.Clear();
            try { Save(); }
            catch { foreach (var (key, value) in old) mValues[key] = value; throw; }
        }
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            EnsureLoaded();
            var had = mValues.TryGetValue(key, out var old);
            if (had && old.Equals(value)) return;
            mValues[key] = value;
            // A value that could not be stored is not kept in memory either.
            try { Save(); }
            catch
            {
                if (had) mValues[key] = old; else mValues.Remove(key);
                throw;
            }
        }
    }

    // The file is bound at first use: the persistent directory is settled by then.
    void EnsureLoaded()
    {
        if (mFilePath != null) return;
        var path = Application.PersistentDataPath + "/" + Prefs.FILE_NAME;
        mValues.Clear();
        if (File.Exists(path))
        {
            var bytes = File.ReadAllBytes(path);
            try
            {
                Parse(bytes, mValues);
            }
            catch (FormatException ex)
            {
                mValues.Clear();
                File.Move(path, path + Prefs.DAMAGED_SUFFIX, overwrite: true);
                EngineLog.Warning("Damaged prefs file, starting empty and keeping it as " + Prefs.FILE_NAME + Prefs.DAMAGED_SUFFIX + ": " + path + " (" + ex.Message + ")");
            }
        }
        mFilePath = path;
    }

    static void Parse(byte[] bytes, Dictionary<string, object> into)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new FormatException(ex.Message, ex);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("expected a JSON object, found " + document.RootElement.ValueKind);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.String) into[property.Name] = value.GetString();
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) into[property.Name] = i;
                else throw new FormatException("key \"" + property.Name + "\" holds neither an int nor a string");
            }
        }
    }

    void Save()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in mValues)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        // The directory may have been removed while the game ran.
        Directory.CreateDirectory(Path.GetDirectoryName(mFilePath));
        AtomicFile.WriteAllBytes(mFilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
