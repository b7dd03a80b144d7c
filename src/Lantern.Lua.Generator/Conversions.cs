/*
 * Chooses, for a C# type met in a bound member's signature, the C# text with which the generated
 * glue checks, tests and pushes a value of that type. Of takes the first case that matches, calls
 * itself for array elements, nullable types and delegate signatures, and answers null when some
 * part cannot cross, so that Emitter skips the member. Delegates need generated code as well:
 * DelegateWrapper appends it to a list shared with Emitter and remembers one function name per
 * delegate type. Emitter must therefore finish asking for conversions before it writes out
 * Wrappers and that list.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Lantern.Lua.Generator;

/// <summary>Maps host types to conversions; null for a type that cannot cross.</summary>
sealed class Conversions
{
    /// <summary>
    /// Names start with global::, so they resolve the same in whatever namespace the binder lives.
    /// They also serve as keys of mDelegateWrappers and as case labels in Of, so a change of format
    /// must be carried over to those labels.
    /// </summary>
    public static readonly SymbolDisplayFormat FULL = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>
    /// Delegate type name to wrapper function name. A null value marks a type that is still being
    /// worked on or was found unable to cross.
    /// </summary>
    readonly Dictionary<string, string> mDelegateWrappers;
    /// <summary>
    /// Append only: its count numbers the next wrapper, so removing an entry would give two
    /// wrappers the same name.
    /// </summary>
    readonly List<string> mDelegateCode;
    readonly KnownTypes mKnown;

    /// <summary>
    /// Keeps the caller's collections rather than copies; Emitter passes its own code list and
    /// reads from it what DelegateWrapper has added.
    /// </summary>
    public Conversions(Dictionary<string, string> wrappers, List<string> delegateCode, KnownTypes known)
    {
        mDelegateWrappers = wrappers;
        mDelegateCode = delegateCode;
        mKnown = known;
    }

    public static string Name(ITypeSymbol t) => t.ToDisplayString(FULL);

    public Conversion Of(ITypeSymbol t)
    {
        if (t == null) return null;
        var name = Name(t);
        // Special types go first because string and object are classes too and would otherwise end
        // in the general class branch.
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckBoolean(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsBoolean(L, {i})", Push = "global::Lantern.Lua.LuaGlue.PushBoolean(L, {v});", Rank = 0 };
            // The first argument completes a LuaGlue method name (SByte gives CheckSByte); the
            // bounds are C# literals pasted into both tests, so an overload taking sbyte is passed
            // over for 200.
            case SpecialType.System_SByte: return Integer("SByte", "-128L", "127L");
            case SpecialType.System_Byte: return Integer("Byte", "0L", "255L");
            case SpecialType.System_Int16: return Integer("Int16", "-32768L", "32767L");
            case SpecialType.System_UInt16: return Integer("UInt16", "0L", "65535L");
            case SpecialType.System_Int32: return Integer("Int32", "-2147483648L", "2147483647L");
            case SpecialType.System_UInt32: return Integer("UInt32", "0L", "4294967295L");
            // A long covers the whole range of a Lua integer, so its tests carry no bounds.
            case SpecialType.System_Int64:
                return new Conversion
                {
                    Check = "global::Lantern.Lua.LuaGlue.CheckInteger(L, {i}, \"{op}\")",
                    Test = "global::Lantern.Lua.LuaGlue.IsInteger(L, {i})",
                    SubtypeTest = "(global::Lantern.Lua.LuaApi.lua_isinteger(L, {i}) != 0)",
                    Push = "global::Lantern.Lua.LuaApi.lua_pushinteger(L, {v});",
                    Rank = 0,
                };
            // The upper bound is long.MaxValue because the tests compare Lua integers, which are
            // signed 64-bit.
            case SpecialType.System_UInt64: return Integer("UInt64", "0L", "long.MaxValue");
            // Rank 1 puts these after the integer types: between F(int) and F(double), the int
            // signature is tested first. The cast narrows the checked number for float.
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return new Conversion { Check = "(" + name + ")global::Lantern.Lua.LuaGlue.CheckNumber(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsNumber(L, {i})", Push = "global::Lantern.Lua.LuaApi.lua_pushnumber(L, {v});", Rank = 1 };
            case SpecialType.System_String:
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckString(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsString(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnString(L, {v});", Push = "global::Lantern.Lua.LuaValues.PushString(L, {v});", Rank = 2 };
            // Accepts whatever comes, so rank 100 places it behind the other conversions; Emitter
            // leaves a test that reads "true" out of the condition.
            case SpecialType.System_Object:
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckAny(L, {i})", Test = "true", Return = "return global::Lantern.Lua.LuaGlue.ReturnAny(L, {v});", Push = "global::Lantern.Lua.LuaGlue.PushAny(L, {v});", Rank = 100 };
            // Rejected by name, since as value types they would otherwise fall through to the
            // general struct branch.
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Void:
                return null;
        }
        // Has to precede the value type branches: a Span<T> is a value type too, but a ref struct
        // cannot serve as the ordinary type argument that CheckStruct<T> takes.
        if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.TypeParameter
            || t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error || t.IsRefLikeType)
            return null;
        if (t is IArrayTypeSymbol array)
        {
            if (array.Rank != 1) return null;
            // Bytes cross as a Lua string, not as a table. The rank equals that of string, so
            // between F(string) and F(byte[]) declaration order decides.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckBytes(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsString(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnBytes(L, {v});", Push = "global::Lantern.Lua.LuaValues.PushBytes(L, {v});", Rank = 2 };
            var element = Of(array.ElementType);
            // Arrays of arrays are refused even where the inner array could cross alone, as with
            // byte[][].
            if (element == null || array.ElementType is IArrayTypeSymbol) return null;
            var e = Name(array.ElementType);
            return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckArray<" + e + ">(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsArray<" + e + ">(L, {i})", Push = "global::Lantern.Lua.LuaGlue.PushArray<" + e + ">(L, {v});", Rank = 5 };
        }
        // Comes before the nullable, enum and struct branches, so a value type known to KnownTypes
        // gets its direct LuaValue<T> calls instead of the general ones.
        if (t.IsValueType && mKnown.IsValueType(t)) return Value(name);
        switch (name)
        {
            case "global::Lantern.Lua.LuaFunctionRef":
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckFunction(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsFunction(L, {i})", Push = "global::Lantern.Lua.LuaGlue.PushFunction(L, {v});", Rank = 3 };
            case "global::Lantern.Lua.LuaTable":
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckTable(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsTable(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnAny(L, {v});", Push = "global::Lantern.Lua.LuaGlue.PushAny(L, {v});", Rank = 4 };
            case "global::System.Type":
                return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckType(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsType(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnObject(L, {v});", Push = "global::Lantern.Lua.LuaGlue.PushObject(L, {v});", Rank = 10 };
        }
        // A constructed type such as int? reports no special type of its own; only its definition
        // does. This must stay above the struct branch, as T? is itself a struct.
        if (t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return Nullable(name, Of(((INamedTypeSymbol)t).TypeArguments[0]));
        if (t.TypeKind == TypeKind.Enum)
            return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckEnum<" + name + ">(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsEnum<" + name + ">(L, {i})", SubtypeTest = "global::Lantern.Lua.LuaGlue.IsEnumSubtype<" + name + ">(L, {i})", Push = "global::Lantern.Lua.LuaApi.lua_pushinteger(L, (long)({v}));", Rank = 0 };
        if (t.TypeKind == TypeKind.Delegate)
        {
            // Reading an argument wraps the Lua function in a delegate, which takes a generated
            // function; without one the type cannot cross in either direction.
            var wrap = DelegateWrapper((INamedTypeSymbol)t);
            if (wrap == null) return null;
            return new Conversion { Check = wrap + "(global::Lantern.Lua.LuaGlue.CheckFunction(L, {i}, \"{op}\"))", Test = "global::Lantern.Lua.LuaGlue.IsFunction(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnAny(L, {v});", Push = "global::Lantern.Lua.LuaGlue.PushAny(L, {v});", Rank = 3 };
        }
        if (t.IsValueType)
            return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckStruct<" + name + ">(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsStruct<" + name + ">(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnObject(L, {v});", Push = "global::Lantern.Lua.LuaGlue.PushObject(L, {v});", Rank = 6 };
        // The deeper class gets the lower rank and is tried first: with B : A : object, B has
        // depth 2 and rank 48, A rank 49, an interface 50. Otherwise F(A) would also take every B
        // meant for F(B).
        if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface)
            return new Conversion { Check = "global::Lantern.Lua.LuaGlue.CheckObject<" + name + ">(L, {i}, \"{op}\")", Test = "global::Lantern.Lua.LuaGlue.IsObject<" + name + ">(L, {i})", Return = "return global::Lantern.Lua.LuaGlue.ReturnObject(L, {v});", Push = "global::Lantern.Lua.LuaGlue.PushObject(L, {v});", Rank = 50 - Depth(t) };
        return null;
    }

    // T?: nil (or nothing) is null, anything else crosses as T
    static Conversion Nullable(string name, Conversion inner)
    {
        if (inner == null) return null;
        // Lua reports a missing argument as type -1, below nil's 0, so the one comparison covers
        // both.
        const string NIL = "global::Lantern.Lua.LuaApi.lua_type(L, {i}) <= global::Lantern.Lua.LuaApi.LUA_TNIL";
        // The parentheses matter because Emitter joins tests with &&, which binds tighter than ||.
        // A bare "true" is kept as it is so that Emitter can still drop it.
        string Either(string test) => test == "true" ? "true" : "(" + NIL + " || " + test + ")";
        return new Conversion
        {
            Check = "(" + NIL + " ? (" + name + ")null : " + inner.Check + ")",
            Test = Either(inner.Test),
            SubtypeTest = inner.SubtypeTest == null ? null : Either(inner.SubtypeTest),
            Push = "{ var nv = {v}; if (nv.HasValue) { " + inner.PushOf("nv.Value") + " } else global::Lantern.Lua.LuaApi.lua_pushnil(L); }",
            Return = "{ var nv = {v}; if (nv.HasValue) { " + inner.ReturnOf("nv.Value", "") + " } } global::Lantern.Lua.LuaApi.lua_pushnil(L); return 1;",
            Rank = inner.Rank,
        };
    }

    // an integer type of .NET name kind whose values lie in min..max (as Lua integers)
    static Conversion Integer(string kind, string min, string max) => new Conversion
    {
        Check = "global::Lantern.Lua.LuaGlue.Check" + kind + "(L, {i}, \"{op}\")",
        Test = "global::Lantern.Lua.LuaGlue.IsInteger(L, {i}, " + min + ", " + max + ")",
        SubtypeTest = "global::Lantern.Lua.LuaGlue.IsIntegerSubtype(L, {i}, " + min + ", " + max + ")",
        Push = "global::Lantern.Lua.LuaApi.lua_pushinteger(L, (long)({v}));",
        Rank = 0,
    };

    // a registered value type: direct calls of its crossing, no lookup
    static Conversion Value(string type) => new Conversion
    {
        Check = "global::Lantern.Lua.LuaValue<" + type + ">.Check(L, {i}, \"{op}\")",
        Test = "global::Lantern.Lua.LuaValue<" + type + ">.Is(L, {i})",
        Push = "global::Lantern.Lua.LuaValue<" + type + ">.Push(L, {v});",
        Return = "return global::Lantern.Lua.LuaValue<" + type + ">.Return(L, {v});",
        Rank = 4,
    };

    static int Depth(ITypeSymbol t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return t.TypeKind == TypeKind.Interface ? 0 : d;
    }

    /// <summary>The wrapper function that turns a Lua function handle into delegate type d; null when d's signature cannot cross.</summary>
    string DelegateWrapper(INamedTypeSymbol d)
    {
        var name = Name(d);
        // May return null: either the type failed before, or this call comes from within its own
        // signature, which makes the outer call fail too.
        if (mDelegateWrappers.TryGetValue(name, out var known)) return known;
        var invoke = d.DelegateInvokeMethod;
        if (invoke == null || invoke.Parameters.Length > 9 || invoke.ReturnsByRef || invoke.Parameters.Any(p => p.RefKind != RefKind.None))
            return null;
        mDelegateWrappers[name] = null; // a delegate that takes its own kind does not loop forever
        // Of also creates the wrappers of delegates found in the signature, so these calls have to
        // come before the id is taken.
        foreach (var p in invoke.Parameters) if (Of(p.Type) == null) return null;
        bool returns = !invoke.ReturnsVoid;
        if (returns && Of(invoke.ReturnType) == null) return null;

        // With an empty list, a delegate taking an Action<int> becomes number 1, as the inner one
        // has already taken 0.
        int id = mDelegateCode.Count;
        var cls = "LuaCallback" + id;
        var wrap = "WrapCallback" + id;
        var ps = string.Join(", ", invoke.Parameters.Select((p, k) => Name(p.Type) + " a" + k));
        var args = string.Join(", ", invoke.Parameters.Select((p, k) => "a" + k));
        var typeArgs = invoke.Parameters.Select(p => Name(p.Type)).ToList();
        string body;
        // The result type goes last among the type arguments: Func<int, string> becomes
        // Function.Invoke<int, string>(a0). Once the Lua function is no longer alive, the delegate
        // returns default.
        if (returns)
        {
            typeArgs.Add(Name(invoke.ReturnType));
            body = "Function.IsAlive ? Function.Invoke<" + string.Join(", ", typeArgs) + ">(" + args + ") : default";
        }
        else
        {
            // C# has no empty type argument list, so a delegate without parameters calls plain
            // Function.Call().
            var generic = typeArgs.Count == 0 ? "" : "<" + string.Join(", ", typeArgs) + ">";
            body = "{ if (Function.IsAlive) Function.Call" + generic + "(" + args + "); }";
        }
        var ret = returns ? Name(invoke.ReturnType) : "void";
        var member = returns ? "public " + ret + " Invoke(" + ps + ") => " + body + ";" : "public void Invoke(" + ps + ") " + body;
        // A null handle gives a null delegate, not one that fails when called.
        mDelegateCode.Add(
            "    sealed class " + cls + " : global::Lantern.Lua.LuaCallback\n    {\n" +
            "        public " + cls + "(global::Lantern.Lua.LuaFunctionRef f) : base(f) { }\n" +
            "        " + member + "\n    }\n\n" +
            "    static " + name + " " + wrap + "(global::Lantern.Lua.LuaFunctionRef f) => f == null ? null : new " + name + "(new " + cls + "(f).Invoke);\n");
        // Replaces the null placeholder only now that the code exists, so a listed name has its
        // function.
        mDelegateWrappers[name] = wrap;
        return wrap;
    }

    /// <summary>The wrapper function of a delegate type (an event's handler); null when it cannot cross.</summary>
    public string WrapperOf(INamedTypeSymbol d) => Of(d) == null ? null : DelegateWrapper(d);

    /// <summary>
    /// Filtered anew at each enumeration, so it shows the wrappers made up to then; Emitter.Finish
    /// registers each as a callback factory.
    /// </summary>
    public IEnumerable<KeyValuePair<string, string>> Wrappers => mDelegateWrappers.Where(p => p.Value != null);
}
