-- The lobby: the player's name and coins (a counter that rolls to the new value), the gradient
-- title over a drifting strip of lanterns, the day's news picture from the development server with
-- the day's gift, and a button for each view.
local ui = require "game.ui"
local i18n = require "game.i18n"
local player = require "game.player"
local Button = Lantern.Engine.UI.Button

local lobby = {}

local VIEWS = { "collection", "chat", "play", "settings" }
local ROLL_SECONDS = 0.8
local GIFT_COINS = 50
-- the picture's cache key: a fresh one is fetched the first time each day
local NEWS_KEY = "demo/news.png"

local TEXTS = {
    en = { welcome = "Welcome back, %s", news = "News", caption = "Lantern Festival: tonight only",
           gift = "Gift +%d", collected = "Collected" },
    zh = { welcome = "欢迎回来，%s", news = "公告", caption = "灯笼节：仅限今晚",
           gift = "礼物 +%d", collected = "已领取" },
    hk = { welcome = "歡迎回來，%s", news = "公告", caption = "燈籠節：只限今晚",
           gift = "禮物 +%d", collected = "已領取" },
}

local roll        -- the coins' UINumberRollAnim
local shownCoins  -- the number the counter shows (or rolls to)
local wantedCoins -- the number it should end on

-- Rolls the counter to `target`; a change that comes while a roll runs follows when it ends.
local function rollTo(target)
    wantedCoins = target
    if roll.isPlay or target == shownCoins then return end
    local from = shownCoins
    shownCoins = target
    print("lobby: coins roll to " .. target)
    roll:OnPlay(from, target, ROLL_SECONDS, "%s")
end

local function giftFlag() return "gift " .. os.date("%Y-%m-%d") end

-- The day's news picture: the cached copy at once, a fresh one once a day. Without a server the
-- placeholder stays and the adapter logs the failed request.
local function loadNews(view)
    local server = Const.AppURI
    if server == nil or server == "" then
        print("lobby: no news server")
        return
    end
    ui.get(view, "News/Picture", UIWebRawImage):Load(NEWS_KEY, server .. "/_lantern/address/news.png")
end

function lobby.open(parent, app)
    local t = i18n.pick(TEXTS)
    local view = ui.load("UI/Prefabs/Game/Lobby.template", parent)
    ui.text(view, "Top/Name").text = player.name()
    roll = ui.get(view, "Top/Coins", UINumberRollAnim)
    roll.OnComplete = function() rollTo(wantedCoins) end
    shownCoins = player.coins()
    wantedCoins = shownCoins
    ui.text(view, "Top/Coins").text = tostring(shownCoins)
    ui.text(view, "Title").text = i18n.common("game")
    ui.text(view, "Welcome").text = string.format(t.welcome, player.name())

    ui.text(view, "News/Heading").text = t.news
    ui.text(view, "News/Caption").text = t.caption
    local gift = ui.get(view, "News/Gift", Button)
    local giftLabel = ui.text(view, "News/Gift/Label")
    local function showGift()
        local taken = player.seen(giftFlag())
        gift.interactable = not taken
        giftLabel.text = taken and t.collected or string.format(t.gift, GIFT_COINS)
    end
    ui.onClick(view, "News/Gift", function()
        if player.seen(giftFlag()) then return end
        player.markSeen(giftFlag())
        print("lobby: gift collected " .. GIFT_COINS)
        rollTo(player.addCoins(GIFT_COINS))
        showGift()
    end)
    showGift()
    loadNews(view)

    for _, name in ipairs(VIEWS) do
        local path = "Buttons/" .. name:sub(1, 1):upper() .. name:sub(2)
        ui.text(view, path .. "/Label").text = i18n.common(name)
        ui.onClick(view, path, function() app.open(name) end)
    end
    return view
end

-- The lobby is on top again: the coins may have changed.
function lobby.shown()
    if roll ~= nil then rollTo(player.coins()) end
end

return lobby
