namespace Lantern.Lua;

/// <summary>The run-time classes every state has: type objects and the base of all objects.</summary>
[LuaBinder]
[LuaBind(typeof(object), Name = "System.Object", NoConstructor = true)]
[LuaBind(typeof(Type), Name = "System.Type", Only = new[] { "Name", "FullName", "Namespace", "BaseType", "IsEnum", "IsClass", "IsValueType", "IsAssignableFrom", "IsInstanceOfType", "ToString" })]
public static partial class LuaCoreBindings
{
}
