-- The feature lab: one button per feature screen of game.screens, in its order; each opens over
-- the lab with a Back button.
local ui = require "game.ui"

local lab = {}

local COLUMNS = 3
local CELL_W, CELL_H = 210, 76

function lab.open(parent, app)
    local view = ui.load("UI/Prefabs/Game/Lab.template", parent)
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
