namespace Lantern.Tools.Sproto;

/// <summary>A parsed sproto schema: its types by full name and its protocols, as the text gives them.</summary>
internal sealed class SprotoSchema
{
    public readonly List<SprotoType> types = new();
    public readonly List<SprotoProtocol> protocols = new();
}

internal sealed class SprotoType
{
    public string name;
    public int line;
    public readonly List<SprotoField> fields = new();
}

internal sealed class SprotoField
{
    public string name;
    public int tag;
    public int line;
    public bool array;
    /// <summary>The type as written: a built-in name or a reference to resolve.</summary>
    public string typeName;
    /// <summary>integer(N): N; -1 when the field is not fixed point.</summary>
    public int precision = -1;
    /// <summary>*T(key): the key's name; "" for *T(); null without parentheses.</summary>
    public string key;
    /// <summary>The full name of the type that holds the field (references resolve from it).</summary>
    public string owner;
}

internal sealed class SprotoProtocol
{
    public string name;
    public int tag;
    public int line;
    /// <summary>Full type names (after resolving); null when absent.</summary>
    public string request, response;
    public int requestLine, responseLine;
    public bool confirm;
}
