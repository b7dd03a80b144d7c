using Lantern.Lua;
using Lantern.Lua.Tests.Fixtures;

[assembly: LuaValueType(typeof(Span))]

namespace Lantern.Lua.Tests.Fixtures;

/// <summary>A value type of the tests' own: two floats, the second missing reads 1.</summary>
public struct Span
{
    public float From, To;

    public static readonly LuaValueType TYPE = LuaValueTypes.Register<Span>("Span", LuaValueField.Number("from"), LuaValueField.Number("to", 1f));

    public static Span Of(float from, float to) => new() { From = from, To = to };
}

public static class SpanMath
{
    public static float Length(Span s) => s.To - s.From;
    public static Span Of(float from, float to) => Span.Of(from, to);
}
