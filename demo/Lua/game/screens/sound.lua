-- The sound screen: music and sound switches, which the audio manager keeps in the stored
-- preferences across restarts, and a button that plays the click sound once more.
local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button
local Image = Lantern.Engine.UI.Image

local ON_COLOR = Color.New(0.35, 0.75, 0.45, 1)
local OFF_COLOR = Color.New(0.8, 0.35, 0.35, 1)

local screen = { title = "Sound" }

function screen.open(parent)
    local audio = Helper.GetAudioManager()
    local view = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Sound/SoundView.template"):Instantiate(parent)

    local function part(path, kind)
        local node = Util.Child(view, path)
        if node == nil then error("SoundView has no node " .. path) end
        return node:GetComponent(kind)
    end

    local function show(name, on)
        part(name .. "/Label", Text).text = name .. ": " .. (on and "on" or "off")
        part(name, Image).color = on and ON_COLOR or OFF_COLOR
    end

    local function refresh()
        show("Music", audio.MEnable)
        show("Sound", audio.SEnable)
    end

    part("Music", Button).onClick:AddListener(function()
        audio.MEnable = not audio.MEnable
        refresh()
    end)
    part("Sound", Button).onClick:AddListener(function()
        audio.SEnable = not audio.SEnable
        refresh()
    end)
    -- the press itself already clicked: the button's own click follows a moment later
    part("Click", Button).onClick:AddListener(function()
        audio:PlaySound(AudioManager.CLICK_SOUND, 1, 0.25)
    end)

    refresh()
    return view
end

return screen
