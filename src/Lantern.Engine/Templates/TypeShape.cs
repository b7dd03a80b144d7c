using System.Numerics;

namespace Lantern.Engine;

/// <summary>What a field's declared type holds, as far as templates and node copies are concerned.</summary>
internal enum ShapeKind
{
    Unsupported,
    Bool, Integer, Float, Double, Decimal, String, Char, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Array, List, Data,
    NodeRef, ComponentRef, Asset,
    /// <summary>A field of type EngineObject: a node, a component or an asset, told apart by the JSON.</summary>
    ObjectRef,
}

/// <summary>
/// The shape of one type: its kind, the element shape of arrays and lists, the member table of plain
/// data. Made once per type and shared; members point at their shapes directly.
/// </summary>
internal sealed class TypeShape
{
    static readonly Dictionary<Type, TypeShape> mShapes = new();
    // One lock for shapes and member tables: data types may refer to each other, and a Monitor is reentrant.
    internal static readonly object LOCK = new();

    public readonly Type Type;
    public ShapeKind Kind { get; private set; }
    public TypeCode Code { get; private set; }
    public TypeShape Element { get; private set; }
    public MemberTable Members { get; private set; }
    public bool IsFlags { get; private set; }
    public string DisplayName { get; }

    TypeShape(Type type)
    {
        Type = type;
        DisplayName = NameOf(type);
    }

    public static TypeShape Of(Type type)
    {
        lock (LOCK)
        {
            if (mShapes.TryGetValue(type, out var s)) return s;
            s = new TypeShape(type);
            mShapes[type] = s; // before classifying, so self-referencing data types find it
            s.Classify();
            return s;
        }
    }

    public bool IsReference => !Type.IsValueType;

    void Classify()
    {
        var t = Type;
        Code = Type.GetTypeCode(t);
        if (t.IsEnum) { Kind = ShapeKind.Enum; IsFlags = t.IsDefined(typeof(FlagsAttribute), false); return; }
        switch (Code)
        {
            case TypeCode.Boolean: Kind = ShapeKind.Bool; return;
            case TypeCode.SByte: case TypeCode.Byte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.Int32: case TypeCode.UInt32: case TypeCode.Int64: case TypeCode.UInt64:
                Kind = ShapeKind.Integer; return;
            case TypeCode.Single: Kind = ShapeKind.Float; return;
            case TypeCode.Double: Kind = ShapeKind.Double; return;
            case TypeCode.Decimal: Kind = ShapeKind.Decimal; return;
            case TypeCode.String: Kind = ShapeKind.String; return;
            case TypeCode.Char: Kind = ShapeKind.Char; return;
        }
        if (t == typeof(Vector2)) { Kind = ShapeKind.Vector2; return; }
        if (t == typeof(Vector3)) { Kind = ShapeKind.Vector3; return; }
        if (t == typeof(Vector4)) { Kind = ShapeKind.Vector4; return; }
        if (t == typeof(Quaternion)) { Kind = ShapeKind.Quaternion; return; }
        if (t == typeof(Color)) { Kind = ShapeKind.Color; return; }
        if (t == typeof(Rect)) { Kind = ShapeKind.Rect; return; }
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return;
            var e = Of(t.GetElementType());
            if (e.Kind == ShapeKind.Unsupported) return;
            Element = e;
            Kind = ShapeKind.Array;
            return;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = Of(t.GetGenericArguments()[0]);
            if (e.Kind == ShapeKind.Unsupported) return;
            Element = e;
            Kind = ShapeKind.List;
            return;
        }
        if (t == typeof(Node)) { Kind = ShapeKind.NodeRef; return; }
        if (t == typeof(EngineObject)) { Kind = ShapeKind.ObjectRef; return; }
        if (typeof(Component).IsAssignableFrom(t)) { Kind = ShapeKind.ComponentRef; return; }
        if (typeof(Asset).IsAssignableFrom(t)) { Kind = ShapeKind.Asset; return; }
        if (IsPlainData(t))
        {
            Kind = ShapeKind.Data;
            Members = MemberTable.Build(t, false);
        }
    }

    /// <summary>
    /// Classes and structs of the game's own that hold data: not engine objects, delegates,
    /// interfaces or abstract, not generic, not from the runtime's namespaces (those hold state that
    /// their public fields do not describe), and, for classes, with a parameterless constructor.
    /// </summary>
    static bool IsPlainData(Type t)
    {
        if (t.IsInterface || t.IsAbstract || t.IsGenericType || t.IsPointer || t.IsByRef || t.IsPrimitive) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return false;
        var ns = t.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
        if (t.IsValueType) return true;
        return t.IsClass && t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    /// <summary>A type name as the game's C# code spells it: int, float, List&lt;Vector2&gt;, Item[].</summary>
    public static string NameOf(Type t)
    {
        if (t.IsArray) return NameOf(t.GetElementType()) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return name + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">";
        }
        if (t.IsEnum) return t.Name;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.SByte => "sbyte",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 => "int",
            TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long",
            TypeCode.UInt64 => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            TypeCode.Char => "char",
            _ => t == typeof(object) ? "object" : t.Name,
        };
    }
}
