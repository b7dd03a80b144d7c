/*
 * Compiles a source string in memory with the glue generator attached, all within the constructor,
 * and keeps what a test asserts on: the generated text, the generator's own diagnostics and the
 * errors that remain once that text is compiled in.
 */
using System.Collections.Immutable;
using Lantern.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lantern.Lua.Generator.Tests;

/// <summary>The glue generator run on one source file against the binding layer, as the compiler runs it.</summary>
public sealed class GeneratorRun
{
    public readonly string Glue;
    public readonly ImmutableArray<Diagnostic> Reported;
    /// <summary>Errors of the compilation with the glue added.</summary>
    public readonly ImmutableArray<Diagnostic> CompileErrors;

    public GeneratorRun(string source)
    {
        // The runtime lists its own assemblies as one path-separated string; the binding layer is
        // appended so that the attributes used in the source resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaBinderAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("Bound",
            new[] { CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest)) },
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new LuaBindGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        var result = driver.GetRunResult();
        Reported = result.Diagnostics;
        // Every generated tree is joined, so a text assertion need not know which tree holds the
        // match.
        Glue = string.Concat(result.GeneratedTrees.Select(t => t.ToString()));
        CompileErrors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
    }
}
