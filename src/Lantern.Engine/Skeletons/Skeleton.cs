namespace Lantern.Engine.Skeletons;

/// <summary>
/// A posed instance of skeleton data: bones (parents before children), slots and their draw order,
/// the skin in use, a tint, and the root's place and scale (a negative scale mirrors).
/// </summary>
public sealed class Skeleton
{
    readonly Bone[] mBones;
    readonly Slot[] mSlots;
    readonly List<Slot> mDrawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data), "a skeleton needs its data");
        mBones = new Bone[data.Bones.Count];
        for (int i = 0; i < mBones.Length; i++)
        {
            var bd = data.Bones[i];
            mBones[i] = new Bone(bd, this, bd.Parent is null ? null : mBones[bd.Parent.Index]);
        }
        mSlots = new Slot[data.Slots.Count];
        for (int i = 0; i < mSlots.Length; i++) mSlots[i] = new Slot(data.Slots[i], mBones[data.Slots[i].BoneData.Index]);
        mDrawOrder = new List<Slot>(mSlots);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => mBones;
    public IReadOnlyList<Slot> Slots => mSlots;
    /// <summary>The slots back to front.</summary>
    public List<Slot> DrawOrder => mDrawOrder;
    public Skin Skin { get; private set; }
    public Color Color = Color.White;
    public float X, Y, ScaleX = 1, ScaleY = 1;

    public Bone RootBone => mBones.Length == 0 ? null : mBones[0];

    public void UpdateWorldTransform()
    {
        for (int i = 0; i < mBones.Length; i++) mBones[i].UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < mBones.Length; i++) mBones[i].SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        mDrawOrder.Clear();
        mDrawOrder.AddRange(mSlots);
        for (int i = 0; i < mSlots.Length; i++) mSlots[i].SetToSetupPose();
    }

    public Bone FindBone(string name)
    {
        foreach (var b in mBones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot FindSlot(string name)
    {
        foreach (var s in mSlots) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>Switches to the named skin; slots showing nothing take the new skin's setup attachment.</summary>
    public void SetSkin(string skinName)
    {
        var skin = Data.FindSkin(skinName) ?? throw new ArgumentException($"skeleton \"{Data.Name}\" has no skin \"{skinName}\"", nameof(skinName));
        SetSkin(skin);
    }

    public void SetSkin(Skin skin)
    {
        Skin = skin;
        foreach (var slot in mSlots)
        {
            var name = slot.Data.AttachmentName;
            if (name is not null) slot.Attachment = GetAttachment(slot.Data.Index, name);
        }
    }

    /// <summary>The named attachment of a slot: from the skin in use, else from the default skin.</summary>
    public Attachment GetAttachment(int slotIndex, string name)
    {
        if (name is null) return null;
        return Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>Shows the named attachment in the slot (null shows nothing).</summary>
    public void SetAttachment(string slotName, string attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"skeleton \"{Data.Name}\" has no slot \"{slotName}\"", nameof(slotName));
        if (attachmentName is null) { slot.Attachment = null; return; }
        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"slot \"{slotName}\" has no attachment \"{attachmentName}\"", nameof(attachmentName));
    }
}
