-- The demo's entry: the host runs this file, then calls main().
local title = require "game.title"
local menu = require "game.menu"
local items = require "database.item"

local Text = Lantern.Engine.UI.Text
local Button = Lantern.Engine.UI.Button

-- What the screen says in each language; the title of the English screen comes from a module of
-- its own bundle.
local TEXTS = {
    zh = { title = "灯笼演示", clock = "启动后 %.1f 秒", language = "语言", restart = "重新开始", repair = "修复缓存",
           repaired = "已删除缓存清单：下次启动会重新校验所有文件" },
    hk = { title = "燈籠示範", clock = "啟動後 %.1f 秒", language = "語言", restart = "重新開始", repair = "修復緩存",
           repaired = "已刪除緩存清單：下次啟動會重新校驗所有檔案" },
    en = { title = title.text(), clock = "%.1f s since boot", language = "Language", restart = "Restart", repair = "Repair",
           repaired = "Cached manifests deleted: the next start verifies every file" },
}

local view
local texts = {}

local function current()
    return TEXTS[Helper.GetLangManager():Current()] or TEXTS.en
end

local function child(path)
    local node = Util.Child(view, path)
    if node == nil then error("MainView has no node " .. path) end
    return node
end

local function label(path)
    return child(path):GetComponent(Text)
end

local function refresh()
    local t = current()
    texts.title.text = t.title
    texts.language.text = t.language
    texts.restart.text = t.restart
    texts.repair.text = t.repair
end

local function onClick(path, handler)
    child(path):GetComponent(Button).onClick:AddListener(handler)
end

local function tick()
    if texts.clock ~= nil then
        texts.clock.text = string.format(current().clock, Lantern.Engine.Time.RealtimeSinceStartup)
    end
end

-- The demo's music: two tracks, played in turn for ever.
local MUSIC = "Audios/Music/theme_a.mp3|Audios/Music/theme_b.mp3"

function main()
    print(title.text() .. ": " .. #items .. " items")
    Helper.GetAudioManager():PlayMusicSet(MUSIC)

    local template = Helper.GetAssetManager():LoadAsset("UI/Prefabs/MainView.template")
    view = template:Instantiate(Helper.GetLayerManager().Module)
    texts.title = label("Title")
    texts.clock = label("Clock")
    texts.language = label("LanguageCaption")
    texts.restart = label("Actions/Restart/Label")
    texts.repair = label("Actions/Repair/Label")
    texts.status = label("Status")

    for path, code in pairs({ ["Languages/Zh"] = "zh", ["Languages/Hk"] = "hk", ["Languages/En"] = "en" }) do
        onClick(path, function()
            Helper.GetLangManager():Change(code)
            refresh()
        end)
    end
    onClick("Actions/Restart", function() Helper.GetGameManager():ExitGame() end)
    onClick("Actions/Repair", function()
        Helper.GetGameManager():RepairGame()
        texts.status.text = current().repaired
    end)

    refresh()
    tick()
    UpdateBeat:Add(tick)
    menu.build(view, child("Screens"))
end
