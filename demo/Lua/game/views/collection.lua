-- The collection: every lantern of database.item in a virtualized grid (picture, name, level,
-- rarity); a tap opens the item's detail in the popup layer, with its pictures per level in a
-- carousel and an Upgrade that spends coins. Back closes the detail with the view.
local ui = require "game.ui"
local i18n = require "game.i18n"
local player = require "game.player"
local items = require "database.item"
local Image = Lantern.Engine.UI.Image
local Button = Lantern.Engine.UI.Button
local Object = Lantern.Engine.EngineObject

local SHEET = "UI/Prefabs/Game/Collection/lanterns.png"
local MAX_LEVEL = 5

local TEXTS = {
    en = { count = "%d lanterns", coins = "Coins: %d", level = "Lv %d", levelOf = "Level %d of %d",
           upgrade = "Upgrade: %d coins", maxed = "Highest level", close = "Close",
           notEnough = "Not enough coins: %d more needed", upgraded = "Lit up to level %d!",
           rarities = { "Common", "Rare", "Epic", "Legendary" } },
    zh = { count = "共 %d 盏灯笼", coins = "金币：%d", level = "%d 级", levelOf = "等级 %d / %d",
           upgrade = "升级：%d 金币", maxed = "已达最高等级", close = "关闭",
           notEnough = "金币不足：还差 %d", upgraded = "已点亮到 %d 级！",
           rarities = { "普通", "稀有", "史诗", "传说" } },
    hk = { count = "共 %d 盞燈籠", coins = "金幣：%d", level = "%d 級", levelOf = "等級 %d / %d",
           upgrade = "升級：%d 金幣", maxed = "已達最高等級", close = "關閉",
           notEnough = "金幣不足：還差 %d", upgraded = "已點亮到 %d 級！",
           rarities = { "普通", "稀有", "史詩", "傳說" } },
}

local RARITY_COLORS = {
    Color.New(0.60, 0.64, 0.71, 1), Color.New(0.31, 0.62, 0.97, 1),
    Color.New(0.70, 0.42, 0.95, 1), Color.New(0.95, 0.60, 0.29, 1),
}
-- the carousel's page behind each level's picture: from the panel's blue-grey to a warm glow
local LEVEL_GLOW = {}
for level = 1, MAX_LEVEL do
    LEVEL_GLOW[level] = Color.Lerp(Color.New(0.15, 0.16, 0.22, 1), Color.New(0.55, 0.42, 0.16, 1), (level - 1) / (MAX_LEVEL - 1))
end

local tints = {} -- "RRGGBB" -> Color, made once each

local function tint(hex)
    local color = tints[hex]
    if color == nil then
        local r, g, b = tonumber(hex:sub(1, 2), 16), tonumber(hex:sub(3, 4), 16), tonumber(hex:sub(5, 6), 16)
        if #hex ~= 6 or r == nil or g == nil or b == nil then error("bad item tint \"" .. tostring(hex) .. "\" (expected RRGGBB)", 2) end
        color = Color.New(r / 255, g / 255, b / 255, 1)
        tints[hex] = color
    end
    return color
end

-- The sheet's pictures by slice name; every item must name one of them.
local function pictures()
    local byName = {}
    for _, sprite in ipairs(Helper.GetAssetManager():LoadSprites(SHEET)) do byName[sprite.Name] = sprite end
    for _, item in ipairs(items) do
        if byName[item.icon] == nil then error("item " .. item.id .. " names no picture of " .. SHEET .. ": " .. tostring(item.icon)) end
        if RARITY_COLORS[item.rarity] == nil then error("item " .. item.id .. " has no rarity 1 to 4: " .. tostring(item.rarity)) end
        tint(item.tint)
    end
    return byName
end

-- The coins the next level of an item costs.
local function cost(item, level) return item.price * (level + 1) end

local view = {}

local function closeDetail(state)
    if state.popup == nil then return end
    Object.Destroy(state.popup)
    state.popup = nil
end

local function openDetail(state, item)
    closeDetail(state)
    print("collection: detail " .. item.id)
    local t = state.texts
    local popup = ui.load("UI/Prefabs/Game/Collection/Detail.template", Helper.GetLayerManager().Popup)
    state.popup = popup
    local sprite, color = state.sprites[item.icon], tint(item.tint)

    ui.text(popup, "Panel/Name").text = i18n.of(item.name)
    local rarity = ui.text(popup, "Panel/Rarity")
    rarity.text = t.rarities[item.rarity]
    rarity.color = RARITY_COLORS[item.rarity]
    ui.get(popup, "Panel/RarityBar", Image).color = RARITY_COLORS[item.rarity]
    ui.text(popup, "Panel/Close/Label").text = t.close
    local levelText, coinsText, status = ui.text(popup, "Panel/Level"), ui.text(popup, "Panel/Coins"), ui.text(popup, "Panel/Status")
    local upgradeLabel, upgrade = ui.text(popup, "Panel/Upgrade/Label"), ui.get(popup, "Panel/Upgrade", Button)

    -- one picture per level, dim at level 1 and in the item's full colour at the highest
    local shades = {}
    for level = 1, MAX_LEVEL do
        local f = 0.5 + 0.5 * (level - 1) / (MAX_LEVEL - 1)
        shades[level] = Color.New(color.r * f, color.g * f, color.b * f, 1)
    end
    local carousel = ui.get(popup, "Panel/Carousel", UIPageScale)
    local pages, ready = {}, false
    carousel.onCreate = function(node)
        pages[node] = { back = ui.get(node, "Card", Image), icon = ui.get(node, "Card/Icon", Image), label = ui.text(node, "Card/Label") }
    end
    carousel.onUpdate = function(node, level)
        local page = pages[node]
        page.back.color = LEVEL_GLOW[level]
        page.icon.sprite = sprite
        page.icon.color = shades[level]
        page.label.text = state.levelTexts[level]
    end
    coroutine.start(function()
        coroutine.step() -- the carousel takes its template once it has started
        if state.popup ~= popup then return end
        carousel.ItemRender = ui.find(popup, "Templates/Page")
        carousel:SetDataCount(MAX_LEVEL)
        ready = true
        local level = player.level(item.id)
        if level > 1 then carousel:MovePage(level) end
    end)

    local function refresh()
        local level = player.level(item.id)
        levelText.text = string.format(t.levelOf, level, MAX_LEVEL)
        coinsText.text = string.format(t.coins, player.coins())
        upgradeLabel.text = level >= MAX_LEVEL and t.maxed or string.format(t.upgrade, cost(item, level))
        upgrade.interactable = level < MAX_LEVEL
    end
    ui.onClick(popup, "Panel/Upgrade", function()
        local level = player.level(item.id)
        if level >= MAX_LEVEL then return end
        local price = cost(item, level)
        if player.spend(price) then
            player.setLevel(item.id, level + 1)
            print("collection: upgraded " .. item.id .. " to level " .. (level + 1))
            status.text = string.format(t.upgraded, level + 1)
            if ready then carousel:MovePage(level + 1) end
            state.coins.text = string.format(t.coins, player.coins())
            state.grid:Refresh()
        else
            print("collection: not enough coins for " .. item.id)
            status.text = string.format(t.notEnough, price - player.coins())
        end
        refresh()
    end)
    ui.onClick(popup, "Panel/Close", function() closeDetail(state) end)
    refresh()
end

function view.open(parent, app)
    local t = i18n.pick(TEXTS)
    local node = ui.load("UI/Prefabs/Game/Collection/Collection.template", parent)
    local state = { texts = t, sprites = pictures(), levelTexts = {} }
    local language = i18n.current() -- read once: the grid's updates ask no host call
    for level = 0, MAX_LEVEL do state.levelTexts[level] = string.format(t.level, level) end
    view.states = view.states or setmetatable({}, { __mode = "k" })
    view.states[node] = state

    ui.text(node, "Header/Count").text = string.format(t.count, #items)
    state.coins = ui.text(node, "Header/Coins")
    state.coins.text = string.format(t.coins, player.coins())

    -- each pool node's parts, found once when the node is made, and the item it shows
    local cells, shown = {}, {}
    local grid = ui.get(node, "Grid/Content", UILayout)
    state.grid = grid
    grid.onCreate = function(cell)
        cells[cell] = { icon = ui.get(cell, "Icon", Image), name = ui.text(cell, "Name"), level = ui.text(cell, "Level"),
                        rarity = ui.get(cell, "Rarity", Image) }
        ui.onClick(cell, "", function() openDetail(state, items[shown[cell]]) end)
    end
    grid.onUpdate = function(cell, index)
        local item, parts = items[index], cells[cell]
        shown[cell] = index
        parts.icon.sprite = state.sprites[item.icon]
        parts.icon.color = tints[item.tint]
        parts.name.text = item.name[language] or item.name.en
        parts.level.text = state.levelTexts[player.level(item.id)]
        parts.rarity.color = RARITY_COLORS[item.rarity]
    end
    grid.ItemRenderer = ui.find(node, "Templates/Cell")
    grid:SetDataCount(#items)
    print("collection: " .. #items .. " items")
    return node
end

-- Back (or a language change) closes the view: the detail in the popup layer goes with it.
function view.close(node)
    local state = view.states and view.states[node]
    if state ~= nil then closeDetail(state) end
end

return view
