-- Script errors: a button whose listener raises, to see the error screen (./lantern run demo).
local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button

local screen = { title = "Script errors" }

local function inventory(bag)
    -- the bag has no "items" table: indexing nil raises, with this line in the traceback
    return #bag.items.list
end

function screen.open(parent)
    local view = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Faults/FaultsView.template"):Instantiate(parent)
    local status = Util.Child(view, "Status"):GetComponent(Text)
    local raised = 0
    Util.Child(view, "Raise"):GetComponent(Button).onClick:AddListener(function()
        raised = raised + 1
        status.text = "Raised " .. raised .. (raised == 1 and " error" or " errors")
        inventory({})
    end)
    return view
end

return screen
