-- Native & web: SDK calls answered by the player's --native file (demo/native.json), a picture
-- from the development server cached for the day, and language widgets that follow the language.
local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button
local Object = Lantern.Engine.EngineObject
local sdk = require "game.sdk"
local cjson = require "cjson"

local screen = { title = "Native & web" }

local GREETINGS = {
    native = { [1] = { en = "Hello from the language widgets", zh = "来自语言组件的问候", hk = "來自語言元件的問候" } },
}

-- The host asks this for the text of a UILanguageSelector.
lang_mgr = lang_mgr or {}
function lang_mgr.get_one(module, index)
    local entry = GREETINGS[module] and GREETINGS[module][index]
    return entry and (entry[Helper.GetLangManager():Current()] or entry.en)
end

local function child(view, path)
    local node = Util.Child(view, path)
    if node == nil then error("NativeView has no node " .. path) end
    return node
end

local function localise(view)
    local holder = child(view, "Localised")
    Util.ClearChild(holder.Transform)
    Helper.GetAssetManager():LoadAsset("UI/Prefabs/Native/LanguagePart.template"):Instantiate(holder.Transform)
end

function screen.open(parent)
    local view = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Native/NativeView.template"):Instantiate(parent)
    local status = child(view, "Status"):GetComponent(Text)
    local adapter = SDKAdapter.GetInstance()

    -- what the native side sends back arrives here
    sdk.on("login", function(payload)
        local user = cjson.decode(payload)
        -- JSON numbers decode as floats: %d shows the uid as the integer it is
        status.text = string.format("Logged in as %s (uid %d)", user.name, user.uid)
    end)
    sdk.on("login_progress", function(payload) status.text = "Logging in: " .. payload end)

    child(view, "LogIn"):GetComponent(Button).onClick:AddListener(function() adapter:Login(1) end)
    child(view, "Copy"):GetComponent(Button).onClick:AddListener(function()
        adapter:CopyText("LANTERN-2026")
        status.text = "Copied LANTERN-2026 to the clipboard"
    end)
    local id = adapter:GetDeviceID()
    child(view, "Device"):GetComponent(Text).text = "Device id: " .. (id and (id:sub(1, 12) .. "…") or "none")

    child(view, "WebImage"):GetComponent(UIWebRawImage):Load("demo/lantern.png", Const.AppURI .. "/_lantern/address/lantern.png")

    for path, code in pairs({ En = "en", Zh = "zh", Hk = "hk" }) do
        child(view, path):GetComponent(Button).onClick:AddListener(function()
            Helper.GetLangManager():Change(code)
            localise(view)
        end)
    end
    localise(view)
    return view
end

return screen
