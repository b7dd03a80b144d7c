using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lantern.Lua.Generator;

/// <summary>Writes the glue of a binder class: functions per member and the Register method.</summary>
sealed class Emitter
{
    const string UCO = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    readonly INamedTypeSymbol mBinder;
    readonly HashSet<ITypeSymbol> mBound;
    readonly StringBuilder mFunctions = new StringBuilder();
    readonly StringBuilder mRegister = new StringBuilder();
    readonly List<string> mSkipped = new List<string>();
    readonly List<string> mDelegateCode = new List<string>();
    readonly Conversions mConv;
    readonly KnownTypes mKnown;
    readonly Exclusions mExclusions;
    readonly List<Diagnostic> mDiagnostics;
    readonly HashSet<string> mPrefixes = new HashSet<string>();
    readonly ApiWriter mApi;
    BindRequest mRequest;

    public Emitter(INamedTypeSymbol binder, HashSet<ITypeSymbol> bound, Dictionary<ITypeSymbol, string> luaNames, KnownTypes known, Exclusions exclusions, List<Diagnostic> diagnostics)
    {
        mBinder = binder;
        mApi = new ApiWriter(luaNames, known);
        mBound = bound;
        mKnown = known;
        mExclusions = exclusions;
        mDiagnostics = diagnostics;
        mConv = new Conversions(new Dictionary<string, string>(), mDelegateCode, known);
    }

    /// <summary>
    /// One signature of an operation: a method (or constructor) called with its first Count Lua
    /// arguments (its in and ref parameters); ref and out parameters come back as extra results.
    /// </summary>
    sealed class Signature
    {
        public IMethodSymbol Method;
        public int Count;
        public bool Instance;
        public Conversion[] Args;
        /// <summary>Per parameter of the method: the Lua argument it takes (-1 for an out parameter).</summary>
        public int[] ArgOf;
        /// <summary>The conversions of the ref and out parameters, by parameter (null for the others).</summary>
        public Conversion[] Results;
        public int Order;
        public int LuaArgs => Count + (Instance ? 1 : 0);
    }

    public void AddClass(BindRequest r)
    {
        mRequest = r;
        var type = r.Type;
        var typeName = Conversions.Name(type);
        var luaName = r.Name;
        var shortName = luaName.Substring(luaName.LastIndexOf('.') + 1);
        var prefix = Prefix(shortName);
        bool isStruct = type.IsValueType;
        bool plain = r.PlainTable;

        mRegister.AppendLine("        state.BeginClass(typeof(" + typeName + "), \"" + luaName + "\", null, " + (plain ? "true" : "false") + ");");
        mApi.Class(type, luaName, plain);

        var unbindable = new List<ISymbol>();
        var members = CollectMembers(type, unbindable);
        foreach (var u in unbindable)
        {
            if (!r.Wants(u.Name)) continue;
            // a generic method whose name also has a plain form (GetComponent(Type)) is reachable through it
            if (u is IMethodSymbol gm && gm.IsGenericMethod && members.Any(m => m is IMethodSymbol o && o.Name == gm.Name && o.IsStatic == gm.IsStatic)) continue;
            Skip(type, u.Name, u is IPropertySymbol ip && ip.IsIndexer ? "an indexer" : u is IMethodSymbol g && g.IsGenericMethod ? "a generic method" : "a ref return");
        }
        var methodGroups = new Dictionary<string, List<Signature>>();
        var groupOrder = new List<string>();

        void AddSignatures(string luaMember, IMethodSymbol m, bool instance)
        {
            var convs = new List<Conversion>();
            var argOf = new int[m.Parameters.Length];
            var results = new Conversion[m.Parameters.Length];
            int required = 0;
            for (int k = 0; k < m.Parameters.Length; k++)
            {
                var p = m.Parameters[k];
                var c = mConv.Of(p.Type);
                if (c == null) { Skip(type, m.Name, "parameter type " + p.Type.ToDisplayString()); return; }
                if (p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref) results[k] = c;
                if (p.RefKind == RefKind.Out)
                {
                    argOf[k] = -1;
                    continue;
                }
                argOf[k] = convs.Count;
                convs.Add(c);
                if (!p.IsOptional && !p.IsParams) required = convs.Count;
            }
            if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid && mConv.Of(m.ReturnType) == null)
            {
                Skip(type, m.Name, "return type " + m.ReturnType.ToDisplayString());
                return;
            }
            if (m.MethodKind == MethodKind.Constructor) mApi.Constructor(m);
            else mApi.Method(luaMember, m, instance);
            if (!methodGroups.TryGetValue(luaMember, out var list))
            {
                list = new List<Signature>();
                methodGroups[luaMember] = list;
                groupOrder.Add(luaMember);
            }
            for (int n = required; n <= convs.Count; n++)
                list.Add(new Signature { Method = m, Count = n, Instance = instance, Args = convs.Take(n).ToArray(), ArgOf = argOf, Results = results, Order = list.Count });
        }

        // constructors as New
        if (!plain && !r.NoConstructor && !type.IsAbstract && !type.IsStatic && !mKnown.HasNoConstructors(type) && r.Wants("New"))
            foreach (var ctor in type.InstanceConstructors)
                if (ctor.DeclaredAccessibility == Accessibility.Public) AddSignatures("New", ctor, false);

        foreach (var member in members)
        {
            if (!r.Wants(member.Name)) continue;
            switch (member)
            {
                case IMethodSymbol m:
                    if (plain && !m.IsStatic) continue;
                    if (isStruct && !m.IsStatic) { Skip(type, m.Name, "instance method of a struct"); continue; }
                    AddSignatures(m.Name, m, !m.IsStatic);
                    break;
                case IPropertySymbol p:
                    if (plain) continue;
                    if (p.IsIndexer)
                    {
                        // obj[key] reaches these through the objects' member lookup
                        if (p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public) AddSignatures("get_Item", p.GetMethod, true);
                        if (p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public) AddSignatures("set_Item", p.SetMethod, true);
                        continue;
                    }
                    EmitProperty(type, typeName, luaName, prefix, p, isStruct);
                    break;
                case IFieldSymbol f:
                    if (plain && !f.IsConst) continue;
                    EmitField(type, typeName, luaName, prefix, f, isStruct);
                    break;
                case IEventSymbol ev:
                    if (plain || isStruct) continue;
                    EmitEvent(type, typeName, luaName, prefix, ev);
                    break;
            }
        }

        foreach (var name in groupOrder)
        {
            var fn = prefix + Ident(name);
            EmitOperation(fn, typeName, shortName + "." + name, name == "New", methodGroups[name]);
            mRegister.AppendLine("        state.AddFunction(\"" + name + "\", &" + fn + ");");
        }
        mRegister.AppendLine("        state.EndClass();");
    }

    /// <summary>
    /// A member that cannot cross: a diagnostic on the binder's [LuaBind] line, unless the binder
    /// excludes it with a reason ([LuaExclude]).
    /// </summary>
    void Skip(ITypeSymbol type, string member, string why)
    {
        var reason = mExclusions.ReasonFor(type, member);
        if (reason != null)
        {
            mSkipped.Add(type.Name + "." + member + ": " + why + " (excluded: " + reason + ")");
            return;
        }
        mSkipped.Add(type.Name + "." + member + ": " + why);
        mDiagnostics.Add(Diagnostic.Create(Diagnostics.UNBINDABLE, mRequest.Location, type.Name + "." + member, why, type.Name));
    }

    /// <summary>The glue functions' prefix for a class: its Lua name, numbered when another class has it.</summary>
    string Prefix(string shortName)
    {
        var prefix = Ident(shortName) + "_";
        for (int n = 2; !mPrefixes.Add(prefix); n++) prefix = Ident(shortName) + n + "_";
        return prefix;
    }

    /// <summary>
    /// Public members of the type and of its unbound base classes (up to the nearest bound base),
    /// the most derived first; overrides of members that are bound elsewhere are left out.
    /// </summary>
    List<ISymbol> CollectMembers(INamedTypeSymbol type, List<ISymbol> unbindable)
    {
        var result = new List<ISymbol>();
        var seen = new HashSet<string>();
        var walked = new List<INamedTypeSymbol>();
        for (var t = type; t != null; t = t.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(t, type) && mBound.Contains(t)) break;
            if (t.SpecialType == SpecialType.System_Object && !SymbolEqualityComparer.Default.Equals(t, type)) break;
            if ((t.SpecialType == SpecialType.System_ValueType || t.SpecialType == SpecialType.System_Enum) && !SymbolEqualityComparer.Default.Equals(t, type)) break;
            walked.Add(t);
        }
        foreach (var t in walked)
        {
            foreach (var m in t.GetMembers())
            {
                if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared) continue;
                if (HasAttribute(m, "System.ObsoleteAttribute") && IsErrorObsolete(m)) continue;
                switch (m)
                {
                    case IMethodSymbol method:
                        if (method.MethodKind != MethodKind.Ordinary) continue;
                        if (method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly)
                        {
                            unbindable.Add(method);
                            continue;
                        }
                        if (method.IsOverride && OverridesWithin(method, walked)) continue;
                        if (method.IsOverride && IsObjectMember(method)) continue;
                        var key = "m:" + method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")" + method.IsStatic;
                        if (!seen.Add(key)) continue;
                        result.Add(method);
                        break;
                    case IPropertySymbol prop:
                        if ((prop.IsIndexer && type.IsValueType) || prop.ReturnsByRef)
                        {
                            unbindable.Add(prop);
                            continue;
                        }
                        if (!seen.Add("p:" + prop.Name + (prop.IsIndexer ? "(" + string.Join(",", prop.Parameters.Select(p => p.Type.ToDisplayString())) + ")" : ""))) continue;
                        result.Add(prop);
                        break;
                    case IFieldSymbol field:
                        if (!seen.Add("p:" + field.Name)) continue;
                        result.Add(field);
                        break;
                    case IEventSymbol ev:
                        if (!seen.Add("p:" + ev.Name)) continue;
                        result.Add(ev);
                        break;
                }
            }
        }
        return result;
    }

    static bool IsObjectMember(IMethodSymbol m)
    {
        for (var o = m.OverriddenMethod; o != null; o = o.OverriddenMethod)
            if (o.ContainingType.SpecialType == SpecialType.System_Object) return true;
        return false;
    }

    bool OverridesWithin(IMethodSymbol m, List<INamedTypeSymbol> walked)
    {
        for (var o = m.OverriddenMethod; o != null; o = o.OverriddenMethod)
        {
            if (o.DeclaredAccessibility != Accessibility.Public) return false;
            if (walked.Contains(o.ContainingType, SymbolEqualityComparer.Default) || mBound.Contains(o.ContainingType)) return true;
            if (IsBoundBase(o.ContainingType)) return true;
        }
        return false;
    }

    bool IsBoundBase(INamedTypeSymbol t)
    {
        for (var b = t; b != null; b = b.BaseType) if (mBound.Contains(b)) return true;
        return false;
    }

    static bool HasAttribute(ISymbol s, string name) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    static bool IsErrorObsolete(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true);

    static string Ident(string name) => name.Replace('.', '_');

    // ---------------------------------------------------------------- properties and fields

    void EmitProperty(INamedTypeSymbol type, string typeName, string luaName, string prefix, IPropertySymbol p, bool isStruct)
    {
        var conv = mConv.Of(p.Type);
        if (conv == null) { Skip(type, p.Name, "property type " + p.Type.ToDisplayString()); return; }
        bool canGet = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
        bool canSet = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && !(isStruct && !p.IsStatic);
        EmitAccessors(typeName, luaName, prefix, p.Name, p.IsStatic, conv, canGet, canSet, isStruct);
        mApi.Property(p.Name, p.IsStatic, p.Type, canGet, canSet);
    }

    void EmitField(INamedTypeSymbol type, string typeName, string luaName, string prefix, IFieldSymbol f, bool isStruct)
    {
        if (f.IsConst)
        {
            if (f.HasConstantValue && (f.Type.SpecialType != SpecialType.None || f.Type.TypeKind == TypeKind.Enum))
            {
                mApi.Constant(f);
                mRegister.AppendLine("        state.AddConstant(\"" + f.Name + "\", " + (f.Type.TypeKind == TypeKind.Enum ? "(long)" : "") + typeName + "." + f.Name + ");");
            }
            return;
        }
        var conv = mConv.Of(f.Type);
        if (conv == null) { Skip(type, f.Name, "field type " + f.Type.ToDisplayString()); return; }
        bool canSet = !f.IsReadOnly && !(isStruct && !f.IsStatic);
        EmitAccessors(typeName, luaName, prefix, f.Name, f.IsStatic, conv, true, canSet, isStruct);
        mApi.Property(f.Name, f.IsStatic, f.Type, true, canSet);
    }

    // an event reads as a LuaEvent whose Add and Remove subscribe wrapped Lua functions
    void EmitEvent(INamedTypeSymbol type, string typeName, string luaName, string prefix, IEventSymbol ev)
    {
        var wrap = ev.Type is INamedTypeSymbol d ? mConv.WrapperOf(d) : null;
        if (wrap == null) { Skip(type, ev.Name, "event handler type " + ev.Type.ToDisplayString()); return; }
        var op = luaName.Substring(luaName.LastIndexOf('.') + 1) + "." + ev.Name;
        var handler = Conversions.Name(ev.Type);
        var owner = ev.IsStatic ? "typeof(" + typeName + ")" : "self";
        var target = ev.IsStatic ? typeName : "self";
        var body = (ev.IsStatic ? "" : "var self = global::Lantern.Lua.LuaGlue.Self<" + typeName + ">(L, \"" + op + "\");\n            ")
            + "return global::Lantern.Lua.LuaGlue.ReturnObject(L, global::Lantern.Lua.LuaEvent.Of(" + owner + ", \"" + ev.Name + "\", "
            + "h => " + target + "." + ev.Name + " += (" + handler + ")h, h => " + target + "." + ev.Name + " -= (" + handler + ")h, f => " + wrap + "(f)));";
        Function(prefix + "get_" + ev.Name, body);
        mRegister.AppendLine("        state.Add" + (ev.IsStatic ? "Static" : "") + "Property(\"" + ev.Name + "\", &" + prefix + "get_" + ev.Name + ", null);");
        mApi.Event(ev.Name, ev.IsStatic);
    }

    void EmitAccessors(string typeName, string luaName, string prefix, string name, bool isStatic, Conversion conv, bool canGet, bool canSet, bool isStruct)
    {
        var op = luaName.Substring(luaName.LastIndexOf('.') + 1) + "." + name;
        string getter = "null", setter = "null";
        var self = isStruct ? "global::Lantern.Lua.LuaGlue.CheckStruct<" + typeName + ">(L, 1, \"" + op + "\")" : "global::Lantern.Lua.LuaGlue.Self<" + typeName + ">(L, \"" + op + "\")";
        if (canGet)
        {
            getter = "&" + prefix + "get_" + name;
            var target = isStatic ? typeName + "." + name : "self." + name;
            var body = isStatic ? "" : "var self = " + self + ";\n            ";
            Function(prefix + "get_" + name, body + conv.ReturnOf(target, "            "));
        }
        if (canSet)
        {
            setter = "&" + prefix + "set_" + name;
            // the value's errors read "assigning Class.member (...)"
            var value = conv.CheckAt(3, "=" + op);
            var body = isStatic
                ? typeName + "." + name + " = " + value + ";"
                : "var self = " + self + ";\n            self." + name + " = " + value + ";";
            Function(prefix + "set_" + name, body + "\n            return 0;");
        }
        mRegister.AppendLine("        state.Add" + (isStatic ? "Static" : "") + "Property(\"" + name + "\", " + getter + ", " + setter + ");");
    }

    // ---------------------------------------------------------------- operations

    void EmitOperation(string fn, string typeName, string op, bool ctor, List<Signature> sigs)
    {
        var body = new StringBuilder();
        if (sigs.Count == 1)
        {
            var s = sigs[0];
            body.Append("global::Lantern.Lua.LuaGlue.CheckCount(L, " + s.LuaArgs + ", \"" + op + "\", " + (s.Instance ? "true" : "false") + ");\n            ");
            body.Append(Invocation(s, typeName, op, ctor, "            "));
        }
        else
        {
            sigs.Sort((a, b) =>
            {
                int c = a.LuaArgs.CompareTo(b.LuaArgs);
                if (c != 0) return c;
                // an instance signature checks its self, so it goes before a static one of the same count
                if (a.Instance != b.Instance) return a.Instance ? -1 : 1;
                for (int k = 0; k < a.Args.Length && k < b.Args.Length; k++)
                {
                    c = a.Args[k].Rank.CompareTo(b.Args[k].Rank);
                    if (c != 0) return c;
                }
                return a.Order.CompareTo(b.Order);
            });
            body.Append("int n = global::Lantern.Lua.LuaApi.lua_gettop(L);\n");
            // First round: integer parameters take Lua integers only, so a float picks a floating-point
            // signature when one fits. Second round, for signatures with integer parameters: a float
            // with an exact integer value is taken as well.
            foreach (var s in sigs) AppendTry(body, s, typeName, op, ctor, true);
            foreach (var s in sigs)
                if (s.Args.Any(a => a.SubtypeTest != null)) AppendTry(body, s, typeName, op, ctor, false);
            body.Append("            return global::Lantern.Lua.LuaGlue.InvalidArguments(L, \"" + op + "\");");
        }
        Function(fn, body.ToString());
    }

    void AppendTry(StringBuilder body, Signature s, string typeName, string op, bool ctor, bool subtypes)
    {
        var tests = new List<string> { "n == " + s.LuaArgs };
        if (s.Instance) tests.Add("global::Lantern.Lua.LuaGlue.IsSelf<" + typeName + ">(L)");
        int first = s.Instance ? 2 : 1;
        for (int k = 0; k < s.Args.Length; k++)
        {
            var t = subtypes ? s.Args[k].SubtypeTestAt(first + k) : s.Args[k].TestAt(first + k);
            if (t != "true") tests.Add(t);
        }
        body.Append("            if (" + string.Join(" && ", tests) + ")\n            {\n                ");
        body.Append(Invocation(s, typeName, op, ctor, "                "));
        body.Append("\n            }\n");
    }

    string Invocation(Signature s, string typeName, string op, bool ctor, string indent)
    {
        var sb = new StringBuilder();
        int first = s.Instance ? 2 : 1;
        if (s.Instance) sb.Append("var self = global::Lantern.Lua.LuaGlue.Self<" + typeName + ">(L, \"" + op + "\");\n" + indent);
        for (int k = 0; k < s.Count; k++)
            sb.Append("var a" + k + " = " + s.Args[k].CheckAt(first + k, op) + ";\n" + indent);
        // the arguments: positional while every parameter is passed, by name once an optional one is left out
        var args = new List<string>();
        var outs = new List<int>();
        bool named = false;
        for (int k = 0; k < s.Method.Parameters.Length; k++)
        {
            var p = s.Method.Parameters[k];
            int arg = s.ArgOf[k];
            string value;
            if (p.RefKind == RefKind.Out) value = "out var o" + k;
            else if (arg >= s.Count && p.IsParams && p.Type is IArrayTypeSymbol pa) value = "global::System.Array.Empty<" + Conversions.Name(pa.ElementType) + ">()"; // no overload doubt
            else if (arg >= s.Count) { named = true; continue; }
            else if (p.RefKind == RefKind.Ref) value = "ref a" + arg;
            else value = "a" + arg;
            if (s.Results[k] != null) outs.Add(k);
            args.Add(named ? "@" + p.Name + ": " + value : value);
        }
        var call = ctor
            ? "new " + typeName + "(" + string.Join(", ", args) + ")"
            : s.Method.MethodKind == MethodKind.PropertyGet ? "self[" + string.Join(", ", args) + "]"
            : s.Method.MethodKind == MethodKind.PropertySet ? "self[" + string.Join(", ", args.Take(args.Count - 1)) + "] = " + args[args.Count - 1]
            : (s.Instance ? "self" : typeName) + "." + s.Method.Name + "(" + string.Join(", ", args) + ")";
        if (ctor)
        {
            sb.Append("return global::Lantern.Lua.LuaGlue.ReturnObject(L, " + call + ");");
            return sb.ToString();
        }
        var resultConv = s.Method.ReturnsVoid ? null : mConv.Of(s.Method.ReturnType);
        int count = outs.Count + (resultConv != null ? 1 : 0);
        sb.Append(resultConv != null ? "var r = " + call + ";\n" + indent : call + ";\n" + indent);
        if (count == 0)
        {
            sb.Append("return 0;");
            return sb.ToString();
        }
        // one result: returned as such; more: pushed in order (the result, then each ref and out parameter)
        var values = new List<KeyValuePair<Conversion, string>>();
        if (resultConv != null) values.Add(new KeyValuePair<Conversion, string>(resultConv, "r"));
        foreach (int k in outs)
            values.Add(new KeyValuePair<Conversion, string>(s.Results[k], s.Method.Parameters[k].RefKind == RefKind.Out ? "o" + k : "a" + s.ArgOf[k]));
        if (count == 1)
        {
            sb.Append(values[0].Key.ReturnOf(values[0].Value, indent));
            return sb.ToString();
        }
        foreach (var v in values) sb.Append(v.Key.PushOf(v.Value) + "\n" + indent);
        sb.Append("return " + count + ";");
        return sb.ToString();
    }

    // The body sits in a method of its own, outside the try region: the JIT inlines the API calls
    // (P/Invokes) only outside exception handling, inside one each would go through a stub.
    void Function(string name, string body)
    {
        const string IMPL = "[global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.";
        mFunctions.Append("    " + UCO + "\n");
        mFunctions.Append("    " + IMPL + "AggressiveOptimization)]\n");
        mFunctions.Append("    static int " + name + "(global::System.IntPtr L)\n    {\n");
        mFunctions.Append("        try { return Body_" + name + "(L); }\n");
        mFunctions.Append("        catch (global::System.Exception e) { return global::Lantern.Lua.LuaGlue.Fail(L, e); }\n    }\n\n");
        mFunctions.Append("    " + IMPL + "NoInlining | global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]\n");
        mFunctions.Append("    static int Body_" + name + "(global::System.IntPtr L)\n    {\n        ");
        mFunctions.Append(body.Replace("\n    ", "\n"));
        mFunctions.Append("\n    }\n\n");
    }

    public string Finish()
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated> Lua glue of the classes listed on " + mBinder.Name + ". </auto-generated>");
        sb.AppendLine("#pragma warning disable CS0612, CS0618, CS8600, CS8601, CS8602, CS8603, CS8604, CS8625");
        foreach (var s in mSkipped) sb.AppendLine("// skipped " + s);
        var ns = mBinder.ContainingNamespace == null || mBinder.ContainingNamespace.IsGlobalNamespace ? null : mBinder.ContainingNamespace.ToDisplayString();
        if (ns != null) sb.AppendLine("namespace " + ns + ";");
        sb.AppendLine();
        sb.AppendLine((mBinder.IsStatic ? "static " : "") + "unsafe partial class " + mBinder.Name);
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers every listed class in the state, then links them to their base classes.</summary>");
        sb.AppendLine("    public static void Register(global::Lantern.Lua.LuaState state)");
        sb.AppendLine("    {");
        sb.Append(mRegister);
        foreach (var w in mConv.Wrappers)
            sb.AppendLine("        state.AddCallbackFactory(typeof(" + w.Key + "), static f => " + w.Value + "(f));");
        sb.AppendLine("        state.LinkClasses();");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>The bound surface, for the script API reference (one line per class and member).</summary>");
        sb.AppendLine("    public const string LUA_API = " + Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(mApi.Text, true) + ";");
        sb.AppendLine();
        sb.Append(mFunctions);
        foreach (var d in mDelegateCode) sb.AppendLine(d);
        sb.AppendLine("}");
        return sb.ToString();
    }
}
