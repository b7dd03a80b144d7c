/*
 * Each constant is a zero-based index into the lines LangManager splits from a language's
 * localisation file, so READY (12) reads the thirteenth line, and inserting or reordering lines
 * there shifts which text every later constant shows.
 */
namespace Lantern.Host;

/// <summary>The lines of the built-in texts (<see cref="LangManager.GetBuildInText"/>): what the loading screen says.</summary>
public static class BuildInText
{
    public const int LOADING_CONFIG = 0;
    public const int NEWER_BUILD_REQUIRED = 1;
    public const int CONNECTING = 2;
    public const int PLEASE_WAIT = 3;
    public const int BUNDLE_VERSION_CHECKED = 4;
    public const int BUNDLE_VERSION_FAILED = 5;
    public const int DATA_VERSION_CHECKED = 6;
    public const int DATA_VERSION_FAILED = 7;
    public const int DOWNLOADING_BUNDLES = 8;
    public const int BUNDLE_DOWNLOAD_FAILED = 9;
    public const int DOWNLOADING_DATA = 10;
    public const int DATA_DOWNLOAD_FAILED = 11;
    public const int READY = 12;
}
