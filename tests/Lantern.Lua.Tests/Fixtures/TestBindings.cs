namespace Lantern.Lua.Tests.Fixtures;

[LuaBinder(GlobalNamespaces = new[] { "Lantern.Lua.Tests.Fixtures" })]
[LuaBind(typeof(Calculator))]
[LuaBind(typeof(ScientificCalculator))]
[LuaBind(typeof(Visible))]
[LuaBind(typeof(Tools), PlainTable = true)]
[LuaBind(typeof(IntegerSink))]
[LuaBind(typeof(Chooser))]
[LuaBind(typeof(Kit.Gauge))]
[LuaBind(typeof(SpanMath))]
public static partial class TestBindings
{
}
