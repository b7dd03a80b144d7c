/*
 * Gives the sproto tests one Lua state in which schemas, messages and results travel as text. The
 * constructor defines `core`, `hex` and `unhex`, which Load and the test chunks rely on; Load
 * compiles a schema and makes it a global, and Eval and Error then run chunks against it.
 */
using Lantern.Lua;
using Lantern.Tools.Sproto;

namespace Lantern.Tools.Tests;

/// <summary>A Lua state with sproto.core as <c>core</c>, hex helpers, and schemas compiled from text.</summary>
public sealed class SprotoLua : IDisposable
{
    public const string PERSON = @".Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person }
.Data { numbers 0 : *integer  bools 1 : *boolean  number 2 : integer  bignumber 3 : integer
double 4 : double  doubles 5 : *double  fpn 6 : integer(2) }";

    /// <summary>
    /// The gaps between tags make messages contain skip words. Pair has exactly two fields because
    /// `*Pair()` requires that.
    /// </summary>
    public const string V = @".Pair { k 0 : string  v 1 : integer }
.V { i 0 : integer  s 1 : string  b 2 : boolean
f 4 : integer(2)  bin 5 : binary  ia 6 : *integer  m 10 : *Pair()  mi 11 : *Pair(k)
far 20 : integer }";

    public const string EXAMPLE = ".P { a 0 : integer  b 2 : *string }\nping 1 { request P  response nil }";

    /// <summary>Two persons with phones: the message the bench measures too.</summary>
    public const string ADDRESS_BOOK = @".AddressBook {
  person 0 : *Person
  .Person {
    name 0 : string
    id 1 : integer
    email 2 : string
    phone 3 : *PhoneNumber
    .PhoneNumber { number 0 : string  type 1 : integer }
  }
}";

    public readonly LuaState Lua = new(new LuaFileLoader());

    public SprotoLua()
    {
        // gsub also returns a match count; the outer parentheses drop it, so each helper yields
        // one value.
        Lua.DoString(@"core = require 'sproto.core'
function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
function unhex(h) h = h:gsub('%s', '') return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end");
    }

    /// <summary>Compiles <paramref name="schema"/> and loads it into the global <paramref name="global"/>.</summary>
    public void Load(string global, string schema)
    {
        // Hex keeps the bytes intact on their way into Lua, and assert turns a nil from newproto
        // into an error carrying its reason.
        Lua["BIN"] = Convert.ToHexString(SprotoCompiler.Compile("test.sproto", schema));
        Lua.DoString($"{global} = assert(core.newproto(unhex(BIN)))");
    }

    /// <summary>
    /// Takes a single expression, so longer code must be wrapped in a function that is called at
    /// once.
    /// </summary>
    public T Eval<T>(string expression) => Lua.DoString<T>("return " + expression);

    public string Error(string chunk) => Assert.Throws<LuaException>(() => Lua.DoString(chunk)).Message;

    public void Dispose() => Lua.Dispose();
}
