/*
 * Checks the glue generator by feeding it small C# sources and reading what GeneratorRun hands
 * back. Source puts a fixed prelude in front of each test's classes. The tests then look at
 * fragments of the glue text, at the LUA_API description that ApiOf pulls out of it, or at the
 * reported diagnostics. Where the members are all bindable, Reported and CompileErrors must be
 * empty first, so text is only matched in glue that compiles.
 */
namespace Lantern.Lua.Generator.Tests;

public class GeneratorTests
{
    // a source file: the usings, then the assembly attributes, then the namespace
    static string Source(string body, string assembly = "") => @"
using System;
using Lantern.Lua;
" + assembly + @"
namespace Game;
public struct Size2 { public float W, H; }
" + body;

    [Fact]
    public void GlueFunctionsAreNamedAfterTheirClassAndMember()
    {
        // Panel declares no constructor, so Body_Panel_New has to come from the implicit
        // parameterless one.
        var run = new GeneratorRun(Source(@"
public class Panel { public float Width { get; set; } public void Open() { } public static Panel Make() => new Panel(); }
[LuaBinder] [LuaBind(typeof(Panel))] public static partial class Bindings { }"));
        Assert.Empty(run.Reported);
        Assert.Empty(run.CompileErrors);
        foreach (var name in new[] { "Body_Panel_set_Width", "Body_Panel_get_Width", "Body_Panel_Open", "Body_Panel_Make", "Body_Panel_New" })
            Assert.Contains("static int " + name + "(", run.Glue);
    }

    [Fact]
    public void OutRefAndNullableParametersAreBound()
    {
        var run = new GeneratorRun(Source(@"
public static class Geometry
{
    public static bool TryFit(Size2 box, float? scale, out Size2 fitted, ref int tries) { fitted = box; tries++; return true; }
    public static Size2? Maybe(Size2? value = null) => value;
}
public class Widget { }
public class Button : Widget { }
[LuaBinder] [LuaBind(typeof(Geometry))] [LuaBind(typeof(Button))] public static partial class Bindings { }",
            "[assembly: LuaValueType(typeof(Game.Size2))] [assembly: LuaNoConstructors(typeof(Game.Widget))]"));
        Assert.Empty(run.Reported);
        Assert.Empty(run.CompileErrors);
        // box, scale and tries in; the result, fitted and tries out
        Assert.Contains("CheckCount(L, 3, \"Geometry.TryFit\"", run.Glue);
        Assert.Contains("return 3;", run.Glue);
        // The assembly attribute declares Size2 a value type, which is why the box argument is
        // read through LuaValue and not as an object.
        Assert.Contains("global::Lantern.Lua.LuaValue<global::Game.Size2>.Check(", run.Glue);
        // Only Widget is named in LuaNoConstructors, yet Button derives from it and must get no
        // constructor either.
        Assert.DoesNotContain("Button_New", run.Glue);
    }

    [Fact]
    public void TheBoundSurfaceIsDescribedWithLuaTypes()
    {
        var run = new GeneratorRun(Source(@"
public enum Mood { Calm, Angry = 5 }
public class Widget { public string name; public int Count { get; private set; } }
public class Dial : Widget
{
    public const float MAX = 1.5f;
    public static bool Busy { get; set; }
    public Action<int, string> onTurn;
    public Dial(string label = ""dial"") { }
    public bool TryTurn(float by, out int reached, Size2? size = null, Mood mood = Mood.Angry) { reached = 0; return true; }
    public static Dial[] All() => null;
}
[LuaBinder] [LuaBind(typeof(Widget))] [LuaBind(typeof(Dial))] [LuaBind(typeof(Mood))] public static partial class Bindings { }",
            "[assembly: LuaValueType(typeof(Game.Size2))]"));
        Assert.Empty(run.Reported);
        Assert.Empty(run.CompileErrors);
        var api = ApiOf(run.Glue);
        // Tabs split the columns of a row, semicolons split parameters and results. TryTurn shows
        // the rules together: the out parameter reached leaves the parameter list and follows the
        // bool as a second result, giving boolean;integer, and the default Mood.Angry is written
        // as its number 5. Count has a private setter and so is r, not rw. The newline added to
        // each row makes the match run to the row's end, so extra trailing text fails.
        foreach (var line in new[]
        {
            "class\tGame.Widget\tSystem.Object\t-",
            "property\tname\tinstance\tstring\trw",
            "property\tCount\tinstance\tinteger\tr",
            "class\tGame.Dial\tGame.Widget\t-",
            "constant\tMAX\tnumber\t1.5",
            "property\tBusy\tstatic\tboolean\trw",
            "property\tonTurn\tinstance\tfun(arg1: integer, arg2: string)\trw",
            "new\tlabel:string=\"dial\"",
            "method\tTryTurn\tinstance\tby:number;size:Size2?=nil;mood:Game.Mood=5\tboolean;integer",
            "method\tAll\tstatic\t-\tGame.Dial[]",
            "class\tGame.Mood\t-\tenum",
            "constant\tAngry\tinteger\t5",
        })
            Assert.Contains(line + "\n", api);
    }

    // the LUA_API constant of the generated glue, unescaped
    static string ApiOf(string glue)
    {
        // Parsing the glue and taking the token's Value undoes the C# escapes, so tests compare
        // real tabs, newlines and quotes. Single throws unless exactly one LUA_API is declared,
        // and the cast requires its initializer to be one plain literal.
        var tree = Microsoft.CodeAnalysis.CSharp.CSharpSyntaxTree.ParseText(glue);
        var field = tree.GetRoot().DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.VariableDeclaratorSyntax>().Single(v => v.Identifier.Text == "LUA_API");
        return (string)((Microsoft.CodeAnalysis.CSharp.Syntax.LiteralExpressionSyntax)field.Initializer!.Value).Token.Value!;
    }

    /// <summary>
    /// Each row holds extra exclusion attributes and the expected message prefixes, joined with
    /// '|'. An empty reason yields two diagnostics: LTLUA002 for the attribute itself, and still
    /// LTLUA001, because such an exclusion does not silence the member. Excluding Pick leaves Fill
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("", "LTLUA001: Sheet.Fill cannot be bound to Lua (parameter type System.Span<int>)")]
    [InlineData("[LuaExclude(typeof(Sheet), \"Fill\", \"a span cannot cross\")]", "")]
    [InlineData("[LuaExclude(typeof(Sheet), \"Fill\", \"\")]", "LTLUA002: [LuaExclude] of Sheet.Fill gives no reason|LTLUA001: Sheet.Fill cannot be bound")]
    [InlineData("[LuaExclude(typeof(Sheet), \"Pick\", \"not this one\")]", "LTLUA001: Sheet.Fill cannot be bound")]
    public void AMemberThatCannotCrossIsReportedUnlessExcludedWithAReason(string exclusions, string expected)
    {
        // Pick<T> has a plain form and is not reported; Grid<T> has none
        var run = new GeneratorRun(Source(@"
public class Sheet { public void Fill(Span<int> cells) { } public T Pick<T>() => default; public object Pick(Type t) => null; public T Grid<T>() => default; }
[LuaBinder] [LuaBind(typeof(Sheet))] [LuaExclude(typeof(Sheet), ""Grid"", ""generic only"")] " + exclusions + @" public static partial class Bindings { }"));
        // A member that cannot be bound is reported but must not leave broken glue behind.
        Assert.Empty(run.CompileErrors);
        // Splitting an empty string gives one empty entry, which would demand one diagnostic, so
        // that case is mapped to an empty array.
        var expectations = expected.Length == 0 ? Array.Empty<string>() : expected.Split('|');
        // The counts are compared because the prefix search below would not notice an additional
        // diagnostic.
        Assert.Equal(expectations.Length, run.Reported.Length);
        foreach (var e in expectations)
            Assert.Contains(run.Reported, d => (d.Id + ": " + d.GetMessage()).StartsWith(e, StringComparison.Ordinal)
                && d.Severity == Microsoft.CodeAnalysis.DiagnosticSeverity.Warning && d.Location.IsInSource);
    }

    [Fact]
    public void AGenericMethodWithoutAPlainFormIsReported()
    {
        var run = new GeneratorRun(Source(@"
public class Sheet { public T Grid<T>() => default; }
[LuaBinder] [LuaBind(typeof(Sheet))] public static partial class Bindings { }"));
        // Assert.Single also fails on a second diagnostic, so Sheet's implicit constructor has to
        // pass unreported.
        Assert.Equal("LTLUA001", Assert.Single(run.Reported).Id);
    }
}
