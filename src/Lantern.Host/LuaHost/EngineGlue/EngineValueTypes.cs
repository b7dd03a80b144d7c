using Lantern.Engine;
using Lantern.Host;
using Lantern.Lua;

// The engine's value types cross as scriptkit values, not as objects.
[assembly: LuaValueType(typeof(Color))]
[assembly: LuaValueType(typeof(Rect))]
[assembly: LuaValueType(typeof(Ray))]
[assembly: LuaValueType(typeof(Bounds))]

namespace Lantern.Host;

/// <summary>The engine's value types in the registry of the binding layer, with the fields scriptkit.lua gives them.</summary>
public static class EngineValueTypes
{
    public static readonly LuaValueType Color = LuaValueTypes.Register<Color>("Color",
        LuaValueField.Number("r"), LuaValueField.Number("g"), LuaValueField.Number("b"), LuaValueField.Number("a", 1f));

    public static readonly LuaValueType Rect = LuaValueTypes.Register<Rect>("Rect",
        LuaValueField.Number("x"), LuaValueField.Number("y"), LuaValueField.Number("width"), LuaValueField.Number("height"));

    public static readonly LuaValueType Ray = LuaValueTypes.Register<Ray>("Ray",
        LuaValueField.Value("origin", LuaValueTypes.Vector3), LuaValueField.Value("direction", LuaValueTypes.Vector3));

    public static readonly LuaValueType Bounds = LuaValueTypes.Register<Bounds>("Bounds",
        LuaValueField.Value("center", LuaValueTypes.Vector3), LuaValueField.Value("size", LuaValueTypes.Vector3));

    /// <summary>Every engine value type, for a state to open.</summary>
    public static readonly LuaValueType[] ALL = { Color, Rect, Ray, Bounds };
}
