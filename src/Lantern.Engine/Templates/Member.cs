using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// One field of a member table: its template key, its shape, and a getter and setter compiled on
/// first use (fields of structs go through reflection, which writes into the box).
/// </summary>
internal sealed class Member
{
    public readonly string Key;
    public readonly FieldInfo Field;
    public readonly TypeShape Shape;
    Func<object, object> mGet;
    Action<object, object> mSet;

    public Member(string key, FieldInfo field, TypeShape shape)
    {
        Key = key;
        Field = field;
        Shape = shape;
    }

    public Type FieldType => Field.FieldType;

    public object Get(object owner) => (mGet ??= MakeGetter())(owner);

    public void Set(object owner, object value) => (mSet ??= MakeSetter())(owner, value);

    Func<object, object> MakeGetter()
    {
        if (Field.DeclaringType.IsValueType) return Field.GetValue;
        var o = Expression.Parameter(typeof(object), "owner");
        var read = Expression.Field(Expression.Convert(o, Field.DeclaringType), Field);
        return Expression.Lambda<Func<object, object>>(Expression.Convert(read, typeof(object)), o).Compile();
    }

    Action<object, object> MakeSetter()
    {
        if (Field.DeclaringType.IsValueType) return Field.SetValue;
        var o = Expression.Parameter(typeof(object), "owner");
        var v = Expression.Parameter(typeof(object), "value");
        var target = Expression.Field(Expression.Convert(o, Field.DeclaringType), Field);
        return Expression.Lambda<Action<object, object>>(Expression.Assign(target, Expression.Convert(v, Field.FieldType)), o, v).Compile();
    }

    public override string ToString() => Key;
}
