-- The player's progress, kept in the stored preferences so it survives restarts: the name the
-- login gave, the coins, the level of each collected item and whether the tutorial was seen.
local Prefs = Lantern.Engine.Prefs
local cjson = require "cjson"

local player = {}

local KEY = "demo.player"
local state

local function save()
    Prefs.SetString(KEY, cjson.encode(state))
end

local function load()
    if state ~= nil then return state end
    local stored = Prefs.GetString(KEY, "")
    local ok, decoded = pcall(cjson.decode, stored)
    if stored ~= "" and ok and type(decoded) == "table" then
        state = decoded
    else
        if stored ~= "" then print("stored player progress unreadable, starting afresh") end
        state = {}
    end
    -- JSON numbers read back as floats (100.0): the progress counts in whole numbers
    state.coins = math.tointeger(state.coins) or state.coins or 100
    state.levels = state.levels or {}
    for id, level in pairs(state.levels) do state.levels[id] = math.tointeger(level) or level end
    return state
end

function player.signIn(user)
    local s = load()
    s.uid = user.uid
    s.name = user.name
    save()
end

function player.name() return load().name or "Guest" end
function player.coins() return load().coins end

function player.addCoins(n)
    local s = load()
    s.coins = s.coins + n
    save()
    return s.coins
end

-- Spends n coins when there are enough; false leaves them untouched.
function player.spend(n)
    local s = load()
    if s.coins < n then return false end
    s.coins = s.coins - n
    save()
    return true
end

-- Levels are keyed by the item id as a string (the stored form is JSON).
function player.level(id) return load().levels[tostring(id)] or 0 end

function player.setLevel(id, level)
    load().levels[tostring(id)] = level
    save()
end

function player.seen(flag) return load()[flag] == true end

function player.markSeen(flag)
    load()[flag] = true
    save()
end

return player
