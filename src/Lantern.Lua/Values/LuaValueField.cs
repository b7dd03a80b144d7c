namespace Lantern.Lua;

/// <summary>One field of a value type: a number (with the value a missing field reads), or a value of another registered type.</summary>
public readonly struct LuaValueField
{
    LuaValueField(string name, float missing, LuaValueType nested)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Missing = missing;
        Nested = nested;
    }

    public string Name { get; }

    /// <summary>What a number field reads when the table lacks it.</summary>
    public float Missing { get; }

    /// <summary>The value type of a nested field; null for a number.</summary>
    public LuaValueType Nested { get; }

    /// <summary>The floats the field takes in the host value.</summary>
    public int FloatCount => Nested?.FloatCount ?? 1;

    public static LuaValueField Number(string name, float missing = 0f) => new(name, missing, null);

    public static LuaValueField Value(string name, LuaValueType type) =>
        new(name, 0f, type ?? throw new ArgumentNullException(nameof(type)));
}
