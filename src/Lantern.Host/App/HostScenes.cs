namespace Lantern.Host;

/// <summary>The host's scenes in the packaged resources; index 0 is the first scene.</summary>
public static class HostScenes
{
    public const string FIRST = "Scenes/Main";

    public static readonly string[] ALL = { FIRST };

    /// <summary>The templates the boot shows before the game's scripts run (a player may read them ahead).</summary>
    public static readonly string[] BOOT_TEMPLATES = { SplashCommand.TEMPLATE, PreloadView.TEMPLATE };
}
