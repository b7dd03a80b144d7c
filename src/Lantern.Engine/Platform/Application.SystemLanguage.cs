namespace Lantern.Engine;

public static partial class Application
{
    /// <summary>The device language, from LC_ALL / LC_MESSAGES / LANG; the player's --language option sets it.</summary>
    public static SystemLanguage SystemLanguage
    {
        get { var a = A; lock (a.mLock) return a.mSystemLanguage ??= LocaleLanguage.FromEnvironment(Environment.GetEnvironmentVariable); }
        set { var a = A; lock (a.mLock) a.mSystemLanguage = value; }
    }
}
