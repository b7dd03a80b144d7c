using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// The fields of a component class (or of a plain data type) that templates set and node copies
/// copy: public instance fields that are not readonly and not [NotSerialized], and non-public fields
/// marked [Serialized], declared in the class and its bases up to the engine's base classes.
/// Fields whose type cannot be held (delegates, dictionaries, interfaces…) are left out and
/// remembered, so that a template naming one gets a clear error.
/// </summary>
internal sealed class MemberTable
{
    static readonly Dictionary<Type, MemberTable> mComponentTables = new();
    const BindingFlags DECLARED = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public readonly Type Type;
    /// <summary>The members, base classes' first, each in declaration order.</summary>
    public readonly Member[] Members;
    readonly Dictionary<string, Member> mByKey = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> mLeftOut;

    /// <summary>A fault in the class's declarations (two fields with one key, a readonly [Serialized] field), or null.</summary>
    public string Error { get; }

    MemberTable(Type type, Member[] members, Dictionary<string, Type> leftOut, string error)
    {
        Type = type;
        Members = members;
        foreach (var m in members) mByKey[m.Key] = m;
        mLeftOut = leftOut;
        Error = error;
    }

    public static MemberTable ForComponent(Type type)
    {
        lock (TypeShape.LOCK)
        {
            if (!mComponentTables.TryGetValue(type, out var table))
            {
                table = Build(type, true);
                mComponentTables[type] = table;
            }
            return table;
        }
    }

    public Member Find(string key) => mByKey.TryGetValue(key, out var m) ? m : null;

    /// <summary>The declared type of a field left out of the table, or null when there is no such field.</summary>
    public Type LeftOutType(string key) => mLeftOut.TryGetValue(key, out var t) ? t : null;

    public IEnumerable<string> Keys => Members.Select(m => m.Key);

    /// <summary>Builds a table; the caller holds <see cref="TypeShape.LOCK"/>.</summary>
    internal static MemberTable Build(Type type, bool component)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !IsStop(t, component); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<Member>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var leftOut = new Dictionary<string, Type>(StringComparer.Ordinal);
        string error = null;
        foreach (var t in chain)
            foreach (var f in t.GetFields(DECLARED))
            {
                var attr = f.GetCustomAttribute<SerializedAttribute>();
                bool take = f.IsPublic ? !f.IsDefined(typeof(NotSerializedAttribute), false) && !f.IsInitOnly : attr is not null;
                if (!take || f.IsLiteral) continue;
                if (f.IsInitOnly)
                {
                    error ??= $"{TypeShape.NameOf(f.DeclaringType)}.{f.Name} is readonly and cannot be [Serialized]";
                    continue;
                }
                string key = attr?.Name ?? KeyOf(f.Name);
                if (!keys.Add(key))
                {
                    error ??= $"{TypeShape.NameOf(type)} has two fields with the key \"{key}\"";
                    continue;
                }
                var shape = typeof(Delegate).IsAssignableFrom(f.FieldType) ? null : TypeShape.Of(f.FieldType);
                if (shape is null || shape.Kind == ShapeKind.Unsupported) { leftOut[key] = f.FieldType; continue; }
                members.Add(new Member(key, f, shape));
            }
        return new MemberTable(type, members.ToArray(), leftOut, error);
    }

    static bool IsStop(Type t, bool component) =>
        t == typeof(object) || t == typeof(ValueType) ||
        (component && (t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject)));

    // An auto-property's backing field "<Speed>k__BackingField" takes the property's name.
    static string KeyOf(string fieldName)
    {
        if (fieldName.Length > 2 && fieldName[0] == '<')
        {
            int end = fieldName.IndexOf('>');
            if (end > 1) return fieldName[1..end];
        }
        return fieldName;
    }
}
