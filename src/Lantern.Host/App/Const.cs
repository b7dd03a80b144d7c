namespace Lantern.Host;

/// <summary>
/// Application-wide settings: build constants, the values read from "Setting.xml" and the remote
/// config at boot, and every path and URL, recomputed on each read from the current values.
/// Plain static state of the main thread. Fields are public so scripts can read and write them.
/// Not a static class: scripts may construct it ("Const.New()"), though every member is static.
/// </summary>
public class Const
{
    /// <summary>Platform folder name inside the bundle server URL.</summary>
    public static string OS = "android";

    /// <summary>True: assets and scripts come from bundles and the hot update runs; false: development set-up.</summary>
    public static bool BundleMode = true;

    public const string VersionName = "version.txt";
    public const string XVersionName = "xversion.txt";
    public const int FPS = 60;

    /// <summary>Server root ("server" in Setting.xml).</summary>
    public static string AppURI = "";
    public static string AppVersion = "";
    public static string AppID = "";
    public static string AppChannel = "";
    public static int AppBuild = 1;

    /// <summary>While true information messages are logged; the remote config's "DEBUG" sets it.</summary>
    public static bool IsDebug = true;
    public static bool IsShowSplash = false;
    public static bool IsMultiLanguage = true;

    /// <summary>Download cache of this application version, so a new version never reads an older one's files.</summary>
    public static string CachePath => Lantern.Engine.Application.PersistentDataPath + "/cache/" + AppVersion + "/";

    public static string DataPath => Lantern.Engine.Application.PersistentDataPath + "/data/";

    public static string AssetsPath => Lantern.Engine.Application.StreamingAssetsPath + "/ab/";

    public static string SettingPath => Lantern.Engine.Application.StreamingAssetsPath + "/Setting.xml";

    public static string ConfigPath => AppURI + "/" + AppVersion + "/config.txt";

    /// <summary>"ASSET" is expected to end with "/", giving e.g. ASSET + "android/".</summary>
    public static string AssetBundleURI => Config.Get("ASSET") + OS + "/";

    public static string DataURI => Config.Get("DATA", Config.Get("ASSET") + "data/");

    public static bool Is32Bit => Lantern.Engine.Application.PointerSize != 8;

    /// <summary>Puts every field back to its start-up value.</summary>
    internal static void ResetForTests()
    {
        OS = "android";
        BundleMode = true;
        AppURI = "";
        AppVersion = "";
        AppID = "";
        AppChannel = "";
        AppBuild = 1;
        IsDebug = true;
        IsShowSplash = false;
        IsMultiLanguage = true;
    }
}
