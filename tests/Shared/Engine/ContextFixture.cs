using Lantern.Engine;

namespace Lantern.Testing;

/// <summary>
/// Gives every test an engine context of its own, so test classes run side by side: the constructor
/// enters a fresh context before the class's own constructor runs, and <see cref="Dispose"/>
/// disposes the context the test ends in.
/// </summary>
public abstract class ContextFixture : IDisposable
{
    protected ContextFixture() => EngineContext.Enter(EngineContext.Create());

    public virtual void Dispose() => EngineContext.Current.Dispose();
}
