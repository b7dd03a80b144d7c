using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lantern.Lua.Generator;

/// <summary>
/// Describes the bound surface for the script API reference: one tab-separated line per class and
/// member, with types as scripts see them (integer, number, Vector3, fun(...), a class's Lua name).
/// Lines:
///   class NAME BASE FLAGS            (BASE "-" for none; FLAGS: plain, enum, or "-")
///   new PARAMS                       (a constructor)
///   method NAME static|instance PARAMS RESULTS
///   property NAME static|instance TYPE r|w|rw
///   constant NAME TYPE VALUE
/// PARAMS: "name:type" or "name:type=default", separated by ";" ("-" for none); RESULTS the types
/// of the result and of the out and ref parameters, the same way.
/// </summary>
sealed class ApiWriter
{
    readonly StringBuilder mText = new StringBuilder();
    readonly Dictionary<ITypeSymbol, string> mLuaNames;
    readonly KnownTypes mKnown;

    public ApiWriter(Dictionary<ITypeSymbol, string> luaNames, KnownTypes known)
    {
        mLuaNames = luaNames;
        mKnown = known;
    }

    public void Class(INamedTypeSymbol type, string luaName, bool plain)
    {
        // objects of every class without a bound base link to the core's System.Object
        string baseName = "-";
        for (var b = type.BaseType; b != null; b = b.BaseType)
        {
            if (mLuaNames.TryGetValue(b, out var n)) { baseName = n; break; }
            if (b.SpecialType == SpecialType.System_Object) { baseName = "System.Object"; break; }
        }
        if (type.TypeKind == TypeKind.Enum || plain) baseName = "-";
        Line("class", luaName, baseName, plain ? "plain" : type.TypeKind == TypeKind.Enum ? "enum" : "-");
    }

    public void Constructor(IMethodSymbol ctor) => Line("new", Params(ctor));

    public void Method(string name, IMethodSymbol m, bool instance)
    {
        var results = new List<string>();
        if (!m.ReturnsVoid) results.Add(LuaType(m.ReturnType));
        foreach (var p in m.Parameters)
            if (p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref) results.Add(LuaType(p.Type));
        Line("method", name, instance ? "instance" : "static", Params(m), results.Count == 0 ? "-" : string.Join(";", results));
    }

    public void Property(string name, bool isStatic, ITypeSymbol type, bool canGet, bool canSet) =>
        Line("property", name, isStatic ? "static" : "instance", LuaType(type), (canGet ? "r" : "") + (canSet ? "w" : ""));

    public void Constant(IFieldSymbol f) =>
        Line("constant", f.Name, f.Type.TypeKind == TypeKind.Enum ? "integer" : LuaType(f.Type), Value(f.ConstantValue, f.Type));

    /// <summary>An event: read as a Lantern.Lua.LuaEvent that adds and removes handlers.</summary>
    public void Event(string name, bool isStatic) =>
        Line("property", name, isStatic ? "static" : "instance", "Lantern.Lua.LuaEvent", "r");

    public string Text => mText.ToString();

    string Params(IMethodSymbol m)
    {
        var list = new List<string>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.Out) continue;
            var text = p.Name + ":" + LuaType(p.Type);
            if (p.HasExplicitDefaultValue) text += "=" + Value(p.ExplicitDefaultValue, p.Type);
            else if (p.IsOptional) text += "=nil";
            list.Add(text);
        }
        return list.Count == 0 ? "-" : string.Join(";", list);
    }

    void Line(params string[] fields) => mText.Append(string.Join("\t", fields)).Append('\n');

    static string Value(object v, ITypeSymbol type)
    {
        switch (v)
        {
            case null: return "nil";
            case bool b: return b ? "true" : "false";
            case string s: return SymbolDisplay.FormatLiteral(s, true).Replace(";", "\\059");
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case char c: return ((int)c).ToString(CultureInfo.InvariantCulture);
            default: return System.Convert.ToString(v, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The type as a script sees it, in the Lua language server's notation.</summary>
    public string LuaType(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return "integer";
            case SpecialType.System_Single: case SpecialType.System_Double: return "number";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Object: return "any";
        }
        if (t is IArrayTypeSymbol array)
            return array.ElementType.SpecialType == SpecialType.System_Byte ? "string" : LuaType(array.ElementType) + "[]";
        if (mKnown.IsValueType(t)) return t.Name;
        var full = t.ToDisplayString();
        if (full == "Lantern.Lua.LuaFunctionRef") return "function";
        if (full == "Lantern.Lua.LuaTable") return "table";
        if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return LuaType(((INamedTypeSymbol)t).TypeArguments[0]) + "?";
        if (mLuaNames.TryGetValue(t, out var name)) return name;
        if (t.TypeKind == TypeKind.Enum) return "integer";
        if (t.TypeKind == TypeKind.Delegate && t is INamedTypeSymbol d && d.DelegateInvokeMethod is IMethodSymbol invoke)
        {
            var ps = string.Join(", ", invoke.Parameters.Select(p => p.Name + ": " + LuaType(p.Type)));
            return "fun(" + ps + ")" + (invoke.ReturnsVoid ? "" : ": " + LuaType(invoke.ReturnType));
        }
        return full;
    }
}
