/*
 * Offers integer members from sbyte to ulong whose methods mostly return their argument unchanged,
 * and overload sets whose returned text tells which signature was picked.
 */
namespace Lantern.Lua.Tests.Fixtures;

/// <summary>Integer parameters, fields and properties of every width.</summary>
public class IntegerSink
{
    public byte small;
    public uint wide;
    public ushort Port { get; set; }
    public static short level;

    public static sbyte SByte(sbyte v) => v;
    public static byte Byte(byte v) => v;
    public static short Int16(short v) => v;
    public static ushort UInt16(ushort v) => v;
    public static int Int32(int v) => v;
    public static uint UInt32(uint v) => v;
    public static long Int64(long v) => v;
    public static ulong UInt64(ulong v) => v;
    public static int Sum(int[] values) { int s = 0; foreach (var v in values) s += v; return s; }
}

/// <summary>Overloads told apart by the kind of number they take.</summary>
public static class Chooser
{
    public static string Pick(int v) => "int";
    public static string Pick(float v) => "float";
    public static string Wide(long v) => "long";
    public static string Wide(double v) => "double";
    public static string WholeOnly(int v) => "int";
    public static string WholeOnly(string v) => "string";
    public static string FloatOnly(float v) => "float";
    public static string FloatOnly(string v) => "string";
    /// <summary>
    /// A value such as 300 fits only int, as a byte ends at 255, while 5 fits both.
    /// </summary>
    public static string Small(byte v) => "byte";
    public static string Small(int v) => "int";
    public static string Day(Weekday d) => "enum";
    public static string Day(double v) => "double";
    /// <summary>
    /// With (1, 2.5) only this form fits, because 2.5 has no integer value; (2.5, 1) fits only the
    /// other, and two whole numbers can be converted to either.
    /// </summary>
    public static string Mixed(int a, float b) => "int,float";
    public static string Mixed(float a, int b) => "float,int";
    /// <summary>
    /// duration is a float in both forms, so only the delegates and end can tell them apart.
    /// </summary>
    public static string Fade(Func<int> get, Action<int> set, int end, float duration) => "int";
    public static string Fade(Func<float> get, Action<float> set, float end, float duration) => "float";
}
