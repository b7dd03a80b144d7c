using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Lantern.Lua.Generator;

/// <summary>
/// What assemblies declare about host types for the glue: the value types they register
/// ([assembly: LuaValueType]) and the bases whose classes have no constructors for Lua
/// ([assembly: LuaNoConstructors]), read from the compilation and every assembly it references.
/// </summary>
sealed class KnownTypes
{
    const string VALUE_TYPE = "Lantern.Lua.LuaValueTypeAttribute";
    const string NO_CONSTRUCTORS = "Lantern.Lua.LuaNoConstructorsAttribute";

    readonly HashSet<string> mValueTypes = new HashSet<string>();
    readonly HashSet<string> mNoConstructorBases = new HashSet<string>();

    public static KnownTypes From(Compilation compilation)
    {
        var known = new KnownTypes();
        known.Read(compilation.Assembly);
        foreach (var assembly in compilation.SourceModule.ReferencedAssemblySymbols) known.Read(assembly);
        return known;
    }

    void Read(IAssemblySymbol assembly)
    {
        foreach (var a in assembly.GetAttributes())
        {
            var name = a.AttributeClass?.ToDisplayString();
            if (name != VALUE_TYPE && name != NO_CONSTRUCTORS) continue;
            if (a.ConstructorArguments.Length != 1 || !(a.ConstructorArguments[0].Value is ITypeSymbol type)) continue;
            (name == VALUE_TYPE ? mValueTypes : mNoConstructorBases).Add(Conversions.Name(type));
        }
    }

    /// <summary>True for a type registered as a value type (it crosses through LuaValue&lt;T&gt;).</summary>
    public bool IsValueType(ITypeSymbol t) => mValueTypes.Contains(Conversions.Name(t));

    /// <summary>True for a class whose objects are made some other way than by a constructor.</summary>
    public bool HasNoConstructors(INamedTypeSymbol t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (mNoConstructorBases.Contains(Conversions.Name(b))) return true;
        return false;
    }
}
