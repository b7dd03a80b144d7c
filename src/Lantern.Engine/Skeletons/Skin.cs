namespace Lantern.Engine.Skeletons;

/// <summary>A set of attachments by slot and name; the skeleton looks in its skin, then in the default one.</summary>
public sealed class Skin
{
    readonly Dictionary<(int slot, string name), Attachment> mAttachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public void SetAttachment(int slotIndex, string name, Attachment attachment) => mAttachments[(slotIndex, name)] = attachment;

    public Attachment GetAttachment(int slotIndex, string name) =>
        name is not null && mAttachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public int Count => mAttachments.Count;

    public override string ToString() => Name;
}
