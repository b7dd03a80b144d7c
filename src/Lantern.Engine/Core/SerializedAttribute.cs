namespace Lantern.Engine;

/// <summary>
/// Marks a non-public field as part of a component's data: templates set it, node copies copy it.
/// Public instance fields take part without the attribute. The optional name is the key used in
/// templates (for backing fields such as mColor exposed as "color").
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
    public SerializedAttribute(string name = null) { Name = name; }
    public string Name { get; }
}
