namespace Lantern.Lua;

/// <summary>The value types that scriptkit.lua defines on the Lua side, in the order of the C side's table.</summary>
public enum LuaValueKind
{
    Vector2 = 0,
    Vector3 = 1,
    Vector4 = 2,
    Quaternion = 3,
    Color = 4,
    Rect = 5,
    Ray = 6,
    Bounds = 7,
}
