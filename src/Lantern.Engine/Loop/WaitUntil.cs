namespace Lantern.Engine;

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : IFrameWait
{
    readonly Func<bool> mCondition;
    public WaitUntil(Func<bool> condition) { mCondition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => !mCondition();
}
