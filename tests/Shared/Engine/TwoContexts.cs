using Lantern.Engine;

namespace Lantern.Testing;

/// <summary>Two fresh engine contexts, the first one entered; both are disposed after the test.</summary>
public abstract class TwoContexts : IDisposable
{
    protected readonly EngineContext mA = EngineContext.Create();
    protected readonly EngineContext mB = EngineContext.Create();

    protected TwoContexts() => EngineContext.Enter(mA);

    public void Dispose()
    {
        EngineContext.Enter(null);
        mA.Dispose();
        mB.Dispose();
    }

    /// <summary>
    /// Checks that a piece of state belongs to the context: fresh in a new one, changed only in
    /// the context that changed it, and fresh again after <see cref="Runtime.Reset"/>.
    /// </summary>
    protected void AssertKeptPerContext(Action change, Func<bool> isFresh)
    {
        Assert.True(isFresh(), "a new context starts fresh");
        change();
        Assert.False(isFresh());

        EngineContext.Enter(mB);
        Assert.True(isFresh(), "another context does not see the change");
        EngineContext.Enter(mA);
        Assert.False(isFresh(), "the change stays with its context");

        Runtime.Reset();
        Assert.True(mA.IsDisposed);
        Assert.True(isFresh(), "after a reset it is back to its start");
    }
}
