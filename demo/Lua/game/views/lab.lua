-- The feature lab: one button per feature screen of game.screens, in its order; each opens over
-- the lab with a Back button.
local ui = require "game.ui"
local i18n = require "game.i18n"

-- The screens keep their English titles: they are for developers, who find them by those names.
local TEXTS = {
    en = { intro = "Each screen shows one part of Lantern on its own." },
    zh = { intro = "每个界面单独展示灯笼的一部分。" },
    hk = { intro = "每個介面單獨展示燈籠的一部分。" },
}

local lab = {}

local COLUMNS = 3
local CELL_W, CELL_H = 210, 76

function lab.open(parent, app)
    local view = ui.load("UI/Prefabs/Game/Lab.template", parent)
    ui.text(view, "Intro").text = i18n.pick(TEXTS).intro
    local list = ui.find(view, "Screens").Transform
    for i, name in ipairs(require "game.screens") do
        local screen = require("game.screens." .. name)
        local button = ui.load("UI/Prefabs/Menu/ScreenButton.template", list)
        local column, row = (i - 1) % COLUMNS, (i - 1) // COLUMNS
        button.RectTransform.AnchoredPosition = Vector2.New((column - (COLUMNS - 1) / 2) * CELL_W, -row * CELL_H)
        ui.text(button, "Label").text = screen.title
        ui.onClick(button, "", function() app.openScreen(name) end)
    end
    return view
end

return lab
