-- Animations, counters, effects and particles: a character clip with a queue, a one-shot effect,
-- a particle burst on click, counters that roll to a new score, a gradient heading, a grey-out of
-- a panel, a hollow-mask tutorial highlight over a button, and delayed calls in real time.
local Button = Lantern.Engine.UI.Button
local Object = Lantern.Engine.EngineObject

local screen = { title = "Effects" }

local overlay

local function find(view, path)
    local node = Util.Child(view, path)
    if node == nil then error("EffectsView has no node " .. path) end
    return node
end

local function onClick(view, path, handler)
    find(view, path):GetComponent(Button).onClick:AddListener(handler)
end

-- A dark overlay over the whole screen with a hole over the target; the click that lands in the
-- hole reaches the button below, then the overlay goes.
local function highlight(target)
    local assets = Helper.GetAssetManager()
    overlay = assets:LoadAsset("UI/Prefabs/Effects/Tutorial.template"):Instantiate(Helper.GetLayerManager().Popup)
    local mask = overlay:GetComponent(UIHollowMask)
    mask:Set(target.RectTransform)
    mask:Play()
    LuaListener.Get(overlay).onClick = function()
        Object.Destroy(overlay)
        overlay = nil
    end
end

function screen.open(parent)
    local view = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Effects/EffectsView.template"):Instantiate(parent)
    local parts = view:GetComponent(UIComponentGroup)
    local hero = parts:Get("hero")
    local burst = parts:Get("burst")
    local score = parts:Get("score")
    local coins = parts:Get("coins")
    local shop = parts:Get("shop")
    local status = parts:Get("status")
    local total, coinCount = 0, 0

    hero.onComplete = function() status.text = "the hero finished a one-shot clip" end
    onClick(view, "Wave", function() hero:Play({ "wave", "idle" }) end)

    local boom = parts:Get("boom")
    onClick(view, "Boom", function()
        boom:SetActive(false)
        boom:SetActive(true) -- shown again: the effect plays once more
    end)

    burst:SetOrder(20)
    burst.onComplete = function(node) status.text = "the burst ended: " .. node.Name end
    onClick(view, "Burst", function()
        burst.Node:SetActive(false)
        burst:Play()
    end)

    local function addScore()
        if score.isPlay then return end
        local from = total
        total = total + 12850
        score:OnPlay(from, total, 1.2, "Score %s")
        coinCount = coinCount + 25
        coins:To(coinCount, 1.2)
    end
    score.OnComplete = function() status.text = "the score rolled to " .. total end
    onClick(view, "Add", addScore)

    local locked = true
    shop.material = parts:Get("grey")
    onClick(view, "Lock", function()
        locked = not locked
        shop.material = locked and parts:Get("grey") or nil
    end)

    -- a second of real time after opening, the score rolls by itself
    local delay = UIDelayCall.Get(view)
    delay.delayTime = 1
    delay.data = "delayed call"
    delay.onFinish = function(data)
        status.text = data .. " fired"
        addScore()
    end

    highlight(find(view, "Burst"))
    return view
end

function screen.close(view)
    if overlay ~= nil then
        Object.Destroy(overlay)
        overlay = nil
    end
end

return screen
