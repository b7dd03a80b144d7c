/*
 * Supplies the arithmetic that lets one generic Tweener work on numbers, vectors, rotations,
 * colours, rectangles and text. Tweens.To picks the implementation for the value type and the
 * tweener keeps it. Startup uses Add for relative end values, and Apply uses Subtract and Add to
 * shift incremental loops, then Lerp for the value and Snap if snapping is on. The implementations
 * hold no state, so one shared instance of each serves all tweens.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Arithmetic a tweened value type needs: interpolation, the loop increment, whole-unit snapping.</summary>
public interface ITweenMath<T>
{
    /// <summary>
    /// Only the text version clamps t; the others pass it on as it comes, so a t outside 0..1 can
    /// give a value beyond the two ends.
    /// </summary>
    T Lerp(T from, T to, float t);
    /// <summary>
    /// The first argument is the running value and the second the change, an order that matters for
    /// rotations and text.
    /// </summary>
    T Add(T a, T b);
    /// <summary>
    /// Called as Subtract(end, start) to get the change that each further incremental loop adds.
    /// </summary>
    T Subtract(T a, T b);
    T Snap(T value);
}

internal sealed class FloatMath : ITweenMath<float>
{
    public static readonly FloatMath I = new();
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Subtract(float a, float b) => a - b;
    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public float Snap(float v) => MathF.Round(v);
}

internal sealed class DoubleMath : ITweenMath<double>
{
    public static readonly DoubleMath I = new();
    public double Lerp(double a, double b, float t) => a + (b - a) * t;
    public double Add(double a, double b) => a + b;
    public double Subtract(double a, double b) => a - b;
    public double Snap(double v) => System.Math.Round(v);
}

internal sealed class IntMath : ITweenMath<int>
{
    public static readonly IntMath I = new();
    /// <summary>
    /// Rounds instead of truncating, so 0 to 10 at t = 0.99 already gives 10, not 9.
    /// </summary>
    public int Lerp(int a, int b, float t) => (int)System.Math.Round(a + (double)(b - a) * t);
    public int Add(int a, int b) => a + b;
    public int Subtract(int a, int b) => a - b;
    /// <summary>
    /// Integer values are whole already, so snapping changes nothing.
    /// </summary>
    public int Snap(int v) => v;
}

internal sealed class LongMath : ITweenMath<long>
{
    public static readonly LongMath I = new();
    public long Lerp(long a, long b, float t) => (long)System.Math.Round(a + (double)(b - a) * t);
    public long Add(long a, long b) => a + b;
    public long Subtract(long a, long b) => a - b;
    public long Snap(long v) => v;
}

internal sealed class UIntMath : ITweenMath<uint>
{
    public static readonly UIntMath I = new();
    /// <summary>
    /// Widening b to double before subtracting keeps a falling range from wrapping: 10 to 4 at t =
    /// 0.5 is 10 - 3 = 7. Max stops a negative result from reaching the unsigned cast: 2 to 10 at t
    /// = -0.5 gives -2, set as 0.
    /// </summary>
    public uint Lerp(uint a, uint b, float t) => (uint)System.Math.Max(0, System.Math.Round(a + ((double)b - a) * t));
    public uint Add(uint a, uint b) => a + b;
    /// <summary>
    /// A falling change wraps round in unchecked arithmetic, and Add wraps it back: 90 - 100 added
    /// to 100 is 90 again.
    /// </summary>
    public uint Subtract(uint a, uint b) => a - b;
    public uint Snap(uint v) => v;
}

internal sealed class ULongMath : ITweenMath<ulong>
{
    public static readonly ULongMath I = new();
    /// <summary>
    /// Guards against wrapping and negative results in the same way as the uint version.
    /// </summary>
    public ulong Lerp(ulong a, ulong b, float t) => (ulong)System.Math.Max(0, System.Math.Round(a + ((double)b - a) * t));
    public ulong Add(ulong a, ulong b) => a + b;
    public ulong Subtract(ulong a, ulong b) => a - b;
    public ulong Snap(ulong v) => v;
}

internal sealed class Vector2Math : ITweenMath<Vector2>
{
    public static readonly Vector2Math I = new();
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal sealed class Vector3Math : ITweenMath<Vector3>
{
    public static readonly Vector3Math I = new();
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal sealed class Vector4Math : ITweenMath<Vector4>
{
    public static readonly Vector4Math I = new();
    public Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    public Vector4 Snap(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
}

internal sealed class QuaternionMath : ITweenMath<Quaternion>
{
    public static readonly QuaternionMath I = new();
    /// <summary>
    /// Slerp turns along the shorter arc at an even rate, unlike the component-wise Lerp of the
    /// vector types.
    /// </summary>
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    /// <summary>
    /// In a System.Numerics product the right factor acts first, so this is rotation a followed by
    /// rotation b.
    /// </summary>
    public Quaternion Add(Quaternion a, Quaternion b) => b * a;
    public Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Inverse(b) * a;
    /// <summary>
    /// Rotations come back unrounded, so SetSnapping has no effect on them.
    /// </summary>
    public Quaternion Snap(Quaternion v) => v;
}

internal sealed class ColorMath : ITweenMath<Color>
{
    public static readonly ColorMath I = new();
    public Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    /// <summary>
    /// Alpha is added like the other channels, so a relative end value that should leave the
    /// opacity alone needs alpha 0.
    /// </summary>
    public Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public Color Snap(Color v) => v;
}

internal sealed class RectMath : ITweenMath<Rect>
{
    public static readonly RectMath I = new();
    /// <summary>
    /// Position and size move independently, as four separate numbers.
    /// </summary>
    public Rect Lerp(Rect a, Rect b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.width + (b.width - a.width) * t, a.height + (b.height - a.height) * t);
    public Rect Add(Rect a, Rect b) => new(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height);
    public Rect Subtract(Rect a, Rect b) => new(a.x - b.x, a.y - b.y, a.width - b.width, a.height - b.height);
    public Rect Snap(Rect v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.width), MathF.Round(v.height));
}

/// <summary>A text tween types out the target text: the start text is replaced character by character.</summary>
internal sealed class StringMath : ITweenMath<string>
{
    public static readonly StringMath I = new();
    public string Lerp(string a, string b, float t)
    {
        // Null on either side is replaced first, so that Length and Substring cannot throw.
        a ??= ""; b ??= "";
        // The number of target characters typed so far; clamping t keeps it within b for
        // Substring. From "abcd" to "XY" at t = 0.5 it is 1, which gives "Xbcd".
        int shown = (int)MathF.Round(System.Math.Clamp(t, 0f, 1f) * b.Length);
        // Once all of b is shown, the rest of a longer start text is dropped at once: "abcd" ends
        // as "XY", not "XYcd".
        return shown >= b.Length ? b : b.Substring(0, shown) + (a.Length > shown ? a.Substring(shown) : "");
    }
    /// <summary>
    /// Text is replaced, not joined: a relative text tween ends at the given text itself, and
    /// incremental loops after the first show the end text throughout.
    /// </summary>
    public string Add(string a, string b) => b;
    public string Subtract(string a, string b) => a;
    public string Snap(string v) => v;
}
