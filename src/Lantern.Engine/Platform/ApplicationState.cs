namespace Lantern.Engine;

/// <summary>The application facts and settings of one engine context; <see cref="Application"/> reads the current one.</summary>
internal sealed class ApplicationState
{
    internal const string DEFAULT_IDENTIFIER = "com.lantern.game";
    internal const string DEFAULT_MACHINE_ID_PATH = "/etc/machine-id";

    // Guards the lazily computed values; several threads (log file, workers) read the directories.
    internal readonly object mLock = new();

    internal string mPersistentDataPathSet;
    internal string mPersistentDataPathDefault;
    internal string mPersistentDataPathCreated;
    internal string mStreamingAssetsPath;
    internal string mDataPath;
    internal string mIdentifier = DEFAULT_IDENTIFIER;
    internal string mDeviceUniqueIdentifier;
    internal string mMachineIdPath = DEFAULT_MACHINE_ID_PATH;
    internal string mUserName;
    internal SystemLanguage? mSystemLanguage;
    internal volatile int mTargetFrameRate = -1;
    internal volatile bool mScreenNeverSleeps;
    internal volatile IClipboard mClipboard = new MemoryClipboard();
    internal volatile bool mStreamingAssetsReady;
}
