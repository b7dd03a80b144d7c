/*
 * Checks the hints that error messages carry when a script misspells a member, a class of a
 * namespace or a module, and how errors name a member given a wrong value. Each test that runs
 * script opens its own LuaSandbox, prepares any globals or files its chunks need, and inspects the
 * LuaMessage of the exception that s.Error hands back. The last test calls NameSuggestions.Nearest
 * without a Lua state, so it pins the choice and order of names apart from the wording of the
 * messages.
 */
namespace Lantern.Lua.Tests;

/// <summary>Errors about unknown names name the nearest known ones.</summary>
public class SuggestionTests
{
    /// <summary>
    /// Rows without a hint also prove that none was added, because the end of the message is
    /// compared: for c.nothing the text must stop at "in Calculator". The row c:describe(1) reports
    /// a field or property because Lua looks the method up before it calls it.
    /// </summary>
    [Theory]
    // instance members, read: case-insensitive equality, a small typo, nothing near
    [InlineData("local x = c.count", "field or property count does not exist in Calculator; did you mean Count?")]
    [InlineData("local x = c.Positon", "field or property Positon does not exist in Calculator; did you mean Position?")]
    [InlineData("local x = c.nothing", "field or property nothing does not exist in Calculator")]
    [InlineData("c:describe(1)", "field or property describe does not exist in Calculator; did you mean Describe?")]
    [InlineData("local x = sc.powr", "field or property powr does not exist in ScientificCalculator; did you mean Power?")]
    [InlineData("local x = sc.SCALE", "field or property SCALE does not exist in ScientificCalculator; did you mean scale?")]
    // instance members, written: setters and read-only members
    [InlineData("c.nmae = 'x'", "field or property nmae does not exist in Calculator; did you mean name?")]
    [InlineData("c.totall = 1", "field or property totall does not exist in Calculator; did you mean Total?")]
    [InlineData("c.zzz = 1", "field or property zzz does not exist in Calculator")]
    // static members of the class and its bases
    [InlineData("local x = Calculator.mode", "static field or property mode does not exist in Calculator; did you mean Mode?")]
    [InlineData("local x = Calculator.Jion('a', 'b')", "static field or property Jion does not exist in Calculator; did you mean Join?")]
    [InlineData("local x = ScientificCalculator.versoin", "static field or property versoin does not exist in ScientificCalculator; did you mean Version?")]
    [InlineData("Calculator.mode = 'x'", "static field or property mode does not exist in Calculator; did you mean Mode?")]
    [InlineData("local x = Calculator.Zzz", "static field or property Zzz does not exist in Calculator")]
    public void UnknownMembersNameTheNearestOnes(string chunk, string message)
    {
        using var s = new LuaSandbox();
        // These are globals because the chunk under test runs separately and could not see this
        // chunk's locals.
        s.Run("c = Calculator.New() sc = ScientificCalculator.New()");
        var e = s.Error(chunk);
        Assert.EndsWith(message, e.LuaMessage);
    }

    /// <summary>
    /// An unfinished name such as Sel can be near many members, so the list has to be cut and its
    /// order matters.
    /// </summary>
    [Fact]
    public void AtMostThreeSuggestionsComeNearestFirst()
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New()");
        var message = s.Error("local x = c.Sel").LuaMessage;
        // Keeps only what follows the hint's lead, for example "Self, A or B?". Without a hint
        // IndexOf gives -1 and the slice starts at character 12 of the message, which the
        // StartsWith check then rejects.
        var phrase = message[(message.IndexOf("did you mean ", StringComparison.Ordinal) + "did you mean ".Length)..];
        Assert.StartsWith("Self, ", phrase);
        // Both separators are split on because the last name is joined with "or": "Self, A or B"
        // gives three parts.
        Assert.Equal(3, phrase.TrimEnd('?').Split(new[] { ", ", " or " }, StringSplitOptions.None).Length);
    }

    [Fact]
    public void AnUnknownClassOfANamespaceReadsNilAndTheLaterErrorNamesTheNearestClasses()
    {
        using var s = new LuaSandbox();
        // probing stays quiet
        Assert.True(s.Eval<bool>("Lantern.Lua.Tests.Fixtures.Kit.Guage == nil"));
        // Reading Guage still yields nil; the error comes from indexing that nil with New, and
        // only then is the hint due.
        var e = s.Error("local g = Lantern.Lua.Tests.Fixtures.Kit.Guage.New('x')");
        Assert.EndsWith("attempt to index a nil value (field 'Guage'); Lantern.Lua.Tests.Fixtures.Kit has no Guage; did you mean Gauge?", e.LuaMessage);
        // nothing near: the namespace is still named
        e = s.Error("local g = Lantern.Lua.Tests.Fixtures.Kit.Zebra.New()");
        Assert.EndsWith("attempt to index a nil value (field 'Zebra'); Lantern.Lua.Tests.Fixtures.Kit has no Zebra", e.LuaMessage);
        // a nil field of an ordinary table is left as Lua says it
        e = s.Error("local t = {} local v = t.Guage.x");
        // The field is again called Guage, which this state has already missed in the namespace,
        // so a hint attached by field name alone would show up here and fail the check.
        Assert.EndsWith("attempt to index a nil value (field 'Guage')", e.LuaMessage);
    }

    /// <summary>
    /// The integer rows sit outside the printed range: 256 is one past 0..255. In the last row the
    /// bad value is argument #3 although it is written second, since the colon call passes c as #1,
    /// 1 as #2 and 'x' as #3.
    /// </summary>
    [Theory]
    [InlineData("c.scale = {}", "assigning Calculator.scale (number expected, got table)")]
    [InlineData("c.name = 5", "assigning Calculator.name (string expected, got number)")]
    [InlineData("c.Position = 1", "assigning Calculator.Position (Vector3 expected, got number)")]
    [InlineData("c.Count = 1.5", "assigning Calculator.Count (number has no integer representation)")]
    [InlineData("IntegerSink.New().small = 256", "assigning IntegerSink.small (expected an integer in 0..255, got 256)")]
    [InlineData("IntegerSink.level = 40000", "assigning IntegerSink.level (expected an integer in -32768..32767, got 40000)")]
    [InlineData("c:Mul(1, 'x', 2)", "bad argument #3 to 'Calculator.Mul' (number expected, got string)")]
    public void AssignmentErrorsNameTheMemberAssigned(string chunk, string message)
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New()");
        Assert.EndsWith(message, s.Error(chunk).LuaMessage);
    }

    /// <summary>
    /// The hint takes the form the script used: dotted module names for require, a path with its
    /// extension for dofile. A null suggestion means that no hint may appear.
    /// </summary>
    [Theory]
    [InlineData("require 'ui.login.veiw'", "did you mean ui.login.view?")]
    [InlineData("require 'UI.Login.View'", "did you mean ui.login.view?")]
    [InlineData("require 'ui.lgoin.view'", "did you mean ui.login.view?")]
    [InlineData("require 'ui.login.lst'", "did you mean ui.login.list?")]
    [InlineData("require 'maim'", "did you mean main?")]
    [InlineData("dofile 'ui/login/veiw.lua'", "did you mean ui/login/view.lua?")]
    [InlineData("require 'completely.different'", null)]
    public void AMissingModuleNamesTheNearestKnownModules(string chunk, string suggestion)
    {
        using var s = new LuaSandbox();
        // These files are the known modules main, ui.login.view and ui.login.list. Their return
        // values play no part, as each chunk asks for a name that does not exist.
        s.Write("main.lua", "return 1");
        s.Write("ui/login/view.lua", "return 2");
        s.Write("ui/login/list.lua", "return 3");
        var message = s.Error(chunk).LuaMessage;
        if (suggestion is null) Assert.DoesNotContain("did you mean", message);
        else
        {
            // Modules installed on the machine (Debian's lua-socket brings "mime") may join the list.
            var line = message[message.IndexOf("\n\tdid you mean ", StringComparison.Ordinal)..];
            // Strips the lead and the question mark, so "did you mean ui.login.view?" leaves
            // ui.login.view.
            var name = suggestion["did you mean ".Length..^1];
            // Accepts the name at any place in a list, as in "A?", "A or B?" or "A, B or C?". The
            // name is escaped because its dots would otherwise match any character, and the
            // anchors require the hint to be the last line of the message.
            Assert.Matches(@"^\n\tdid you mean (\S+, )*(\S+ or )?" + System.Text.RegularExpressions.Regex.Escape(name) + @"( or \S+)?\?$", line);
        }
    }

    /// <summary>
    /// An equal name in another case comes first, even when it is not first among the candidates.
    /// Equally near names come back alphabetically: Gate, Gauge and Image are each two
    /// single-letter edits from Guage, and Gate leads although Gauge was given first. When nothing
    /// is close the result is an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("Text", new[] { "text", "Texts", "Next", "Tint", "Button" }, new[] { "text", "Next", "Texts" })]
    [InlineData("anchoredPosition", new[] { "AnchoredPosition", "AnchorMin", "Position" }, new[] { "AnchoredPosition" })]
    [InlineData("ab", new[] { "AB", "abc", "xyz", "b" }, new[] { "AB", "abc", "b" })]
    [InlineData("Guage", new[] { "Gauge", "Gate", "Image", "Graphic" }, new[] { "Gate", "Gauge", "Image" })]
    [InlineData("x", new[] { "Vector3", "Color" }, new string[0])]
    public void NearestNamesAreCaseInsensitiveAndCloseOnly(string wanted, string[] candidates, string[] expected)
    {
        Assert.Equal(expected, NameSuggestions.Nearest(wanted, candidates));
    }
}
