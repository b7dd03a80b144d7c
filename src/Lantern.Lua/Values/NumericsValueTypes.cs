using System.Numerics;
using Lantern.Lua;

// The value types every state has (registered by LuaValueTypes itself).
[assembly: LuaValueType(typeof(Vector2))]
[assembly: LuaValueType(typeof(Vector3))]
[assembly: LuaValueType(typeof(Vector4))]
[assembly: LuaValueType(typeof(Quaternion))]
