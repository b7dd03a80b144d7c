namespace Lantern.Engine;

/// <summary>Whole-file writes that a crash cannot leave half done: the old content or the new, never a mix.</summary>
internal static class AtomicFile
{
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Writes a temp file beside <paramref name="path"/>, forces it to disk, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TEMP_SUFFIX;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // Leave no stray temp file behind; the target still holds its previous content.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
