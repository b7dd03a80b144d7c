/*
 * Checks the sproto schema compiler at three levels: the bytes of small schemas given as text, the
 * refusal of bad schemas, and files on disk. Expected bytes are written as spaced hex, which Clean
 * strips and Hex matches in lower case, so a failure shows two comparable strings. The last two
 * tests reuse Compile as the reference for a checked-in binary and for the output of the `sproto`
 * command.
 */
using Lantern.Tools.Sproto;

namespace Lantern.Tools.Tests;

public class SprotoCompilerTests
{
    static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();

    /// <summary>
    /// Removes line breaks as well as spaces, since the expected hex may be a verbatim string that
    /// spans several lines.
    /// </summary>
    static string Clean(string hex) => System.Text.RegularExpressions.Regex.Replace(hex, @"\s", "");

    /// <summary>
    /// The binary is itself a sproto message: a types chunk, then a protocols chunk. The first
    /// length, 3b000000, is 59: four bytes for the length of P plus its 55 bytes. Field b reads
    /// 0600 0100 0600 0400 after its name: built-in type 2, one skipped tag, tag 2, array flag 1,
    /// each inline value stored as (n + 1) * 2.
    /// </summary>
    [Fact]
    public void TheExampleCompilesToItsExactBytes()
    {
        Assert.Equal(Clean(@"0200 0000 0000 3b000000 37000000 0200 0000 0000 01000000 50 28000000
            0f000000 0400 0000 0200 0100 0200 01000000 61 11000000 0500 0000 0600 0100 0600 0400 01000000 62
            18000000 14000000 0500 0000 0400 0200 0100 0400 04000000 70696e67"),
            Hex(SprotoCompiler.Compile("x.sproto", SprotoLua.EXAMPLE)));
    }

    /// <summary>
    /// Groups with no entries are left out: an empty schema is just the field count 0000, and `.A
    /// {}` yields one type with a name and no field list.
    /// </summary>
    [Theory]
    [InlineData("", "0000")]
    [InlineData("  # only a comment\r\n", "0000")]
    [InlineData(".A {}", "0100 0000 0d000000 09000000 0100 0000 01000000 41")]
    // nested and inline types sort by full name: A, A.B, z.request; the reference B resolves to A.B
    [InlineData(".A { x 0 : B  .B { y 1 : binary } }\nz 3 { request { q 0 : A.B } }",
        "0200 0000 0000 7c000000 22000000 0200 0000 0000 01000000 41 13000000 0f000000 0400 0000 0100 0400 0200 01000000 78 "
        + "24000000 0200 0000 0000 03000000 412e42 13000000 0f000000 0400 0000 0600 0400 0400 01000000 79 "
        + "2a000000 0200 0000 0000 09000000 7a2e72657175657374 13000000 0f000000 0400 0000 0100 0400 0200 01000000 71 "
        + "13000000 0f000000 0400 0000 0800 0600 0100 01000000 7a")]
    // *T(k) writes k's tag as key; *T() writes the lower tag and map; integer(3) writes 3 as type
    [InlineData(".K { v 4 : integer(3)  k 2 : string }\n.M { a 0 : *K(k)  b 1 : *K() }",
        "0100 0000 7c000000 35000000 0200 0000 0000 01000000 4b 26000000 0f000000 0400 0000 0600 0100 0600 01000000 6b "
        + "0f000000 0400 0000 0200 0800 0a00 01000000 76 3f000000 0200 0000 0000 01000000 4d 30000000 "
        + "13000000 0600 0000 0100 0200 0200 0400 0600 01000000 61 15000000 0700 0000 0100 0200 0400 0400 0600 0400 01000000 62")]
    public void LayoutFollowsSortedNamesAndAscendingTags(string schema, string expected)
    {
        Assert.Equal(Clean(expected), Hex(SprotoCompiler.Compile("x.sproto", schema)));
    }

    /// <summary>
    /// The line is where the second or offending declaration stands, counted from 1. An unfinished
    /// schema reports the line on which the text ends, 3 in the last row.
    /// </summary>
    [Theory]
    [InlineData(".A { a 0 : integer\n a 1 : string }", 2, "field a is defined twice in A")]
    [InlineData(".A { a 0 : integer\n b 0 : string }", 2, "tag 0 is used twice in A")]
    [InlineData(".A {}\n.A {}", 2, "type A is defined twice")]
    [InlineData("p 1 {}\np 2 {}", 2, "protocol p is defined twice")]
    [InlineData("p 1 {}\nq 1 {}", 2, "protocol tag 1 is used twice")]
    [InlineData("p 1 { request nil\n request nil }", 2, "request is given twice in protocol p")]
    [InlineData(".A {\n b 0 : Missing }", 2, "field b: type Missing is not defined")]
    [InlineData("\np 1 { response Nope }", 2, "protocol p: type Nope is not defined")]
    [InlineData(".K { s 0 : *string }\n.A { a 0 : *K(s) }", 2, "field a: s is not a built-in field of K")]
    [InlineData(".K { s 0 : string  t 1 : K  u 2 : string }\n.A { a 0 : *K() }", 2, "field a: *K() needs a type of exactly two fields")]
    [InlineData(".A { a 0 integer }", 1, "syntax error: \":\" expected, found \"integer\"")]
    [InlineData(".A { a 0 : integer(10) }", 1, "precision 10 of a is over 9")]
    [InlineData(".A { a 32767 : integer }", 1, "tag 32767 is over 32766")]
    [InlineData(".A {\n\n a 0 : integer", 3, "syntax error: a field name expected, found the end of the file")]
    public void BadSchemasAreRefusedWithFileAndLine(string schema, int line, string message)
    {
        // The name passed to Compile is only a label here: no file called game.sproto is created,
        // yet it must open the message.
        var e = Assert.Throws<SprotoSchemaException>(() => SprotoCompiler.Compile("game.sproto", schema));
        Assert.Equal($"game.sproto:{line}: {message}", e.Message);
    }

    [Fact]
    public void TheDemosSchemaBinaryIsItsCompiledSource()
    {
        var root = Path.GetFullPath(Path.Combine(SourceTree.RepoRoot(), "..")); // RepoRoot counts up from the caller, one folder deeper here
        var source = Path.Combine(root, "demo/Proto/addressbook.sproto");
        // Editing the schema without regenerating addressbook.bytes makes this comparison fail.
        Assert.Equal(SprotoCompiler.Compile(source, File.ReadAllText(source)),
            File.ReadAllBytes(Path.Combine(root, "demo/Assets/UI/Prefabs/Sproto/addressbook.bytes")));
    }

    [Fact]
    public void TheCommandWritesTheBinaryAndNamesABadFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-sproto-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var schema = Path.Combine(dir, "game.sproto");
            var output = Path.Combine(dir, "game.bin");
            File.WriteAllText(schema, SprotoLua.EXAMPLE);
            Assert.Equal(0, ToolCommands.Run(new[] { "sproto", schema, output }));
            Assert.Equal(SprotoCompiler.Compile(schema, SprotoLua.EXAMPLE), File.ReadAllBytes(output));

            // Overwrites the good schema with a reference to an undefined type, so the same
            // command line must now return 1.
            File.WriteAllText(schema, ".A { a 0 : B }");
            var errors = new StringWriter();
            var old = Console.Error;
            // Console.Error belongs to the whole process, so the old writer is put back in a
            // finally block even when the assertion fails.
            Console.SetError(errors);
            try { Assert.Equal(1, ToolCommands.Run(new[] { "sproto", schema, output })); }
            finally { Console.SetError(old); }
            Assert.Contains($"{schema}:1: field a: type B is not defined", errors.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
