-- The chat view (being built).
local ui = require "game.ui"

local view = {}

function view.open(parent, app)
    local node = ui.load("UI/Prefabs/Game/Lab.template", parent)
    ui.text(node, "Intro").text = "Coming soon"
    return node
end

return view
