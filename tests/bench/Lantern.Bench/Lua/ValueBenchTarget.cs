using System.Numerics;
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Bench;

/// <summary>
/// What the value-type bench calls: each method that takes a value has a twin taking the same
/// floats, and the vector property has a twin method, so the table crossing is the only difference.
/// </summary>
public sealed class ValueBenchTarget
{
    public float Sum;

    public void Floats2(float x, float y) => Sum += x + y;
    public void Vector2(Vector2 v) => Sum += v.X + v.Y;
    public void Floats3(float x, float y, float z) => Sum += x + y + z;
    public void Vector3(Vector3 v) => Sum += v.X + v.Y + v.Z;
    public void Floats4(float r, float g, float b, float a) => Sum += r + g + b + a;
    public void Color(Color c) => Sum += c.r + c.g + c.b + c.a;
    public void Rect(Rect r) => Sum += r.x + r.y + r.width + r.height;

    Vector2 mPosition;
    public Vector2 Position { get => mPosition; set => mPosition = value; }
    public void SetPosition(float x, float y) => mPosition = new Vector2(x, y);
}

[LuaBinder(GlobalNamespaces = new[] { "Lantern.Bench" })]
[LuaBind(typeof(ValueBenchTarget))]
public static partial class ValueBenchBindings
{
}
