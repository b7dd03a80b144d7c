-- Small helpers the views share: finding nodes of a template by path, their texts and buttons.
local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button

local ui = {}

function ui.load(template, parent)
    return Helper.GetAssetManager():LoadAsset(template):Instantiate(parent)
end

-- The node at `path` under `root` ("" is root itself); a missing node is an error that names both.
function ui.find(root, path)
    if path == "" then return root end
    local node = Util.Child(root, path)
    if node == nil then error((root.name or "a view") .. " has no node " .. path, 2) end
    return node
end

function ui.get(root, path, kind)
    local component = ui.find(root, path):GetComponent(kind)
    if component == nil then error(path .. " has no " .. tostring(kind), 2) end
    return component
end

function ui.text(root, path)
    return ui.get(root, path, Text)
end

function ui.onClick(root, path, handler)
    ui.get(root, path, Button).onClick:AddListener(handler)
end

return ui
