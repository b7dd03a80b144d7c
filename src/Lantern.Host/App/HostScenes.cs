namespace Lantern.Host;

/// <summary>The host's scenes in the packaged resources; index 0 is the first scene.</summary>
public static class HostScenes
{
    public const string FIRST = "Scenes/Main";

    public static readonly string[] ALL = { FIRST };
}
