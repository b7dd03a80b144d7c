/*
 * Runs each case as a Lua chunk inside a SprotoLua state and compares the result as text, with
 * binary data turned into hex. xUnit creates a new instance per case, so the constructor loads the
 * schemas and stores the handles Person, Data and V as globals before each chunk, and Dispose
 * closes the state afterwards. The saveproto slots are the exception to this isolation: they are
 * shared between states, so a test that fills one also empties it.
 */
namespace Lantern.Tools.Tests;

/// <summary>sproto.core against its wire-format vectors: encoding, decoding, 0-packing, errors and handles.</summary>
public class SprotoCoreTests : IDisposable
{
    readonly SprotoLua mS = new();

    /// <summary>
    /// Both schemas must be loaded before querytype can look up their types. P and VP hold the
    /// schemas, while Person, Data and V hold the type handles that encode and decode take.
    /// </summary>
    public SprotoCoreTests()
    {
        mS.Load("P", SprotoLua.PERSON);
        mS.Load("VP", SprotoLua.V);
        mS.Lua.DoString("Person, Data, V = core.querytype(P, 'Person'), core.querytype(P, 'Data'), core.querytype(VP, 'V')");
    }

    public void Dispose() => mS.Dispose();

    /// <summary>
    /// A message starts with a count of 16-bit words. An even word above zero is an inline value,
    /// (n + 1) * 2, so 13 becomes 1c00; zero points to a length-prefixed chunk; an odd word w skips
    /// (w + 1) / 2 tags. Hence 32766 still fits as feff, while 32767 needs a four-byte chunk. An
    /// integer(2) field stores hundredths: 1.82 becomes 182, then 366, written 6e01.
    /// </summary>
    [Theory]
    [InlineData("Person", "{name='Alice', age=13, marital=false}", "0300 0000 1c00 0200 05000000 416c696365")]
    [InlineData("Person", "{name='Bob', age=40, children={{name='Alice', age=13}, {name='Carol', age=5}}}",
        "0400 0000 5200 0100 0000 03000000 426f62 26000000 0f000000 0200 0000 1c00 05000000 416c696365 0f000000 0200 0000 0c00 05000000 4361726f6c")]
    [InlineData("Data", "{numbers={1,2,3,4,5}}", "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000")]
    [InlineData("Data", "{numbers={(1<<32)+1, (1<<32)+2, (1<<32)+3}}", "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000")]
    [InlineData("Data", "{bools={false,true,false}}", "0200 0100 0000 03000000 000100")]
    [InlineData("Data", "{number=100000, bignumber=-10000000000}", "0300 0300 0000 0000 04000000 a0860100 08000000 001cf4abfdffffff")]
    [InlineData("Data", "{double=0.01171875, doubles={0.01171875,23,4}}",
        "0300 0700 0000 0000 08000000 000000000000883f 19000000 08 000000000000883f 0000000000003740 0000000000001040")]
    [InlineData("Data", "{fpn=1.82}", "0200 0b00 6e01")]
    [InlineData("V", "{}", "0000")]
    [InlineData("V", "{i=32766}", "0100 feff")]
    [InlineData("V", "{i=32767}", "0100 0000 04000000 ff7f0000")]
    [InlineData("V", "{i=3.0}", "0100 0800")]
    [InlineData("V", "{i='7'}", "0100 1000")]
    [InlineData("V", "{f=-1.5}", "0200 0700 0000 04000000 6affffff")]
    [InlineData("V", "{f=1.005}", "0200 0700 ca00")]
    [InlineData("V", "{bin='\\0\\1\\0'}", "0200 0900 0000 03000000 000100")]
    [InlineData("V", "{ia={}}", "0200 0b00 0000 00000000")]
    [InlineData("V", "{ia={1, 1<<40, -2}}", "0200 0b00 0000 19000000 08 0100000000000000 0000000000010000 feffffffffffffff")]
    [InlineData("V", "{m={x=5}}", "0200 1300 0000 0f000000 0b000000 0200 0000 0c00 01000000 78")]
    [InlineData("V", "{mi={zz={k='a', v=1}}}", "0200 1500 0000 0f000000 0b000000 0200 0000 0400 01000000 61")]
    [InlineData("V", "{far=1, s='x', i=70000, b=true, ia={2}}", "0700 0000 0000 0400 0500 0000 1900 0400 04000000 70110100 01000000 78 05000000 04 02000000")]
    [InlineData("V", "setmetatable({}, {__index = function(_, k) if k == 'i' then return 1 end end})", "0100 0400")]
    [InlineData("V", "{mi=setmetatable({}, {__pairs = function() return function(_, k) if not k then return 1, {k='a'} end end end})}",
        "0200 1500 0000 0d000000 09000000 0100 0000 01000000 61")]
    public void EncodesToTheVectorAndDecodesBackToIt(string type, string value, string message)
    {
        // Integer arrays open with a width byte, 4 or 8, and one large element widens them all. A
        // map entry such as x=5 is written as a Pair with k and v, but a table keyed by a field
        // loses its outer key: `zz` appears nowhere in the bytes.
        var hex = message.Replace(" ", "");
        Assert.Equal(hex, mS.Eval<string>($"hex(core.encode({type}, {value}))"));
        // Comparing re-encoded bytes rather than tables lets inputs that change type or precision
        // pass, such as '7' or 1.005. The parentheses around decode drop its second result, the
        // number of bytes used.
        Assert.Equal(hex, mS.Eval<string>($"hex(core.encode({type}, (core.decode({type}, unhex('{hex}')))))"));
    }

    /// <summary>
    /// In the first row, 2f00 is 47 and skips 24 tags, from 2 to 25, so the next chunk belongs to
    /// tag 26. Its content is dropped but still counted: 2 + 8 + 7 + 6 = 23 bytes used. Bytes after
    /// the message are not counted, as `0000 ffff` shows with 2, and any non-zero boolean, here 5,
    /// reads as true.
    /// </summary>
    [Theory]
    [InlineData("0400 0400 0000 2f00 0000 03000000 616263 02000000 7a7a", "i=1 s=abc used=23")] // tag 26 unknown
    [InlineData("0000 ffff", "used=2")]
    [InlineData("0200 0300 0c00", "b=true used=6")]
    [InlineData("0200 0b00 0000 01000000 04", "ia=0 used=11")]
    [InlineData("0200 0700 ca00", "f=1.0(float) used=6")]
    [InlineData("0200 1500 0000 0f000000 0b000000 0200 0000 0400 01000000 61", "mi.a=a,1 used=25")]
    public void DecodesVectors(string message, string expected)
    {
        // Prints just the fields that are present, in a fixed order. math.type tells the float 1.0
        // of a scaled field from the integer 1.
        mS.Lua.DoString(@"function show(t, used)
  local out = {}
  if t.i then out[#out+1] = 'i=' .. t.i end
  if t.s then out[#out+1] = 's=' .. t.s end
  if t.b ~= nil then out[#out+1] = 'b=' .. tostring(t.b) end
  if t.ia then out[#out+1] = 'ia=' .. #t.ia end
  if t.f then out[#out+1] = 'f=' .. t.f .. '(' .. math.type(t.f) .. ')' end
  if t.mi then out[#out+1] = 'mi.a=' .. t.mi.a.k .. ',' .. t.mi.a.v end
  out[#out+1] = 'used=' .. used
  return table.concat(out, ' ')
end");
        Assert.Equal(expected, mS.Eval<string>($"show(core.decode(V, unhex('{message}')))"));
    }

    [Fact]
    public void DecodeFillsAGivenTableAndReadsUserdataOfAGivenSize()
    {
        // The passed table is filled and returned, keeping keys the message does not mention. The
        // count is 4 because the trailing ffff lies outside the message.
        Assert.Equal("1 9 4", mS.Eval<string>(@"(function()
  local out = {keep = 9}
  local t, used = core.decode(V, unhex('0100 0400 ffff'), out)
  return tostring(t == out and t.i) .. ' ' .. out.keep .. ' ' .. used end)()"));
        // select('#') counts results, so this tells returning nothing from returning nil.
        Assert.Equal("nothing", mS.Eval<string>("select('#', core.decode(nil, 'x')) == 0 and 'nothing'"));
    }

    /// <summary>
    /// Each 8-byte word becomes a tag byte, whose bit n marks byte n as non-zero, followed by those
    /// bytes: 0800000003000200 sets bits 0, 4 and 6, giving 51 08 03 02. A word with no zero byte
    /// opens a run: ff, the word count minus one, then raw words. Inside a run a word with seven
    /// non-zero bytes stays raw, but one with five ends it; outside a run seven are still packed as
    /// 7f.
    /// </summary>
    [Theory]
    [InlineData("0800000003000200 19000000aa010000", "51080302 3119aa01")]
    [InlineData("8a8a8a8a8a8a8a8a 8a8a8a8a8a8a8a8a 8a8a8a8a8a8a8a8a 8a8a8a8a8a8a", "ff03 8a8a8a8a8a8a8a8a 8a8a8a8a8a8a8a8a 8a8a8a8a8a8a8a8a 8a8a8a8a8a8a0000")]
    [InlineData("0000000000000000", "00")]
    [InlineData("010203", "07010203")]
    [InlineData("0102030405060708 01020304050607", "ff01 0102030405060708 0102030405060700")]
    [InlineData("0102030405060708 0102030405000000", "ff00 0102030405060708 1f0102030405")]
    [InlineData("0102030405060700", "7f01020304050607")]
    [InlineData("", "")]
    public void PacksVectorsAndUnpacksThemBackPadded(string unpacked, string packed)
    {
        var u = unpacked.Replace(" ", "");
        var p = packed.Replace(" ", "");
        Assert.Equal(p, mS.Eval<string>($"hex(core.pack(unhex('{u}')))"));
        // Packing works on whole words, so unpacking returns zeros up to the next 8 bytes, or 16
        // hex digits. For 010203 that is (6 + 15) / 16 * 16 = 16 digits; empty input stays empty.
        var padded = u.PadRight((u.Length + 15) / 16 * 16, '0');
        Assert.Equal(padded, mS.Eval<string>($"hex(core.unpack(unhex('{p}')))"));
    }

    [Fact]
    public void ARunEndsAfter256WordsAndUnpackRefusesShortStreams()
    {
        // 2048 bytes are 256 words, the most a count byte of ff can express, so word 257 must open
        // a second run with count 0.
        Assert.True(mS.Eval<bool>("core.pack(string.rep('\\1', 2048) .. string.rep('\\2', 8)) == '\\xff\\xff' .. string.rep('\\1', 2048) .. '\\xff\\0' .. string.rep('\\2', 8)"));
        // The tag e0 has bits 5 to 7 set, which puts the three bytes at the end of the word. The
        // refused streams lack, in turn, the run's count, six of its eight raw bytes, and the
        // second byte that tag 03 announces.
        Assert.Equal("0000000000010203", mS.Eval<string>("hex(core.unpack(unhex('e0010203')))"));
        foreach (var bad in new[] { "ff", "ff000102", "0301" })
            Assert.Contains("Invalid unpack stream", mS.Error($"core.unpack(unhex('{bad}'))"));
    }

    /// <summary>
    /// In encode errors the bracket holds the array position, counted from 1, or 0 for a single
    /// value. The string of 16777217 bytes is one over the limit, and the table that contains
    /// itself must hit the depth limit. The last row needs slot 3 to be empty, so no test may leave
    /// a proto there.
    /// </summary>
    [Theory]
    [InlineData("core.decode(V, unhex('00'))", "decode error")]
    [InlineData("core.decode(V, unhex('0100 0000 03000000 0102'))", "decode error")] // chunk past the end
    [InlineData("core.decode(V, unhex('0100 0000 02000000 0102'))", "decode error")] // integer chunk of 2 bytes
    [InlineData("core.decode(V, unhex('0200 0300 0000 01000000 01'))", "decode error")] // chunked boolean
    [InlineData("core.decode(V, unhex('0200 0100 0400'))", "decode error")] // inline string
    [InlineData("core.decode(V, unhex('0200 0b00 0000 04000000 05010203'))", "decode error")] // width byte 5
    [InlineData("core.decode(V, unhex('0200 1300 0000 07000000 03000000 0000ff'))", "decode error")] // nested struct with bytes left
    [InlineData("core.decode(V, unhex('0200 1300 0000 0a000000 06000000 0200 0100 0400'))", "Can't find key field in [m]")]
    [InlineData("core.decode(V, unhex('0200 1300 0000 0d000000 09000000 0100 0000 01000000 78'))", "Can't find value field in [m]")]
    [InlineData("core.decode(V, unhex('0200 1500 0000 0a000000 06000000 0200 0100 0400'))", "Can't find main index (tag=0) in [mi]")]
    [InlineData("core.encode(V, {i=1.5})", "V.i[0] is not an integer (Is a number)")]
    [InlineData("core.encode(V, {ia={1, 'x'}})", "V.ia[2] is not an integer (Is a string)")]
    [InlineData("core.encode(V, {b=1})", "V.b[0] is not a boolean (Is a number)")]
    [InlineData("core.encode(V, {s=1})", "V.s[0] is not a string (Is a number)")]
    [InlineData("core.encode(V, {f='x'})", "V.f[0] is not a number (Is a string)")]
    [InlineData("core.encode(V, {ia='x'})", "V.ia(1) should be a table or an userdata with metamethods (Is a string)")]
    [InlineData("local t = {} t.children = {t} core.encode(Person, t)", "The table is too deep")]
    [InlineData("core.encode(V, {f=1e300})", "V.f[0] is out of range for integer(2)")]
    [InlineData("core.encode(V, {s=string.rep('x', 16777217)})", "object is too large (>16777216)")]
    [InlineData("core.encode(nil, {})", "bad argument #2 to 'encode' (nil expected, got table)")]
    [InlineData("core.deleteproto({})", "bad argument #1 to 'deleteproto' (Need a sproto object)")]
    [InlineData("core.querytype(V, 'x')", "bad argument #1 to 'querytype' (Need a sproto object)")]
    [InlineData("core.protocol(P, {})", "bad argument #2 to 'protocol' (Should be number or string)")]
    [InlineData("core.protocol(V, 1)", "bad argument #1 to 'protocol' (Need a sproto_type object)")]
    [InlineData("core.default(P)", "bad argument #1 to 'default' (Need a sproto_type object)")]
    [InlineData("core.pack({})", "bad argument #1 to 'pack' (Need a string or userdata)")]
    [InlineData("core.saveproto(P, 16)", "Invalid global slot index 16")]
    [InlineData("core.loadproto(3)", "nil sproto at index 3")]
    public void BadInputRaisesANamedError(string chunk, string message)
    {
        var error = mS.Error(chunk);
        Assert.Contains(message, error);
        // Other errors must have the chunk name and line directly before the message; argument
        // errors are checked for their text alone.
        if (!message.StartsWith("bad argument")) Assert.Contains("LuaState.DoString\"]:1: " + message, error); // the caller's position
    }

    /// <summary>
    /// newproto reports a bad binary by returning nil and a reason, not by raising. In the last
    /// case the word 0c00 is 12 / 2 - 1 = 5, while a schema with one type allows index 0 only.
    /// </summary>
    [Fact]
    public void SchemaBinariesAreCheckedAndRefusedWithAReason()
    {
        Assert.Equal("userdata", mS.Eval<string>("type(core.newproto('\\0\\0'))"));
        // These are, in turn, a header cut in half, three announced chunks with no data, an inline
        // value where a list belongs, and a chunk length far beyond the input.
        foreach (var bad in new[] { "00", "0300 0000 0000 0000", "0100 0400", "0100 0000 ffffffff" })
            Assert.Equal("nil string", mS.Eval<string>($"(function() local p, why = core.newproto(unhex('{bad}')) return type(p) .. ' ' .. type(why) end)()"));
        // a field of type index 5 in a one-type schema
        Assert.Equal("a field's type index is out of range", mS.Eval<string>(
            "select(2, core.newproto(unhex('0100 0000 26000000 22000000 0200 0000 0000 01000000 41 13000000 0f000000 0400 0000 0100 0c00 0200 01000000 78')))"));
    }

    [Fact]
    public void HandlesAreStableAndStaleOnesAreRefused()
    {
        mS.Load("E", SprotoLua.EXAMPLE);
        // protocol takes a name or a tag and returns the other one first. The request must be the
        // very handle querytype gives, and a protocol with `response nil` still returns a non-nil
        // third value, whose default is nil.
        Assert.Equal("1 true true", mS.Eval<string>(@"(function()
  local tag, req, resp = core.protocol(E, 'ping')
  local name = core.protocol(E, 1)
  return tag .. ' ' .. tostring(rawequal(req, core.querytype(E, 'P'))) .. ' ' .. tostring(name == 'ping' and resp ~= nil and core.default(resp) == nil) end)()"));
        // The default of an array field is a table whose __array names the element type, with an
        // empty string for built-in types.
        Assert.Equal("0 \"\" Person", mS.Eval<string>(@"(function()
  local d = core.default(core.querytype(E, 'P'))
  return d.a .. ' ' .. string.format('%q', d.b.__array) .. ' ' .. core.default(core.querytype(P, 'Person')).children.__array end)()"));
        // a saved proto outlives deleteproto until its slot lets go; a released handle is refused, a second delete is nothing
        mS.Lua.DoString("T = core.querytype(E, 'P') core.saveproto(E, 2) core.deleteproto(E) core.deleteproto(E)");
        Assert.True(mS.Eval<bool>("rawequal(core.loadproto(2), E) and core.encode(T, {a=1}) == unhex('0100 0400')"));
        // T was taken from E and must become invalid with it, so both handles are tried once the
        // slot is empty and E is deleted.
        mS.Lua.DoString("core.saveproto(nil, 2) core.deleteproto(E)");
        Assert.Contains("Need a sproto object", mS.Error("core.querytype(E, 'P')"));
        Assert.Contains("Need a sproto_type object", mS.Error("core.encode(T, {})"));
    }

    /// <summary>
    /// Slots carry a proto from one Lua state to another. Equal tostring results show that both
    /// states name the same type, and encoding in the second state must still work after the first
    /// deletes P. Emptying slot 5 then ends the type for the borrower too.
    /// </summary>
    [Fact]
    public void ASavedProtoServesAnotherStateAfterItsOwnerDeletesIt()
    {
        using var other = new SprotoLua();
        mS.Lua.DoString("core.saveproto(P, 5)");
        other.Lua.DoString("Q = core.loadproto(5) Person = core.querytype(Q, 'Person')");
        Assert.Equal(mS.Eval<string>("tostring(Person)"), other.Eval<string>("tostring(Person)"));
        mS.Lua.DoString("core.deleteproto(P)");
        Assert.Equal("0100 0000 03000000 426f62".Replace(" ", ""), other.Eval<string>("hex(core.encode(Person, {name = 'Bob'}))"));
        other.Lua.DoString("core.saveproto(nil, 5)");
        Assert.Contains("Need a sproto_type object", other.Error("core.encode(Person, {})"));
    }

    /// <summary>
    /// Replaces the global print of this state to capture the listing. The capture keeps the last
    /// call only, so the whole listing has to arrive in a single print.
    /// </summary>
    [Fact]
    public void DumpprotoListsThroughPrint()
    {
        var listing = mS.Eval<string>("(function() local out print = function(s) out = s end core.dumpproto(VP) return out end)()");
        Assert.Contains("V\n\ti (0) integer\n", listing);
        Assert.Contains("\tf (4) integer scale 2\n", listing);
        Assert.Contains("\tm (10) *Pair map\n\tmi (11) *Pair key 0\n", listing);
    }
}
