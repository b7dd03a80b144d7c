namespace Lantern.Engine;

/// <summary>The file extensions read as video clips.</summary>
public static class VideoFormats
{
    public static readonly string[] EXTENSIONS = { ".mp4", ".m4v", ".webm", ".mkv", ".mov", ".ogv" };
}
