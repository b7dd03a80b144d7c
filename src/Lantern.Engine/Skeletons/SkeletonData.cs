namespace Lantern.Engine.Skeletons;

/// <summary>
/// Everything read from a skeleton export, shared by every skeleton made from it: bones (parents
/// first), slots in setup draw order, skins, events and animations.
/// </summary>
public sealed class SkeletonData
{
    internal readonly List<BoneData> mBones = new();
    internal readonly List<SlotData> mSlots = new();
    internal readonly List<Skin> mSkins = new();
    internal readonly List<EventData> mEvents = new();
    internal readonly List<Animation> mAnimations = new();

    public string Name { get; internal set; }
    /// <summary>The editor version the export names ("3.8.99", "4.1.23"), or null.</summary>
    public string Version { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    public IReadOnlyList<BoneData> Bones => mBones;
    public IReadOnlyList<SlotData> Slots => mSlots;
    public IReadOnlyList<Skin> Skins => mSkins;
    public Skin DefaultSkin { get; internal set; }
    public IReadOnlyList<EventData> Events => mEvents;
    public IReadOnlyList<Animation> Animations => mAnimations;

    /// <summary>What the reader left out (attachment and timeline kinds it does not draw), one entry each; empty when nothing was.</summary>
    public IReadOnlyList<string> Skipped { get; internal set; } = Array.Empty<string>();

    /// <summary>Reads a skeleton export (JSON) whose region attachments take their pictures from <paramref name="atlas"/>.</summary>
    public static SkeletonData FromJson(string json, Atlas atlas, float scale = 1f, string name = "skeleton") =>
        SkeletonJson.Read(json, atlas, scale, name);

    public BoneData FindBone(string name) => mBones.Find(b => b.Name == name);
    public SlotData FindSlot(string name) => mSlots.Find(s => s.Name == name);
    public Skin FindSkin(string name) => mSkins.Find(s => s.Name == name);
    public EventData FindEvent(string name) => mEvents.Find(e => e.Name == name);
    public Animation FindAnimation(string name) => mAnimations.Find(a => a.Name == name);

    public override string ToString() => Name;
}
