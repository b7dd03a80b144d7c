-- A module in its own Lua bundle (luabytes_game.ab).
local title = {}

function title.text()
    return "Lantern demo"
end

return title
