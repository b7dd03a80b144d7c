namespace Lantern.Engine;

/// <summary>Keeps a public field out of templates and node copies (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute { }
