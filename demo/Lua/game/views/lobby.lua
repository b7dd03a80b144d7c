-- The lobby: the player's name and coins, the game's title, and a button for each view.
local ui = require "game.ui"
local i18n = require "game.i18n"
local player = require "game.player"

local lobby = {}

local VIEWS = { "collection", "chat", "play", "settings" }
local coins

function lobby.open(parent, app)
    local view = ui.load("UI/Prefabs/Game/Lobby.template", parent)
    ui.text(view, "Top/Name").text = player.name()
    coins = ui.text(view, "Top/Coins")
    coins.text = tostring(player.coins())
    ui.text(view, "Title").text = i18n.common("game")
    for _, name in ipairs(VIEWS) do
        local path = "Buttons/" .. name:sub(1, 1):upper() .. name:sub(2)
        ui.text(view, path .. "/Label").text = i18n.common(name)
        ui.onClick(view, path, function() app.open(name) end)
    end
    return view
end

-- The lobby is on top again: the coins may have changed.
function lobby.shown()
    if coins ~= nil then coins.text = tostring(player.coins()) end
end

return lobby
