-- The play view: a short tap game. Start begins a round; a lantern shows at one of five slots and
-- each tap on it scores, plays the hero's jump, a spark burst and a flash where it hung, and moves it
-- to the next slot of a fixed cycle. The round ends after HITS taps or ROUND_SECONDS of game time;
-- the result rolls the score and the coins earned (COINS_PER_HIT a hit, added to the player's).
-- The first time the view opens a tutorial overlay highlights Start.
local ui = require "game.ui"
local i18n = require "game.i18n"
local player = require "game.player"
local Object = Lantern.Engine.EngineObject
local Tweens = Lantern.Engine.TweenExtensions

local HITS = 5
local ROUND_SECONDS = 15
local COINS_PER_HIT = 10
local WIN_SOUND = "Audios/Sound/win.mp3"
local TUTORIAL = "play.tutorial"

-- The lantern's slots in the order it visits them, as positions from the top centre of the view's
-- content (which starts 112 units below the top of the 720 × 1280 screen): slot 1 is the
-- screen's (180, 330), then (540, 330), (360, 520), (180, 710), (540, 710), then slot 1 again.
local SLOTS = {
    { -180, -218 }, { 180, -218 }, { 0, -408 }, { -180, -598 }, { 180, -598 },
}

local TEXTS = {
    en = { start = "Start", again = "Play again", score = "Score ", time = "Time ", coins = "coins",
           intro = "Tap the lantern 5 times in 15 seconds", over = "Round over", tutorial = "Tap Start to begin" },
    zh = { start = "开始", again = "再玩一次", score = "得分 ", time = "时间 ", coins = "金币",
           intro = "15 秒内点中灯笼 5 次", over = "本轮结束", tutorial = "点击“开始”开始游戏" },
    hk = { start = "開始", again = "再玩一次", score = "得分 ", time = "時間 ", coins = "金幣",
           intro = "15 秒內點中燈籠 5 次", over = "本輪結束", tutorial = "點擊「開始」開始遊戲" },
}

local view = {}

local overlay -- the tutorial, while it shows
local round   -- the round running: { left = seconds, shown = whole seconds on show }
local parts   -- the open view's nodes and widgets

local function closeTutorial()
    if overlay == nil then return end
    Object.Destroy(overlay)
    overlay = nil
end

local function showTutorial(t, target)
    overlay = ui.load("UI/Prefabs/Game/Play/Tutorial.template", Helper.GetLayerManager().Popup)
    ui.text(overlay, "Hint").text = t.tutorial
    local mask = overlay:GetComponent(UIHollowMask)
    mask:Set(target.RectTransform)
    mask:Play()
    print("play: tutorial shown")
end

-- One clip, then the idle loop again; the callback keeps its own hero, not the open view's.
local function heroPlays(hero, clip)
    Util.PlayBonex(hero.Node, clip, function() hero.AnimationState:AddAnimation(0, "idle", true, 0) end)
end

local function placeLantern(slot)
    local position = Vector2.New(SLOTS[slot][1], SLOTS[slot][2])
    parts.lantern.RectTransform.AnchoredPosition = position
    parts.slot = slot
    -- it grows in from 60 %; its centre takes taps at once
    parts.lantern.Transform.LocalScale = Vector3.New(0.6, 0.6, 1)
    Tweens.TweenScale(parts.lantern.Transform, Vector3.New(1, 1, 1), 0.15)
end

local function endRound()
    UpdateBeat:Remove(view.tick, view)
    local score = parts.hits
    round = nil
    parts.lantern:SetActive(false)
    local coins = score * COINS_PER_HIT
    player.addCoins(coins)
    print("play: round over, score " .. score .. ", coins +" .. coins)

    local t = parts.t
    parts.result:SetActive(true)
    parts.roll:OnPlay(0, score, 0.8, t.score .. "%s")
    parts.coins:SetNumber(0)
    parts.coins:To(coins, 0.8)
    heroPlays(parts.hero, "wave")
    if score > 0 then Helper.GetAudioManager():PlaySound(WIN_SOUND) end
    parts.startLabel.text = t.again
    parts.start:SetActive(true)
end

-- Counts the round's game time down; the shown text changes once a second.
function view:tick(dt)
    if round == nil then return end
    round.left = round.left - dt
    local whole = math.ceil(round.left)
    if whole ~= round.shown and whole >= 0 then
        round.shown = whole
        parts.time.text = parts.t.time .. whole
    end
    if round.left <= 0 then endRound() end
end

local function startRound()
    closeTutorial()
    if not player.seen(TUTORIAL) then player.markSeen(TUTORIAL) end
    if round ~= nil then return end
    local t = parts.t
    round = { left = ROUND_SECONDS, shown = ROUND_SECONDS }
    parts.hits = 0
    parts.scoreText.text = t.score .. "0"
    parts.time.text = t.time .. ROUND_SECONDS
    parts.intro:SetActive(false)
    parts.result:SetActive(false)
    parts.start:SetActive(false)
    parts.lantern:SetActive(true)
    placeLantern(1)
    UpdateBeat:Add(view.tick, view)
    print("play: round started")
end

local function hit()
    if round == nil then return end
    parts.hits = parts.hits + 1
    parts.scoreText.text = parts.t.score .. parts.hits
    print("play: hit " .. parts.hits)

    -- the effects go off where the lantern hung
    parts.fx.AnchoredPosition = parts.lantern.RectTransform.AnchoredPosition
    parts.boom:SetActive(false)
    parts.boom:SetActive(true) -- shown again: the flash plays once more
    parts.burst.Node:SetActive(false)
    parts.burst:Play()
    heroPlays(parts.hero, "jump")

    if parts.hits >= HITS then
        endRound()
    else
        placeLantern(parts.slot % #SLOTS + 1)
    end
end

function view.open(parent, app)
    local t = i18n.pick(TEXTS)
    local node = ui.load("UI/Prefabs/Game/Play/Play.template", parent)
    local group = node:GetComponent(UIComponentGroup)
    parts = {
        t = t,
        hits = 0,
        scoreText = ui.text(node, "Score"),
        time = ui.text(node, "Time"),
        intro = ui.find(node, "Intro"),
        lantern = ui.find(node, "Lantern"),
        fx = ui.find(node, "Fx").RectTransform,
        result = ui.find(node, "Result"),
        start = ui.find(node, "Start"),
        startLabel = ui.text(node, "Start/Label"),
        hero = group:Get("hero"),
        burst = group:Get("burst"),
        boom = group:Get("boom"),
        roll = group:Get("score"),
        coins = group:Get("coins"),
    }
    parts.scoreText.text = t.score .. "0"
    parts.time.text = t.time .. ROUND_SECONDS
    ui.text(node, "Intro").text = t.intro
    ui.text(node, "Result/Heading").text = t.over
    ui.text(node, "Result/CoinsCaption").text = t.coins
    parts.startLabel.text = t.start
    ui.onClick(node, "Start", startRound)
    ui.onClick(node, "Lantern", hit)

    if not player.seen(TUTORIAL) then showTutorial(t, parts.start) end
    return node
end

function view.close(node)
    closeTutorial()
    if round ~= nil then
        UpdateBeat:Remove(view.tick, view)
        round = nil
    end
    parts = nil
end

return view
