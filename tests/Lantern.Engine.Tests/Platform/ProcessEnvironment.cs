namespace Lantern.Engine.Tests.Platform;

/// <summary>Tests that change the process's environment variables run alone.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string NAME = "process environment";
}
