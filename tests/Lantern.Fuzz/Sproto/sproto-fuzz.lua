-- Seeded random and damaged input for sproto.core: schemas for newproto, messages for decode,
-- streams for unpack, and odd values for encode. Lua errors are the expected outcome of bad input;
-- the process must survive every case. Globals SEED, COUNT and ONLY (a case number, or -1) come
-- from the fuzz program; each case writes "case N KIND" before it runs, so a crash names it.
local core = require "sproto.core"
print = function() end -- dumpproto lists through print

local SCHEMAS = {
  person = "010000003d010000c10000000200000000000400000044617461af000000170000000500000002000100020004000700" ..
    "00006e756d626572731500000005000000040001000400040005000000626f6f6c731400000004000000020001000600" ..
    "060000006e756d6265721700000004000000020001000800090000006269676e756d6265721400000004000000080001" ..
    "000a0006000000646f75626c651700000005000000080001000c00040007000000646f75626c65731100000004000000" ..
    "020006000e000300000066706e7400000002000000000006000000506572736f6e600000001200000004000000060001" ..
    "000200040000006e616d6511000000040000000200010004000300000061676515000000040000000400010006000700" ..
    "00006d61726974616c18000000050000000100040008000400080000006368696c6472656e",
  v = "010000000c010000380000000200000000000400000050616972260000000f0000000400000006000100020001000000" ..
    "6b0f000000040000000200010004000100000076cc0000000200000000000100000056bd0000000f0000000400000002" ..
    "000100020001000000690f0000000400000006000100040001000000730f000000040000000400010006000100000062" ..
    "0f00000004000000020006000a0001000000661100000004000000060004000c000300000062696e1200000005000000" ..
    "020001000e0004000200000069611500000007000000010002001600040002000400010000006d140000000600000001" ..
    "000200180004000200020000006d691100000004000000020001002a0003000000666172",
  ex = "0200000000003b000000370000000200000000000100000050280000000f000000040000000200010002000100000061" ..
    "11000000050000000600010006000400010000006218000000140000000500000004000200010004000400000070696e" ..
    "67",
  nest = "020000000000690100006000000002000000000004000000426f6f6b4e0000001a000000070000000100060002000400" ..
    "020004000600000070656f706c6515000000050000000600010004000400050000006e616d6573130000000400000002" ..
    "000a0014000500000073636f7265c5000000020000000000040000004e6f6465b3000000100000000400000002000100" ..
    "02000200000069641200000004000000010004000400040000006e657874140000000500000001000400060004000400" ..
    "00006b6964731400000005000000060001000800040004000000746167731600000006000000010004000a0004000200" ..
    "04000000627969640f00000004000000080001000c0001000000771200000005000000040001000e000400020000006f" ..
    "6b12000000050000000200080010000400020000006678380000000200000000000400000050616972260000000f0000" ..
    "0004000000020001000200010000006b0f0000000400000001000400040001000000762e000000130000000400000004" ..
    "00040002000500000068656c6c6f1300000005000000100001000100040003000000627965",
}

local function unhex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
local bins = {}
for name, h in pairs(SCHEMAS) do bins[#bins + 1] = unhex(h) end
table.sort(bins)

local rnd = math.random
local INTERESTING = { 0, 1, 2, 3, 4, 7, 8, 0x7f, 0x80, 0xfe, 0xff }

local function mutate(s)
  local b = { s:byte(1, -1) }
  local kind = rnd(7)
  if kind == 1 and #b > 0 then -- bit flips
    for _ = 1, rnd(4) do local i = rnd(#b) b[i] = b[i] ~ (1 << rnd(0, 7)) end
  elseif kind == 2 and #b > 0 then -- interesting bytes
    for _ = 1, rnd(4) do b[rnd(#b)] = INTERESTING[rnd(#INTERESTING)] end
  elseif kind == 3 then -- truncation
    for _ = 1, rnd(0, #b) do b[#b] = nil end
  elseif kind == 4 and #b >= 4 then -- a length or count near its limits
    local i = rnd(#b - 3)
    local v = ({ 0xffffffff, 0x7fffffff, 0x80000000, 0xfffffffc, #b, #b + 1 })[rnd(6)]
    for k = 0, 3 do b[i + k] = (v >> (8 * k)) & 0xff end
  elseif kind == 5 then -- inserted bytes
    local at = rnd(0, #b)
    for _ = 1, rnd(16) do table.insert(b, at + 1, rnd(0, 255)) end
  elseif kind == 6 and #b > 2 then -- a slice repeated
    local i = rnd(#b) local j = math.min(#b, i + rnd(32))
    for k = i, j do b[#b + 1] = b[k] end
  else -- random bytes
    b = {}
    for _ = 1, rnd(0, 64) do b[#b + 1] = rnd(0, 255) end
  end
  local parts = {}
  for i = 1, #b, 4096 do parts[#parts + 1] = string.char(table.unpack(b, i, math.min(#b, i + 4095))) end
  return table.concat(parts)
end

local VALUES = { 0, -1, 32766, 32767, 1 << 40, math.mininteger, math.maxinteger, 1.5, -0.0, 1e300, 0/0, 1/0,
  "", "x", "12", "\0\1", true, false, {} }

local function value(depth)
  local k = rnd(6)
  if k <= 3 or depth > 4 then return VALUES[rnd(#VALUES)] end
  local t = {}
  for _ = 1, rnd(0, 6) do
    local key = rnd(2) == 1 and rnd(1, 4) or ({ "name", "age", "children", "numbers", "bools", "id", "next", "kids",
      "tags", "byid", "w", "ok", "fx", "people", "names", "score", "i", "s", "b", "f", "bin", "ia", "m", "mi", "far",
      "k", "v", "a" })[rnd(28)]
    t[key] = value(depth + 1)
  end
  return t
end

local function types_of(p, bin)
  local names = {}
  for name in bin:gmatch("[%a_][%w_%.]*") do names[#names + 1] = name end
  local found = {}
  for _, name in ipairs(names) do
    local ok, t = pcall(core.querytype, p, name)
    if ok and t then found[#found + 1] = t end
  end
  return found
end

-- One well-formed message per type, to damage.
local function sample(t)
  for _ = 1, 8 do
    local ok, msg = pcall(core.encode, t, value(0))
    if ok then return msg end
  end
  return ""
end

local CASES = {
  function() -- a damaged schema, then the types it yields
    local bin = mutate(bins[rnd(#bins)])
    local p = core.newproto(bin)
    if not p then return end
    for _, t in ipairs(types_of(p, bin)) do
      pcall(core.default, t)
      local msg = sample(t)
      pcall(core.decode, t, msg)
      pcall(core.decode, t, mutate(msg))
    end
    for tag = 0, 8 do pcall(core.protocol, p, tag) end
    pcall(core.dumpproto, p)
    core.deleteproto(p)
  end,
  function() -- damaged messages and odd values for sound schemas
    local bin = bins[rnd(#bins)]
    local p = assert(core.newproto(bin))
    for _, t in ipairs(types_of(p, bin)) do
      local msg = sample(t)
      for _ = 1, 4 do pcall(core.decode, t, mutate(msg)) end
      pcall(core.encode, t, value(0))
    end
    core.deleteproto(p)
  end,
  function() -- damaged 0-packed streams
    local packed = core.pack(mutate(bins[rnd(#bins)]))
    for _ = 1, 4 do pcall(core.unpack, mutate(packed)) end
    pcall(core.unpack, mutate(""))
  end,
}

for i = 0, COUNT - 1 do
  if ONLY < 0 or ONLY == i then
    math.randomseed(SEED * 1000003 + i)
    local kind = rnd(#CASES)
    io.stdout:write("case ", i, " ", kind, "\n")
    io.stdout:flush()
    CASES[kind]()
  end
end
io.stdout:write("done ", COUNT, " cases\n")
