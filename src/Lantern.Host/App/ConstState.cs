namespace Lantern.Host;

/// <summary>The values behind <see cref="Const"/> in one engine context: a fresh context starts with these.</summary>
internal sealed class ConstState
{
    internal string mOS = "android";
    internal bool mBundleMode = true;
    internal string mAppURI = "";
    internal string mAppVersion = "";
    internal string mAppID = "";
    internal string mAppChannel = "";
    internal int mAppBuild = 1;
    internal bool mIsDebug = true;
    internal bool mIsShowSplash = false;
    internal bool mIsMultiLanguage = true;
}
