-- The login screen, the game's title screen: "Log in" asks the native SDK to log in; its answers
-- (login_progress, then login with the user as JSON) show in the status line, and the login leads
-- to the lobby.
local ui = require "game.ui"
local i18n = require "game.i18n"
local sdk = require "game.sdk"
local cjson = require "cjson"

local TEXTS = {
    en = { subtitle = "Collect lanterns, light the night", login = "Log in", waiting = "Waiting for the native SDK…",
           progress = "Logging in: %s", failed = "The login answer is unreadable: %s",
           footer = "A game made with Lantern" },
    zh = { subtitle = "收集灯笼，点亮夜空", login = "登录", waiting = "正在等待原生 SDK…",
           progress = "正在登录：%s", failed = "无法读取登录结果：%s",
           footer = "一款用 Lantern 制作的游戏" },
    hk = { subtitle = "收集燈籠，點亮夜空", login = "登入", waiting = "正在等待原生 SDK…",
           progress = "正在登入：%s", failed = "無法讀取登入結果：%s",
           footer = "一款用 Lantern 製作的遊戲" },
}

local login = {}

function login.open(parent, app)
    local t = i18n.pick(TEXTS)
    local view = ui.load("UI/Prefabs/Game/Login.template", parent)
    ui.text(view, "Title").text = i18n.common("game")
    ui.text(view, "Subtitle").text = t.subtitle
    ui.text(view, "LogIn/Label").text = t.login
    ui.text(view, "Footer").text = t.footer
    local status = ui.text(view, "Status")

    sdk.on("login_progress", function(payload) status.text = string.format(t.progress, payload) end)
    sdk.on("login", function(payload)
        local ok, user = pcall(cjson.decode, payload)
        if not ok or type(user) ~= "table" or type(user.name) ~= "string" then
            status.text = string.format(t.failed, payload)
            print("login answer unreadable: " .. payload)
            return
        end
        sdk.on("login", nil)
        sdk.on("login_progress", nil)
        app.loggedIn(user)
    end)
    ui.onClick(view, "LogIn", function()
        status.text = t.waiting
        SDKAdapter.GetInstance():Login(1)
    end)
    return view
end

return login
