-- The game's flow: the login screen, then the lobby, with the game's views opened over it in the
-- window layer. A view is a module game.views.<name> returning
--   { open = function(parent, app) ... return node end, close = function(node) end (optional) }
-- built under `parent` (the Content node of a ViewHost with its title and Back button). The lab's
-- feature screens (game.screens.<name>) open the same way.
-- LANTERN_DEMO_VIEW=<view> skips the login and opens that view over the lobby ("lobby": the lobby alone);
-- LANTERN_DEMO_SCREEN=<screen> opens one feature screen alone (the window tests use both).
local ui = require "game.ui"
local i18n = require "game.i18n"
local Object = Lantern.Engine.EngineObject
local CanvasGroup = Lantern.Engine.UI.CanvasGroup
local Tweens = Lantern.Engine.TweenExtensions

local app = {}

-- The demo's music: two tracks, played in turn for ever.
local MUSIC = "Audios/Music/theme_a.mp3|Audios/Music/theme_b.mp3"
local OPEN_SECONDS = 0.25

local login, lobby, lobbyView
local stack = {} -- the open views, the top last: { name, module, host, node }

local function layers() return Helper.GetLayerManager() end

local function env(name)
    local value = os.getenv(name)
    if value == nil or value == "" then return nil end
    return value
end

-- Hosts `open(content)` in a ViewHost in the window layer, faded in and grown from 90 %.
local function host(name, title, module, open, animate, reopen)
    local node = ui.load("UI/Prefabs/Game/ViewHost.template", layers().Window)
    ui.text(node, "Title").text = title
    ui.text(node, "Back/Label").text = i18n.common("back")
    local content = open(ui.find(node, "Content").Transform)
    ui.onClick(node, "Back", app.back)
    stack[#stack + 1] = { name = name, module = module, host = node, node = content, reopen = reopen }
    if animate then
        local group = node:GetComponent(CanvasGroup)
        group.alpha = 0
        Tweens.TweenFade(group, 1, OPEN_SECONDS)
        node.Transform.LocalScale = Vector3.New(0.9, 0.9, 1)
        Tweens.TweenScale(node.Transform, Vector3.New(1, 1, 1), OPEN_SECONDS)
    end
    print("view opened: " .. name)
    return content
end

function app.start()
    Helper.GetAudioManager():PlayMusicSet(MUSIC)
    local screen = env("LANTERN_DEMO_SCREEN")
    if screen ~= nil then
        app.openScreen(screen, false)
        return
    end
    local view = env("LANTERN_DEMO_VIEW")
    if view ~= nil then
        app.showLobby()
        if view ~= "lobby" then app.open(view, false) end
        return
    end
    login = require("game.views.login").open(layers().Module, app)
end

-- The login view calls this once the native SDK has answered with the user.
function app.loggedIn(user)
    require("game.player").signIn(user)
    print("logged in as " .. user.name)
    if login ~= nil then
        Object.Destroy(login)
        login = nil
    end
    app.showLobby()
end

function app.showLobby()
    if lobby ~= nil then Object.Destroy(lobby) end
    lobbyView = require "game.views.lobby"
    lobby = lobbyView.open(layers().Module, app)
    print("lobby shown")
end

-- Opens the game view game.views.<name> over what shows.
function app.open(name, animate)
    local module = require("game.views." .. name)
    return host(name, i18n.common(name), module, function(parent) return module.open(parent, app) end, animate ~= false,
        function() app.open(name, false) end)
end

-- Opens the lab's feature screen game.screens.<name>.
function app.openScreen(name, animate)
    local module = require("game.screens." .. name)
    return host(name, module.title, module, function(parent) return module.open(parent) end, animate ~= false,
        function() app.openScreen(name, false) end)
end

-- Closes the top view; the lobby hears `shown` when it is on top again.
function app.back()
    local top = table.remove(stack)
    if top == nil then return end
    if top.module.close ~= nil then top.module.close(top.node) end
    Object.Destroy(top.host)
    print("view closed: " .. top.name)
    if #stack == 0 and lobbyView ~= nil and lobbyView.shown ~= nil then lobbyView.shown() end
end

-- After a language change: builds the lobby and the open views again in the new language.
function app.relocalise()
    local reopen = {}
    for i, entry in ipairs(stack) do reopen[i] = entry.reopen end
    while #stack > 0 do app.back() end
    app.showLobby()
    for _, open in ipairs(reopen) do open() end
end

return app
