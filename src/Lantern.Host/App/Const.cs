using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// Application-wide settings: build constants, the values read from "Setting.xml" and the remote
/// config at boot, and every path and URL, recomputed on each read from the current values.
/// The values belong to the current engine context and are main-thread state; scripts read and
/// write them. Not a static class: scripts may construct it ("Const.New()"), though every member
/// is static.
/// </summary>
public class Const
{
    static ConstState S => EngineContext.Current.Get<ConstState>();

    /// <summary>Platform folder name inside the bundle server URL.</summary>
    public static string OS { get => S.mOS; set => S.mOS = value; }

    /// <summary>True: assets and scripts come from bundles and the hot update runs; false: development set-up.</summary>
    public static bool BundleMode { get => S.mBundleMode; set => S.mBundleMode = value; }

    public const string VersionName = "version.txt";
    public const string XVersionName = "xversion.txt";
    public const int FPS = 60;

    /// <summary>Server root ("server" in Setting.xml).</summary>
    public static string AppURI { get => S.mAppURI; set => S.mAppURI = value; }
    public static string AppVersion { get => S.mAppVersion; set => S.mAppVersion = value; }
    public static string AppID { get => S.mAppID; set => S.mAppID = value; }
    public static string AppChannel { get => S.mAppChannel; set => S.mAppChannel = value; }
    public static int AppBuild { get => S.mAppBuild; set => S.mAppBuild = value; }

    /// <summary>While true information messages are logged; the remote config's "DEBUG" sets it.</summary>
    public static bool IsDebug { get => S.mIsDebug; set => S.mIsDebug = value; }
    public static bool IsShowSplash { get => S.mIsShowSplash; set => S.mIsShowSplash = value; }
    public static bool IsMultiLanguage { get => S.mIsMultiLanguage; set => S.mIsMultiLanguage = value; }

    /// <summary>Download cache of this application version, so a new version never reads an older one's files.</summary>
    public static string CachePath => Application.PersistentDataPath + "/cache/" + AppVersion + "/";

    public static string DataPath => Application.PersistentDataPath + "/data/";

    public static string AssetsPath => Application.StreamingAssetsPath + "/ab/";

    public static string SettingPath => Application.StreamingAssetsPath + "/Setting.xml";

    public static string ConfigPath => AppURI + "/" + AppVersion + "/config.txt";

    /// <summary>"ASSET" is expected to end with "/", giving e.g. ASSET + "android/".</summary>
    public static string AssetBundleURI => Config.Get("ASSET") + OS + "/";

    public static string DataURI => Config.Get("DATA", Config.Get("ASSET") + "data/");

    public static bool Is32Bit => Application.PointerSize != 8;
}
