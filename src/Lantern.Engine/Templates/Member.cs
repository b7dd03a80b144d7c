using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// One field of a member table: its template key, its shape, and its getter and setter. They start
/// as reflection, which costs nothing to set up: compiling an accessor costs as much as thousands
/// of reflected reads, and the boot's templates read each field a few times. A member read or
/// written <see cref="COMPILE_AFTER"/> times gets a compiled accessor (fields of structs stay on
/// reflection, which writes into the box).
/// </summary>
internal sealed class Member
{
    internal const int COMPILE_AFTER = 64;

    public readonly string Key;
    public readonly FieldInfo Field;
    public readonly TypeShape Shape;
    Func<object, object> mGet;
    Action<object, object> mSet;
    int mGets, mSets; // uses by reflection so far; a race only compiles a little earlier or later

    public Member(string key, FieldInfo field, TypeShape shape)
    {
        Key = key;
        Field = field;
        Shape = shape;
    }

    public Type FieldType => Field.FieldType;

    public object Get(object owner)
    {
        if (mGet is not null) return mGet(owner);
        if (++mGets >= COMPILE_AFTER) mGet = MakeGetter();
        return Field.GetValue(owner);
    }

    public void Set(object owner, object value)
    {
        if (mSet is not null)
        {
            mSet(owner, value);
            return;
        }
        if (++mSets >= COMPILE_AFTER) mSet = MakeSetter();
        Field.SetValue(owner, value);
    }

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
