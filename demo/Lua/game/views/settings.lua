-- The settings: music and sound switches (the audio manager keeps them across restarts), the
-- language (the whole game is built again in the new one), restart, repair of the download cache,
-- and the feature lab.
local ui = require "game.ui"
local i18n = require "game.i18n"
local Image = Lantern.Engine.UI.Image

-- the switch track's colours and where its knob stands (from the track's middle)
local ON_COLOR = Color.New(0.25, 0.75, 0.43, 1)
local OFF_COLOR = Color.New(0.36, 0.39, 0.46, 1)
local KNOB_X = 24
-- the language buttons: the one in use at full colour, the others dimmed
local CURRENT_COLOR = Color.New(1, 1, 1, 1)
local OTHER_COLOR = Color.New(0.6, 0.64, 0.72, 1)

local TEXTS = {
    en = { music = "Music", sound = "Sound", on = "On", off = "Off", language = "Language", restart = "Restart",
           repair = "Repair", repaired = "Cached manifests deleted: the next start verifies every file" },
    zh = { music = "音乐", sound = "音效", on = "开", off = "关", language = "语言", restart = "重新开始",
           repair = "修复缓存", repaired = "已删除缓存清单：下次启动会重新校验所有文件" },
    hk = { music = "音樂", sound = "音效", on = "開", off = "關", language = "語言", restart = "重新開始",
           repair = "修復緩存", repaired = "已刪除緩存清單：下次啟動會重新校驗所有檔案" },
}

local settings = {}

function settings.open(parent, app)
    local t = i18n.pick(TEXTS)
    local audio = Helper.GetAudioManager()
    local view = ui.load("UI/Prefabs/Game/Settings.template", parent)

    local function show(path, word, on)
        ui.text(view, path .. "/Label").text = word
        ui.text(view, path .. "/State").text = on and t.on or t.off
        ui.get(view, path .. "/Switch", Image).color = on and ON_COLOR or OFF_COLOR
        ui.find(view, path .. "/Switch/Knob").RectTransform.AnchoredPosition = Vector2.New(on and KNOB_X or -KNOB_X, 0)
    end
    local function refresh()
        show("Music", t.music, audio.MEnable)
        show("Sound", t.sound, audio.SEnable)
    end
    ui.onClick(view, "Music", function()
        audio.MEnable = not audio.MEnable
        print("settings: music " .. (audio.MEnable and "on" or "off"))
        refresh()
    end)
    ui.onClick(view, "Sound", function()
        audio.SEnable = not audio.SEnable
        print("settings: sound " .. (audio.SEnable and "on" or "off"))
        refresh()
    end)

    ui.text(view, "LanguageCaption").text = t.language
    for path, code in pairs({ ["Languages/En"] = "en", ["Languages/Zh"] = "zh", ["Languages/Hk"] = "hk" }) do
        ui.get(view, path, Image).color = code == i18n.current() and CURRENT_COLOR or OTHER_COLOR
        ui.onClick(view, path, function()
            Helper.GetLangManager():Change(code)
            print("settings: language " .. code)
            app.relocalise()
        end)
    end

    ui.text(view, "Restart/Label").text = t.restart
    ui.onClick(view, "Restart", function() Helper.GetGameManager():ExitGame() end)
    ui.text(view, "Repair/Label").text = t.repair
    local status = ui.text(view, "Status")
    ui.onClick(view, "Repair", function()
        Helper.GetGameManager():RepairGame()
        status.text = t.repaired
    end)
    ui.text(view, "Lab/Label").text = i18n.common("lab")
    ui.onClick(view, "Lab", function() app.open("lab") end)

    refresh()
    return view
end

return settings
