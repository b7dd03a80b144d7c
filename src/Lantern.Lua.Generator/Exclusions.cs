using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Lantern.Lua.Generator;

/// <summary>The [LuaExclude] lines of a binder: members left out on purpose, each with its reason.</summary>
sealed class Exclusions
{
    const string EXCLUDE = "Lantern.Lua.LuaExcludeAttribute";

    readonly Dictionary<string, string> mReasons = new Dictionary<string, string>();

    public static Exclusions From(INamedTypeSymbol binder, List<Diagnostic> diagnostics)
    {
        var result = new Exclusions();
        foreach (var a in binder.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != EXCLUDE || a.ConstructorArguments.Length != 3) continue;
            if (!(a.ConstructorArguments[0].Value is ITypeSymbol type) || !(a.ConstructorArguments[1].Value is string member)) continue;
            var key = Key(type, member);
            if (!(a.ConstructorArguments[2].Value is string reason) || reason.Trim().Length == 0)
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.EXCLUSION_WITHOUT_REASON, a.ApplicationSyntaxReference?.GetSyntax().GetLocation(), type.Name + "." + member));
                continue;
            }
            result.mReasons[key] = reason;
        }
        return result;
    }

    /// <summary>The reason a member of the type (or of a base it folds in) is excluded, or null.</summary>
    public string ReasonFor(ITypeSymbol type, string member)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (mReasons.TryGetValue(Key(t, member), out var reason)) return reason;
        return null;
    }

    static string Key(ITypeSymbol type, string member) => Conversions.Name(type.OriginalDefinition) + "." + member;
}
