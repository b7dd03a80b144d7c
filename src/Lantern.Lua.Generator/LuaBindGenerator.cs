/*
 * Runs inside the compiler and turns each binder class into one generated glue source plus
 * diagnostics. For a binder, Generate first resolves its attribute lines into bind requests with
 * final Lua names, then hands the whole set to an Emitter, which takes the classes one by one and
 * yields the source text. One diagnostics list is shared by the exclusion reader and the emitter,
 * and is frozen only after the emitter has finished. The result travels as a comparable value, so
 * the pipeline can tell an unchanged binder from a changed one.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Lantern.Lua.Generator;

/// <summary>
/// Generates the Lua glue of every class listed with [LuaBind] on a [LuaBinder] partial class: one
/// unmanaged-callable function per operation, property accessor and constructor, and the Register
/// method that puts them into a Lua state. No reflection at run time.
/// </summary>
[Generator]
public sealed class LuaBindGenerator : IIncrementalGenerator
{
    const string BINDER = "Lantern.Lua.LuaBinderAttribute";
    const string BIND = "Lantern.Lua.LuaBindAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The cast to INamedTypeSymbol relies on LuaBinderAttribute being allowed on classes only;
        // the syntax predicate can therefore accept every node.
        var binders = context.SyntaxProvider.ForAttributeWithMetadataName(
            BINDER,
            static (node, _) => true,
            static (ctx, _) => Generate((INamedTypeSymbol)ctx.TargetSymbol, ctx.SemanticModel.Compilation));
        context.RegisterSourceOutput(binders, static (spc, output) =>
        {
            foreach (var d in output.Diagnostics) spc.ReportDiagnostic(d);
            if (output.Source != null) spc.AddSource(output.HintName, SourceText.From(output.Source, Encoding.UTF8));
        });
    }

    /// <summary>
    /// Compared by content because the incremental pipeline skips the output step when a new result
    /// equals the cached one.
    /// </summary>
    readonly struct Output : System.IEquatable<Output>
    {
        public readonly string HintName;
        public readonly string Source;
        public readonly ImmutableArray<Diagnostic> Diagnostics;
        public Output(string hint, string source, ImmutableArray<Diagnostic> diagnostics) { HintName = hint; Source = source; Diagnostics = diagnostics; }
        public bool Equals(Output o) => HintName == o.HintName && Source == o.Source && Diagnostics.SequenceEqual(o.Diagnostics);
        public override bool Equals(object obj) => obj is Output o && Equals(o);
        /// <summary>
        /// Leaves the diagnostics out, which keeps the contract: equal outputs still hash alike.
        /// </summary>
        public override int GetHashCode() => (HintName ?? "").GetHashCode() ^ (Source ?? "").GetHashCode();
    }

    static Output Generate(INamedTypeSymbol binder, Compilation compilation)
    {
        var globals = new HashSet<string>();
        foreach (var a in binder.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != BINDER) continue;
            // The null test matters: Values of a null array constant is a default ImmutableArray,
            // which throws when enumerated.
            foreach (var named in a.NamedArguments)
                if (named.Key == "GlobalNamespaces" && !named.Value.IsNull)
                    foreach (var v in named.Value.Values) if (v.Value is string s) globals.Add(s);
        }

        var requests = new List<BindRequest>();
        foreach (var a in binder.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != BIND) continue;
            // Array and pointer types are not INamedTypeSymbol, so a line naming one is skipped.
            if (a.ConstructorArguments.Length != 1 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol type)) continue;
            var r = new BindRequest { Type = type, Location = a.ApplicationSyntaxReference?.GetSyntax().GetLocation() };
            foreach (var named in a.NamedArguments)
            {
                switch (named.Key)
                {
                    case "Name": r.Name = named.Value.Value as string; break;
                    case "PlainTable": r.PlainTable = named.Value.Value is true; break;
                    case "NoConstructor": r.NoConstructor = named.Value.Value is true; break;
                    case "Only": r.Only = Strings(named.Value); break;
                    case "Exclude": r.Exclude = Strings(named.Value); break;
                }
            }
            if (r.Name == null)
            {
                var ns = type.ContainingNamespace == null || type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
                var nested = NestedName(type);
                // With Node in Lantern.Engine the name is "Lantern.Engine.Node", or just "Node" if
                // that exact namespace is listed as global; listing "Lantern" would not cover it.
                r.Name = ns.Length == 0 || globals.Contains(ns) ? nested : ns + "." + nested;
            }
            requests.Add(r);
        }

        var bound = new HashSet<ITypeSymbol>(requests.Select(r => (ITypeSymbol)r.Type), SymbolEqualityComparer.Default);
        var diagnostics = new List<Diagnostic>();
        var luaNames = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
        // Filled for all requests before any AddClass, so a class can refer to one listed later.
        // If a type is listed twice, the last name wins here.
        foreach (var r in requests) luaNames[r.Type] = r.Name;
        var emitter = new Emitter(binder, bound, luaNames, KnownTypes.From(compilation), Exclusions.From(binder, diagnostics), diagnostics);
        foreach (var r in requests) emitter.AddClass(r);
        var hint = binder.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".LuaGlue.g.cs";
        // Must precede ToImmutableArray, which takes a snapshot: diagnostics added later would be
        // lost.
        var source = emitter.Finish();
        return new Output(hint, source, diagnostics.ToImmutableArray());
    }

    /// <summary>
    /// A null array gives an empty set, as an empty array does.
    /// </summary>
    static HashSet<string> Strings(TypedConstant c)
    {
        var set = new HashSet<string>();
        if (!c.IsNull) foreach (var v in c.Values) if (v.Value is string s) set.Add(s);
        return set;
    }

    /// <summary>
    /// Walks outwards, inserting each container in front. Type arguments are dropped, so
    /// List&lt;int&gt; and List&lt;float&gt; both give "List" and need explicit names to stay
    /// apart.
    /// </summary>
    static string NestedName(INamedTypeSymbol type)
    {
        var parts = new List<string>();
        for (var t = type; t != null; t = t.ContainingType) parts.Insert(0, t.Name);
        return string.Join(".", parts);
    }
}
