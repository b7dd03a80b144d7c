-- The demo's entry: the host runs this file, then calls main().
local title = require "game.title"
local items = require "database.item"
local app = require "game.app"
require "game.net" -- defines the Network.* handlers, which the host looks up once main has run

function main()
    print(title.text() .. ": " .. #items .. " items")
    app.start()
end
