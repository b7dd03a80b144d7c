/*
 * Answers how long one animation mixes into another; AnimationState asks when it creates a track
 * entry, so later changes leave existing entries alone.
 */
namespace Lantern.Engine.Skeletons;

/// <summary>Mix durations between animations: a default, and durations set for pairs (from, to).</summary>
public sealed class AnimationStateData
{
    /// <summary>
    /// Animation defines no equality of its own, so pairs match by instance, not by name.
    /// </summary>
    readonly Dictionary<(Animation, Animation), float> mMixes = new();

    public AnimationStateData(SkeletonData skeletonData)
    {
        SkeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData), "mix data needs its skeleton data");
    }

    public SkeletonData SkeletonData { get; }
    public float DefaultMix;

    public void SetMix(string fromName, string toName, float duration) =>
        SetMix(Find(fromName), Find(toName), duration);

    public void SetMix(Animation from, Animation to, float duration) => mMixes[(from, to)] = duration;

    /// <summary>
    /// A stored 0 still beats the default: with DefaultMix 0.2 and (a, b) set to 0, a to b gives 0
    /// but b to a gives 0.2.
    /// </summary>
    public float GetMix(Animation from, Animation to) =>
        from is not null && to is not null && mMixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    Animation Find(string name) => SkeletonData.FindAnimation(name)
        ?? throw new ArgumentException($"skeleton \"{SkeletonData.Name}\" has no animation \"{name}\"", nameof(name));
}
