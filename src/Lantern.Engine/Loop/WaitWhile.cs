namespace Lantern.Engine;

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile : IFrameWait
{
    readonly Func<bool> mCondition;
    public WaitWhile(Func<bool> condition) { mCondition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => mCondition();
}
