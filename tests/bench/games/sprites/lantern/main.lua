print("sprites: first line of main.lua")
-- The sprite bench's Lantern side: N image nodes of one 16 x 16 sprite on the UI's module layer,
-- static or moved every frame from a Lua tick. BENCH_SPRITES gives N, BENCH_MOVE=1 moves them.
-- The LOVE side (../love) draws the same picture the same way.

local COLUMNS, ROWS, CELL, SIZE = 39, 71, 18, 16

local count = tonumber(os.getenv("BENCH_SPRITES") or "500")
local moving = os.getenv("BENCH_MOVE") == "1"

local Node = Lantern.Engine.Node
local Image = Lantern.Engine.UI.Image

-- A 16 x 16 checker of two colours, opaque, made here so that both sides draw the same pixels.
local function spriteTexture()
    local px = {}
    for y = 0, SIZE - 1 do
        for x = 0, SIZE - 1 do
            if (x // 4 + y // 4) % 2 == 0 then px[#px + 1] = "\255\200\64\255" else px[#px + 1] = "\64\128\255\255" end
        end
    end
    return Lantern.Engine.Texture2D.New(SIZE, SIZE, table.concat(px), "sprite")
end

-- Bottom-left corner of sprite i (1-based) in the grid; past the last row the grid starts over.
local function cell(i)
    local k = i - 1
    return (k % COLUMNS) * CELL, (k // COLUMNS % ROWS) * CELL
end

function main()
    local sprite = Lantern.Engine.Sprite.Create(spriteTexture())
    local layer = Helper.GetLayerManager().Module
    local corner = Vector2.New(0, 0)
    local size = Vector2.New(SIZE, SIZE)
    local rects, xs, ys = {}, {}, {}
    for i = 1, count do
        local node = Node.CreateUI("S" .. i, layer)
        local rt = node.RectTransform
        rt.AnchorMin = corner
        rt.AnchorMax = corner
        rt.Pivot = corner
        rt.SizeDelta = size
        local x, y = cell(i)
        rt.AnchoredPosition = Vector2.New(x, y)
        node:AddComponent(typeof(Image)).sprite = sprite
        rects[i], xs[i], ys[i] = rt, x, y
    end
    print("sprites: " .. count .. (moving and " moving" or " static"))
    if not moving then return end

    -- One position table reused for every node: the host copies it, so no garbage per sprite.
    local at = Vector2.New(0, 0)
    local frame = 0
    UpdateBeat:Add(function()
        frame = frame + 1
        local dx = frame % CELL
        for i = 1, count do
            at.x = xs[i] + dx
            at.y = ys[i]
            rects[i].AnchoredPosition = at
        end
    end)
end
