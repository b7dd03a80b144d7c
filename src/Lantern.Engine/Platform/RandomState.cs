namespace Lantern.Engine;

/// <summary>The random generator of one engine context, behind its lock (scripts and workers draw from it).</summary>
internal sealed class RandomState
{
    internal readonly object mLock = new();
    internal Random mRandom = new();
}
