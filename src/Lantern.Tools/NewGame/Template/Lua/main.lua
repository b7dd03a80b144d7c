-- {{NAME}}: the host runs this file, then calls main().
local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button

local FRUITS = { "Apple", "Banana", "Cherry", "Date", "Elderberry", "Fig", "Grape", "Honeydew", "Kiwi", "Lemon" }
local ROW_HEIGHT = 64

local view
local clicks = 0

local function child(path)
    local node = Util.Child(view, path)
    if node == nil then error("MainView has no node " .. path) end
    return node
end

-- one row of the list for each fruit, from the row template, one under the other
local function fillList()
    local row = Helper.GetAssetManager():LoadAsset("UI/Prefabs/ListItem.template")
    local content = child("List/Content")
    content.RectTransform.SizeDelta = Vector2.New(0, #FRUITS * ROW_HEIGHT)
    for i, name in ipairs(FRUITS) do
        local item = row:Instantiate(content.Transform)
        item.RectTransform.AnchoredPosition = Vector2.New(0, -(i - 1) * ROW_HEIGHT)
        Util.Child(item, "Label"):GetComponent(Text).text = i .. ". " .. name
    end
end

function main()
    local template = Helper.GetAssetManager():LoadAsset("UI/Prefabs/MainView.template")
    view = template:Instantiate(Helper.GetLayerManager().Module)

    child("Title"):GetComponent(Text).text = "{{NAME}}"
    local label = child("Count"):GetComponent(Text)
    child("Button"):GetComponent(Button).onClick:AddListener(function()
        clicks = clicks + 1
        label.text = "Clicked " .. clicks .. (clicks == 1 and " time" or " times")
        print("clicked " .. clicks)
    end)
    fillList()
    print("{{NAME}} is up")
end
