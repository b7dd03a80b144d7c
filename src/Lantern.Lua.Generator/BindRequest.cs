using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Lantern.Lua.Generator;

/// <summary>One [LuaBind] line: the class and how to bind it.</summary>
sealed class BindRequest
{
    public INamedTypeSymbol Type;
    /// <summary>The [LuaBind] line, where diagnostics about the class point.</summary>
    public Location Location;
    public string Name;
    public bool PlainTable;
    public bool NoConstructor;
    public HashSet<string> Only;
    public HashSet<string> Exclude;

    public bool Wants(string member) =>
        (Only == null || Only.Contains(member)) && (Exclude == null || !Exclude.Contains(member));
}
