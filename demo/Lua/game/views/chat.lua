-- The chat: the lines every player sends, the newest at the bottom of a list that grows upwards,
-- three quick phrases that go out at once, a field with a Send button, and the connection's state.
-- game.net connects while the view is open and tries again while the server is away.
local ui = require "game.ui"
local i18n = require "game.i18n"
local net = require "game.net"
local InputField = Lantern.Engine.UI.InputField

local TEXTS = {
    en = { connecting = "Connecting…", connected = "Connected", offline = "Offline, retrying…",
           unconfigured = "Offline: no game server configured",
           hint = "Say something", send = "Send", phrases = { "Hello!", "Anyone here?", "Good game" } },
    zh = { connecting = "连接中…", connected = "已连接", offline = "离线，正在重试…",
           unconfigured = "离线：未配置游戏服务器",
           hint = "说点什么", send = "发送", phrases = { "你好！", "有人吗？", "打得好" } },
    hk = { connecting = "連接中…", connected = "已連接", offline = "離線，正在重試…",
           unconfigured = "離線：未設定遊戲伺服器",
           hint = "說點甚麼", send = "發送", phrases = { "你好！", "有人嗎？", "打得好" } },
}

local COLORS = {
    connecting = Color.New(0.79, 0.82, 0.88, 1),
    connected = Color.New(0.44, 0.81, 0.59, 1),
    offline = Color.New(0.92, 0.34, 0.34, 1),
}
COLORS.unconfigured = COLORS.offline

local view = {}
local listener -- the open chat's, heard from game.net

function view.open(parent, app)
    local t = i18n.pick(TEXTS)
    local node = ui.load("UI/Prefabs/Game/Chat/Chat.template", parent)

    local status = ui.text(node, "Status")
    local function show(state)
        status.text = t[state]
        status.color = COLORS[state]
    end

    -- item 1 is the bottom row: the newest line
    local names, texts = {}, {}
    local list = ui.get(node, "List/Content", UILayout)
    list.onCreate = function(row)
        names[row] = ui.text(row, "Name")
        texts[row] = ui.text(row, "Text")
    end
    list.onUpdate = function(row, index)
        local lines = net.lines()
        local line = lines[#lines - index + 1]
        names[row].text = line.name
        texts[row].text = line.text
    end
    list.ItemRenderer = ui.find(node, "Templates/Line")
    list:SetDataCount(#net.lines())

    listener = function(event)
        if event == "line" then
            list:SetDataCount(#net.lines())
        elseif event == "connected" or event == "unconfigured" then
            show(event)
        else
            show("offline")
        end
    end
    net.listen(listener)

    for i, phrase in ipairs(t.phrases) do
        local path = "Quick/Phrase" .. i
        ui.text(node, path .. "/Label").text = phrase
        ui.onClick(node, path, function() net.say(phrase) end)
    end

    local field = ui.get(node, "Input", InputField)
    ui.text(node, "Input/Hint").text = t.hint
    ui.text(node, "Send/Label").text = t.send
    ui.onClick(node, "Send", function()
        local text = field.text:match("^%s*(.-)%s*$")
        if text ~= "" and net.say(text) then field.text = "" end
    end)

    show(net.connected() and "connected" or "connecting")
    net.start()
    return node
end

function view.close(node)
    net.unlisten(listener)
    listener = nil
    net.stop()
end

return view
