namespace Lantern.Lua.Tests;

/// <summary>
/// Precompiled chunks are never loaded: Lua does not verify bytecode, so a crafted one can read and
/// write outside its constants. Every way a script or the host loads code takes text only.
/// </summary>
public class TextChunkTests
{
    // string.dump of `function() return 'k' end` with the constant index of its first instruction
    // (LOADK, found after the 33-byte header, the upvalue count and the stripped function's fixed
    // fields) patched to the largest there is: run, it would read far past the constant table.
    const string CRAFT = @"
local d = string.dump(function() return 'k' end, true)
assert(d:byte(1) == 27, 'not a binary chunk')
local at = 51
local ins = string.unpack('<I4', d, at)
assert(ins & 0x3F == 1 and ins >> 14 == 0, 'LOADK of constant 0 expected')
crafted = d:sub(1, at - 1) .. string.pack('<I4', (ins & 0x3FFF) | (0x3FFFF << 14)) .. d:sub(at + 4)
";

    const string BINARY = "attempt to load a binary chunk";

    static LuaSandbox Crafted()
    {
        var s = new LuaSandbox();
        s.Run(CRAFT);
        var bytes = s.Eval<byte[]>("crafted");
        File.WriteAllBytes(Path.Combine(s.Dir, "bin.lua"), bytes);
        File.WriteAllBytes(Path.Combine(s.Dir, "binmod.lua"), bytes);
        Directory.CreateDirectory(Path.Combine(s.Dir, "other"));
        File.WriteAllBytes(Path.Combine(s.Dir, "other", "pathmod.lua"), bytes);
        return s;
    }

    [Theory]
    [InlineData("return select(2, load(crafted))")]
    [InlineData("return select(2, load(crafted, 'x', 'b'))")]
    [InlineData("return select(2, load(crafted, 'x', 'bt'))")]
    [InlineData("return select(2, load(crafted, 'x', 'tb', {}))")]
    [InlineData("local s = crafted return select(2, load(function() local c = s s = nil return c end, 'x', 'b'))")]
    [InlineData("return select(2, loadfile('bin.lua'))")]
    [InlineData("return select(2, loadfile('bin.lua', 'b'))")]
    [InlineData("return select(2, pcall(dofile, 'bin.lua'))")]
    [InlineData("return select(2, pcall(require, 'binmod'))")]
    [InlineData("package.path = DIR .. '/other/?.lua' return select(2, pcall(require, 'pathmod'))")]
    public void ScriptsCannotLoadABinaryChunk(string chunk)
    {
        using var s = Crafted();
        s.Lua["DIR"] = s.Dir;
        var message = s.Lua.DoString<string>(chunk);
        Assert.Contains(BINARY, message);
        Assert.Equal(3, s.Eval<int>("1 + 2"));
    }

    // A wrapper that kept the stock load as an upvalue would hand it to debug.getupvalue.
    [Fact]
    public void NoLoaderOfBinaryChunksIsReachableThroughTheUpvaluesOfTheLoaders()
    {
        using var s = Crafted();
        var loaded = s.Lua.DoString<int>(@"
local seen, loaded = {}, 0
local function walk(f)
  if type(f) ~= 'function' or seen[f] then return end
  seen[f] = true
  local ok, g = pcall(f, crafted, 'x', 'b')
  if ok and type(g) == 'function' then loaded = loaded + 1 end
  for i = 1, 255 do
    local name, v = debug.getupvalue(f, i)
    if name == nil then break end
    walk(v)
  end
end
for _, f in ipairs({ load, loadfile, dofile, require }) do
  for i = 1, 255 do
    local name, v = debug.getupvalue(f, i)
    if name == nil then break end
    walk(v)
  end
end
walk(load)
return loaded");
        Assert.Equal(0, loaded);
        Assert.Equal(3, s.Eval<int>("1 + 2"));
    }

    [Fact]
    public void TheHostLoadsTextChunksOnly()
    {
        using var s = Crafted();
        var bytes = s.Eval<byte[]>("crafted");
        Assert.Contains(BINARY, Assert.Throws<LuaException>(() => s.Lua.DoFile("bin.lua")).Message);
        Assert.Contains(BINARY, Assert.Throws<LuaException>(() => s.Lua.DoBuffer(bytes, "crafted")).Message);
        Assert.Contains(BINARY, Assert.Throws<LuaException>(() => s.Lua.Require("binmod")).Message);
        Assert.Equal(3, s.Eval<int>("1 + 2"));
    }

    [Fact]
    public void TextChunksStillLoadEveryWay()
    {
        using var s = new LuaSandbox();
        s.Write("text.lua", "return 'text file'");
        s.Write("other/pathtext.lua", "return 'path searcher'");
        s.Lua["DIR"] = s.Dir;
        Assert.Equal("text", s.Eval<string>("load('return ...')('text')"));
        Assert.Equal("text", s.Eval<string>("load('return ...', 'x', 'bt')('text')"));
        Assert.Equal(7, s.Eval<int>("load('return x', 'x', 't', { x = 7 })()"));
        Assert.False(s.Eval<bool>("(pcall(load('return print', 'x', 't', nil)))"));
        Assert.Equal("text file", s.Eval<string>("loadfile('text.lua', 'bt')()"));
        Assert.Equal("text file", s.Eval<string>("dofile('text.lua')"));
        Assert.Equal("path searcher", s.Eval<string>("(function() package.path = DIR .. '/other/?.lua' return require 'pathtext' end)()"));
        // a text chunk asked for as binary only is refused like stock Lua refuses it
        Assert.Contains("attempt to load a text chunk", s.Eval<string>("select(2, load('return 1', 'x', 'b'))"));
    }
}
