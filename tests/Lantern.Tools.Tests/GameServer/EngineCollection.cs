namespace Lantern.Tools.Tests;

/// <summary>Tests that step the engine's frame loop: its state is process-wide, so they run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public class EngineCollection
{
    public const string NAME = "Lantern engine (game server)";
}
