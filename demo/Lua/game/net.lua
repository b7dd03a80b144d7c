-- The game server connection: the Network.* handlers the host calls, the chat's lines sent and
-- received through the development server's relay, and a connection kept up while someone wants
-- it (the chat view, between net.start and net.stop): after the server went away it tries again
-- every RETRY_SECONDS. A line travels as a sproto ChatLine (demo/Proto/chat.sproto), 0-packed.
-- Listeners hear ("connected"), ("offline"), ("retrying"), ("line", line) and ("unconfigured"): the
-- config names no usable port, so no attempt is made.
local core = require "sproto.core"
local player = require "game.player"

local net = {}

local WELCOME, RELAY = 1, 5 -- the development server's commands (docs/game-protocol.md)
local SCHEMA = "UI/Prefabs/Game/Chat/chat.bytes"
local RETRY_SECONDS = 2
local HISTORY = 100 -- lines kept for the next time the chat opens

local listeners = {}
local lines = {} -- oldest first
local proto, lineType
local keeper -- the coroutine that connects and retries
local myId = 0

local function manager() return Helper.GetNetManager() end

local function tell(event, value)
    for listener in pairs(listeners) do listener(event, value) end
end

local function connect()
    local port = tonumber(Config.Get("GAME_PORT"))
    if port == nil then
        tell("unconfigured")
        error("chat: the remote config's GAME_PORT is not a port number: \"" .. Config.Get("GAME_PORT") .. "\"")
    end
    manager():Connect(Config.Get("GAME_HOST", "127.0.0.1"), port)
end

local function keepUp()
    coroutine.step() -- the network manager starts after main has run
    connect()
    while true do
        coroutine.wait(RETRY_SECONDS, true)
        if not manager():IsConnected() then
            print("chat: retrying")
            tell("retrying")
            connect() -- drops an attempt still pending: a refused one reports only after 8 s
        end
    end
end

local function lost()
    print("chat: disconnected")
    tell("offline")
end

local function received(sender, bytes)
    local ok, line = pcall(core.decode, lineType, core.unpack(bytes))
    if not ok then error("chat: unreadable line from player " .. sender .. ": " .. tostring(line)) end
    line.sender = sender -- the server's word, not the sender's
    line.name = line.name or ("#" .. sender)
    line.text = line.text or ""
    if #lines == HISTORY then table.remove(lines, 1) end
    lines[#lines + 1] = line
    print("chat: from " .. line.name .. ": " .. line.text)
    tell("line", line)
end

Network = Network or {}

function Network.OnConnected()
    print("chat: connected")
    tell("connected")
end

Network.OnDisconnected = lost
Network.OnException = lost

function Network.OnConnectFailed()
    tell("offline")
end

function Network.OnMessage(bytes)
    local message = ByteBuffer.New(bytes)
    local command = message:ReadShort()
    if command == WELCOME then
        myId = message:ReadInt()
    elseif command == RELAY and lineType ~= nil then
        received(message:ReadInt(), message:ReadBuffer())
    end
end

-- Loads the schema, connects, and keeps the connection up until net.stop.
function net.start()
    if keeper ~= nil then return end
    proto = assert(core.newproto(Helper.GetAssetManager():LoadText(SCHEMA).Bytes))
    lineType = assert(core.querytype(proto, "ChatLine"), "chat.bytes has no ChatLine")
    keeper = coroutine.start(keepUp)
end

-- Stops retrying and closes the connection (no event follows); the lines stay for the next start.
function net.stop()
    if keeper == nil then return end
    coroutine.stop(keeper)
    keeper = nil
    manager():Disconnect()
    lineType = nil
    core.deleteproto(proto)
    proto = nil
end

function net.connected() return keeper ~= nil and manager():IsConnected() end

-- The lines received, oldest first.
function net.lines() return lines end

function net.listen(listener) listeners[listener] = true end
function net.unlisten(listener) listeners[listener] = nil end

-- Sends a line to every player (the sender hears it back too); false when offline.
function net.say(text)
    if not net.connected() then
        print("chat: not sent, offline: " .. text)
        return false
    end
    local message = core.pack(core.encode(lineType, { sender = myId, name = player.name(), text = text, time = os.time() }))
    local payload = ByteBuffer.New()
    payload:WriteShort(RELAY)
    payload:WriteBuffer(message)
    local frame = ByteBuffer.New()
    frame:WritePackage(payload:ToBytes())
    manager():SendMessage(frame)
    print("chat: sent " .. text)
    return true
end

return net
