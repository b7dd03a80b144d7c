-- The main screen's menu of demo screens: one button per entry of game.screens; a screen opens in a
-- full-window host with a Back button that destroys it and shows the main view again.
-- LANTERN_DEMO_SCREEN=<module name> opens that screen at start (the window tests use it).
local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button
local Object = Lantern.Engine.EngineObject

local menu = {}

local COLUMNS = 3
local CELL_W, CELL_H = 210, 76

local function component(node, path, kind)
    local child = path == "" and node or Util.Child(node, path)
    if child == nil then error("no node " .. path .. " under " .. node.name) end
    return child:GetComponent(kind)
end

local function open(main, name)
    local screen = require("game.screens." .. name)
    local assets = Helper.GetAssetManager()
    local host = assets:LoadAsset("UI/Prefabs/Menu/ScreenHost.template"):Instantiate(Helper.GetLayerManager().Module)
    component(host, "Title", Text).text = screen.title
    local view = screen.open(Util.Child(host, "Content").Transform)
    main:SetActive(false)
    component(host, "Back", Button).onClick:AddListener(function()
        if screen.close ~= nil then screen.close(view) end
        Object.Destroy(host)
        main:SetActive(true)
    end)
end

-- Builds the buttons under `list` (a node of the main view); `main` is hidden while a screen shows.
function menu.build(main, list)
    local template = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Menu/ScreenButton.template")
    for i, name in ipairs(require "game.screens") do
        local screen = require("game.screens." .. name)
        local button = template:Instantiate(list.Transform)
        local column, row = (i - 1) % COLUMNS, (i - 1) // COLUMNS
        button.RectTransform.AnchoredPosition = Vector2.New((column - (COLUMNS - 1) / 2) * CELL_W, -row * CELL_H)
        component(button, "Label", Text).text = screen.title
        button:GetComponent(Button).onClick:AddListener(function() open(main, name) end)
    end
    local start = os.getenv("LANTERN_DEMO_SCREEN")
    if start ~= nil and start ~= "" then open(main, start) end
end

return menu
