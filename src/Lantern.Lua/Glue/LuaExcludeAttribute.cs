namespace Lantern.Lua;

/// <summary>
/// On a binder: a member of a bound class that scripts do without, with the reason. The glue
/// generator reports every member it cannot bind (LTLUA001) unless it is excluded so; an exclusion
/// without a reason is reported too (LTLUA002).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaExcludeAttribute : Attribute
{
    public LuaExcludeAttribute(Type type, string member, string reason)
    {
        Type = type;
        Member = member;
        Reason = reason;
    }

    public Type Type { get; }
    public string Member { get; }
    public string Reason { get; }
}
