-- The game's words in its three languages. Each view keeps its own table of texts,
-- { en = {...}, zh = {...}, hk = {...} }, and picks the current language's with i18n.pick; English
-- stands in for a language a table lacks. The words every view shares are here.
local i18n = {}

i18n.LANGUAGES = { "en", "zh", "hk" }

function i18n.current()
    return Helper.GetLangManager():Current()
end

function i18n.pick(texts)
    return texts[i18n.current()] or texts.en
end

-- A per-language value such as a data table's name = { en = ..., zh = ..., hk = ... }.
function i18n.of(value)
    if type(value) ~= "table" then return value end
    return value[i18n.current()] or value.en
end

i18n.COMMON = {
    en = { game = "Lantern Keeper", back = "Back", collection = "Collection", chat = "Chat", play = "Play",
           settings = "Settings", lab = "Feature lab" },
    zh = { game = "灯笼守护者", back = "返回", collection = "收藏", chat = "聊天", play = "游戏",
           settings = "设置", lab = "功能实验室" },
    hk = { game = "燈籠守護者", back = "返回", collection = "收藏", chat = "聊天", play = "遊戲",
           settings = "設定", lab = "功能實驗室" },
}

function i18n.common(key)
    return i18n.pick(i18n.COMMON)[key] or i18n.COMMON.en[key] or key
end

return i18n
