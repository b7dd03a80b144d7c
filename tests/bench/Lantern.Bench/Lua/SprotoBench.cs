/*
 * Compares message costs by calling four Lua loops through handles that Setup fetches once. SCRIPT
 * builds the protocol and the sample messages while it loads, so the compiled schema has to be in
 * the Lua global SCHEMA_BIN before it runs. Each benchmark method makes a single call into Lua for
 * LOOP messages, which spreads the cost of that crossing over all of them.
 */
using BenchmarkDotNet.Attributes;
using Lantern.Lua;
using Lantern.Tools.Sproto;

namespace Lantern.Bench;

/// <summary>
/// sproto.core against cjson on the same address book (two persons with phones), per message, in one
/// run: encode + pack and unpack + decode beside cjson.encode and cjson.decode. Each invocation is a
/// Lua loop of 1,000 messages; the Allocated column is the host's allocations (Lua's own are not in it).
/// </summary>
[MemoryDiagnoser]
public class SprotoBench
{
    /// <summary>
    /// Serves both as the loop count passed to Lua and as OperationsPerInvoke; the two must agree
    /// for the figures to be per message.
    /// </summary>
    const int LOOP = 1000;

    const string SCHEMA = @".AddressBook {
  person 0 : *Person
  .Person {
    name 0 : string
    id 1 : integer
    email 2 : string
    phone 3 : *PhoneNumber
    .PhoneNumber { number 0 : string  type 1 : integer }
  }
}";

    /// <summary>
    /// The packed and JSON forms are made once at load, so the read loops time decoding alone. Both
    /// writers encode the same table, and the library functions are held in locals so that the
    /// loops do no table lookups for them.
    /// </summary>
    const string SCRIPT = @"
local core, cjson = require 'sproto.core', require 'cjson'
local proto = assert(core.newproto(SCHEMA_BIN))
local Book = core.querytype(proto, 'AddressBook')
local book = { person = {
  { name = 'Alice', id = 10000, phone = { { number = '123456789', type = 1 }, { number = '87654321', type = 2 } } },
  { name = 'Bob', id = 20000, email = 'bob@example.com', phone = { { number = '01234567890', type = 3 } } },
} }
local packed, json = core.pack(core.encode(Book, book)), cjson.encode(book)
local encode, decode, pack, unpack = core.encode, core.decode, core.pack, core.unpack
local jencode, jdecode = cjson.encode, cjson.decode
function sproto_write(n) for _ = 1, n do pack(encode(Book, book)) end end
function sproto_read(n) for _ = 1, n do decode(Book, unpack(packed)) end end
function json_write(n) for _ = 1, n do jencode(book) end end
function json_read(n) for _ = 1, n do jdecode(json) end end
";

    LuaState mState;
    LuaFunctionRef mSprotoWrite, mSprotoRead, mJsonWrite, mJsonRead;

    [GlobalSetup]
    public void Setup()
    {
        Lantern.Engine.EngineLog.WriteToStandardOutput = false;
        mState = new LuaState(new LuaFileLoader());
        var bin = SprotoCompiler.Compile("addressbook.sproto", SCHEMA);
        // Hex is plain ASCII, so the binary schema crosses as text without depending on a string
        // encoding: byte 10 travels as "0A" and string.char turns it back into byte 10. gsub also
        // returns a count, which the assignment to a single variable discards.
        mState["SCHEMA_HEX"] = Convert.ToHexString(bin);
        mState.DoString("SCHEMA_BIN = SCHEMA_HEX:gsub('..', function(x) return string.char(tonumber(x, 16)) end)");
        mState.DoString(SCRIPT);
        mSprotoWrite = mState.GetFunction("sproto_write");
        mSprotoRead = mState.GetFunction("sproto_read");
        mJsonWrite = mState.GetFunction("json_write");
        mJsonRead = mState.GetFunction("json_read");
    }

    [GlobalCleanup]
    public void Cleanup() => mState.Dispose();

    /// <summary>
    /// As the baseline, this is what the ratios of all four rows refer to, the two decoding rows
    /// included.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = LOOP, Description = "cjson.encode")]
    public void JsonWrite() => mJsonWrite.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "sproto encode + pack")]
    public void SprotoWrite() => mSprotoWrite.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "cjson.decode")]
    public void JsonRead() => mJsonRead.Call(LOOP);

    [Benchmark(OperationsPerInvoke = LOOP, Description = "sproto unpack + decode")]
    public void SprotoRead() => mSprotoRead.Call(LOOP);
}
