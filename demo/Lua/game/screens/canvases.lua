-- Canvases keep what they drew: a grid of 560 tiles where each frame changes only a moving tile
-- and a fading row, so a frame costs those, not the grid.
local Node = Lantern.Engine.Node
local Image = Lantern.Engine.UI.Image
local Text = Lantern.Engine.UI.Text
local CanvasGroup = Lantern.Engine.UI.CanvasGroup
local Time = Lantern.Engine.Time

local COLUMNS, ROWS, CELL, SIZE = 20, 28, 34, 30
local LEFT, TOP = -COLUMNS * CELL / 2, ROWS * CELL / 2 + 60

local screen = { title = "Canvases" }
local state

local function box(name, parent, x, y, w, h)
    local rt = Node.CreateUI(name, parent).RectTransform
    rt.AnchoredPosition = Vector2.New(x, y)
    rt.SizeDelta = Vector2.New(w, h)
    return rt
end

local function tile(name, parent, x, y, color)
    local rt = box(name, parent, x, y, SIZE, SIZE)
    rt.Node:AddComponent(typeof(Image)).color = color
    return rt
end

-- Centre of cell (column, row), counted from the top-left.
local function at(column, row)
    return LEFT + (column + 0.5) * CELL, TOP - (row + 0.5) * CELL
end

local function tick()
    local t = Time.UnscaledTime
    local step = math.floor(t * 12) % (COLUMNS * ROWS)
    local x, y = at(step % COLUMNS, step // COLUMNS)
    state.position.x = x
    state.position.y = y
    state.comet.AnchoredPosition = state.position
    state.group.alpha = 0.55 + 0.45 * math.sin(t * 3)
end

function screen.open(parent)
    local view = box("Canvases", parent, 0, 0, COLUMNS * CELL, ROWS * CELL + 200)
    local grid = box("Grid", view, 0, 0, 0, 0)
    for row = 0, ROWS - 1 do
        for column = 0, COLUMNS - 1 do
            local x, y = at(column, row)
            local hue = (column + row) / (COLUMNS + ROWS)
            tile("T" .. row .. "_" .. column, grid, x, y, Color.New(0.25 + 0.6 * hue, 0.35, 0.85 - 0.6 * hue, 1))
        end
    end
    local band = box("Band", view, 0, 0, 0, 0)
    local group = band.Node:AddComponent(typeof(CanvasGroup))
    for column = 0, COLUMNS - 1 do
        local x, y = at(column, ROWS // 2)
        tile("B" .. column, band, x, y, Color.New(1, 0.85, 0.2, 1))
    end
    local x0, y0 = at(0, 0)
    local comet = tile("Comet", view, x0, y0, Color.white())

    local caption = box("Caption", view, 0, -ROWS * CELL / 2 - 20, COLUMNS * CELL, 80).Node:AddComponent(typeof(Text))
    caption.text = "560 tiles kept from frame to frame: each frame redraws only the white tile and the fading row"
    caption.fontSize = 26
    caption.color = Color.New(0.85, 0.87, 0.92, 1)
    caption.alignment = 1 -- upper centre

    state = { comet = comet, group = group, position = Vector2.New(0, 0) }
    UpdateBeat:Add(tick)
    return view
end

function screen.close(view)
    UpdateBeat:Remove(tick)
    state = nil
end

return screen
