/*
 * Supplies the host types that the tests bind and call from Lua: a class with many kinds of
 * members, a derived class, a base that folds into its child, an enum and a static class. The
 * bodies do just enough for a result to show which overload ran and which arguments arrived. The
 * echo methods return their input unchanged, so a caller sees the conversion in both directions.
 * Instances hold their own state, but created and Mode are shared by the whole process.
 */
using System.Numerics;

namespace Lantern.Lua.Tests.Fixtures;

/// <summary>A host class with every kind of member the glue handles (engine members: the host tests' part).</summary>
public partial class Calculator
{
    public const int LIMIT = 99;
    public const string LABEL = "calc";
    /// <summary>
    /// Goes up by one with each construction, derived objects included; the new value becomes that
    /// object's serial, so the first gets 1.
    /// </summary>
    public static int created;
    public static string Mode { get; set; } = "fast";
    public static readonly string Version = "1.0";

    public float scale = 1f;
    public string name;
    public readonly int serial;
    public Action<int> onResult;
    public Func<int, int> transform;
    public LuaFunctionRef onDone;
    public object data;
    public byte[] blob;

    public Calculator() { serial = ++created; }
    /// <summary>
    /// Chains to the parameterless constructor so that named objects take a serial too.
    /// </summary>
    public Calculator(string name) : this() { this.name = name; }

    public int Count { get; set; }
    public float Total { get; private set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public float Mul(float a, float b, float c) => a * b * c * scale;
    public long AddLong(long a, long b) => a + b;
    public double Half(double v) => v / 2;
    public static int Add(int a, int b) => a + b;
    public static string Join(string a, string b) => a + b;

    // overloads picked by type
    public string Describe(int v) => "int:" + v;
    /// <summary>
    /// Invariant culture keeps the decimal point, so 2.5 gives float:2.5 under any system locale.
    /// </summary>
    public string Describe(float v) => "float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string v) => "string:" + v;
    public string Describe(Vector3 v) => "vector3";
    public string Describe(int a, int b) => "two:" + (a + b);

    // default arguments
    public string Play(string path, float volume = 1f, float delay = 0f) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path}|{volume}|{delay}");

    public void Fail(string message) => throw new InvalidOperationException(message);

    public void Report(int v) => onResult?.Invoke(v);
    /// <summary>
    /// transform must be set before this is called, whereas Report does nothing while onResult is
    /// null.
    /// </summary>
    public int Apply(int v) => transform(v);
    /// <summary>
    /// The pattern turns away both null and a reference that is no longer alive.
    /// </summary>
    public void Finish() { if (onDone is { IsAlive: true }) onDone.Call(this); }

    public byte[] Echo(byte[] bytes) => bytes;
    public string EchoString(string s) => s;
    public object EchoAny(object o) => o;
    public Vector2 Flip(Vector2 v) => new(v.Y, v.X);
    public Vector4 Double(Vector4 v) => v * 2;
    public Calculator Self() => this;
    public Calculator Other() => new Calculator("other");
    /// <summary>
    /// Counts from 1, so Range(3) holds 1, 2, 3; zero gives an empty array.
    /// </summary>
    public int[] Range(int n) { var a = new int[n]; for (int i = 0; i < n; i++) a[i] = i + 1; return a; }
    public int Sum(int[] values) { int s = 0; foreach (var v in values) s += v; return s; }
    public string Kind(Type t) => t?.Name ?? "none";
    /// <summary>
    /// The modulo wraps the week: Sunday is 6, and (6 + 1) % 7 is 0, Monday.
    /// </summary>
    public Weekday Next(Weekday d) => (Weekday)(((int)d + 1) % 7);

    public override string ToString() => "Calculator(" + (name ?? serial.ToString()) + ")";
}

public enum Weekday { Monday, Tuesday, Wednesday, Thursday, Friday, Saturday, Sunday }

/// <summary>A derived class: members of the base are reachable through it.</summary>
public class ScientificCalculator : Calculator
{
    public double Power(double x, double y) => Math.Pow(x, y);
}

/// <summary>A base that is not bound: its members fold into the bound derived class.</summary>
public class HiddenBase
{
    public int hidden = 7;
    public int Twice(int v) => v * 2;
}

public class Visible : HiddenBase
{
    public int own = 1;
}

public static class Tools
{
    public static int Square(int v) => v * v;
}
