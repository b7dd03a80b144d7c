namespace Lantern.Tools.Api;

/// <summary>One class (or table of functions) that scripts reach, as the API reference shows it.</summary>
internal sealed class ApiClass
{
    /// <summary>The Lua name, dotted for namespaces ("Lantern.Engine.Node").</summary>
    public string Name;
    /// <summary>The Lua name of the base class; null for none.</summary>
    public string Base;
    /// <summary>A plain table of functions: no objects, no properties.</summary>
    public bool Plain;
    public bool Enum;
    /// <summary>Defined by scriptkit.lua (a Lua table type), not by the host's bindings.</summary>
    public bool Scriptkit;
    /// <summary>A global of this class's type (UpdateBeat is an Event); null for a class.</summary>
    public string GlobalOf;
    public string Doc = "";
    /// <summary>Annotation lines of the class itself (scriptkit: @class, @field, @operator), as written.</summary>
    public readonly List<string> Annotations = new();
    public readonly List<ApiMember> Members = new();

    /// <summary>The namespace: the name before its last dot; "" for a global.</summary>
    public string Namespace => Name.Contains('.') ? Name[..Name.LastIndexOf('.')] : "";

    public string ShortName => Name[(Name.LastIndexOf('.') + 1)..];
}

internal enum ApiMemberKind { Constructor, Method, Property, Constant }

internal sealed class ApiMember
{
    public ApiMemberKind Kind;
    public string Name;
    public bool Static;
    public readonly List<ApiParam> Params = new();
    /// <summary>Method results: the return value, then out and ref parameters.</summary>
    public readonly List<string> Results = new();
    /// <summary>A property's or constant's type.</summary>
    public string Type;
    public bool CanRead, CanWrite;
    /// <summary>A constant's value, as Lua would write it.</summary>
    public string Value;
    public string Doc = "";
}

internal sealed class ApiParam
{
    public string Name;
    public string Type;
    public bool Optional;
    /// <summary>The default value as Lua would write it; null when the parameter has none.</summary>
    public string Default;
}
