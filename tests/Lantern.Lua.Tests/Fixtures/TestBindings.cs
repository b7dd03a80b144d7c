using Lantern.Engine;

namespace Lantern.Lua.Tests.Fixtures;

[LuaBinder(GlobalNamespaces = new[] { "Lantern.Lua.Tests.Fixtures" })]
[LuaBind(typeof(EngineObject), NoConstructor = true)]
[LuaBind(typeof(Node))]
[LuaBind(typeof(Component))]
[LuaBind(typeof(Transform))]
[LuaBind(typeof(Behaviour))]
[LuaBind(typeof(Calculator))]
[LuaBind(typeof(ScientificCalculator))]
[LuaBind(typeof(Visible))]
[LuaBind(typeof(Tools), PlainTable = true)]
[LuaBind(typeof(Probe))]
[LuaBind(typeof(IntegerSink))]
[LuaBind(typeof(Chooser))]
[LuaBind(typeof(Shapes))]
public static partial class TestBindings
{
}
