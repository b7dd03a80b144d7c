namespace Lantern.Engine;

public static partial class Application
{
    static SystemLanguage? mSystemLanguage;

    /// <summary>The device language, from LC_ALL / LC_MESSAGES / LANG; the player's --language option sets it.</summary>
    public static SystemLanguage SystemLanguage
    {
        get { lock (mLock) return mSystemLanguage ??= LocaleLanguage.FromEnvironment(Environment.GetEnvironmentVariable); }
        set { lock (mLock) mSystemLanguage = value; }
    }
}
