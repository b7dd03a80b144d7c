namespace Lantern.Lua;

/// <summary>
/// Marks a static partial class whose <see cref="LuaBindAttribute"/> lines list the classes to bind.
/// The source generator adds <c>public static void Register(LuaState state)</c> to it: the glue of
/// every listed class, registered in list order, then linked to base classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LuaBinderAttribute : Attribute
{
    /// <summary>Namespaces whose classes become global tables ("Const"); others sit in namespace tables ("Lantern.Engine.Node").</summary>
    public string[] GlobalNamespaces { get; set; }
}
