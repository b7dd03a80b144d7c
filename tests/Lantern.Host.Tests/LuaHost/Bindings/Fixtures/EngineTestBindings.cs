using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost.Fixtures;

/// <summary>The binding tests' classes that live on the engine (the engine's own come from the host's bindings).</summary>
[LuaBinder(GlobalNamespaces = new[] { "Lantern.Host.Tests.LuaHost.Fixtures" })]
// the engine bases are bound by the host's bindings: Probe takes only its own members
[LuaBind(typeof(Probe), Only = new[] { "value", "Hello" })]
[LuaBind(typeof(Shapes))]
public static partial class EngineTestBindings
{
}
