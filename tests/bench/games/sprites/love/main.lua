io.write("sprites: first line of main.lua\n") io.flush()
-- The sprite bench's LOVE side: the same N sprites as ../lantern, one love.graphics.draw call
-- each per frame (no SpriteBatch: a game draws its sprites one by one), moved by Lua every frame
-- when BENCH_MOVE=1. Arguments: --frames N (stop after N frames), --frame-times FILE (write each
-- frame's duration in ms, one a line, at the end), like the Lantern player's options.

local COLUMNS, ROWS, CELL, SIZE, HEIGHT = 39, 71, 18, 16, 1280

local count = tonumber(os.getenv("BENCH_SPRITES") or "500")
local moving = os.getenv("BENCH_MOVE") == "1"

local frames, timesFile = 0, nil
for i = 1, #arg do
    if arg[i] == "--frames" then frames = tonumber(arg[i + 1])
    elseif arg[i] == "--frame-times" then timesFile = arg[i + 1] end
end

local image
local xs, ys, baseX = {}, {}, {}
local frame = 0

-- The same 16 x 16 checker as the Lantern side.
local function spriteImage()
    local data = love.image.newImageData(SIZE, SIZE)
    data:mapPixel(function(x, y)
        if (math.floor(x / 4) + math.floor(y / 4)) % 2 == 0 then return 1, 200 / 255, 64 / 255, 1 end
        return 64 / 255, 128 / 255, 1, 1
    end)
    return love.graphics.newImage(data)
end

function love.load()
    image = spriteImage()
    image:setFilter("linear", "linear")
    for i = 1, count do
        local k = i - 1
        baseX[i] = (k % COLUMNS) * CELL
        xs[i] = baseX[i]
        -- the Lantern side counts y up from the bottom edge
        ys[i] = HEIGHT - SIZE - (math.floor(k / COLUMNS) % ROWS) * CELL
    end
    io.write("sprites: " .. count .. (moving and " moving" or " static") .. "\n") io.flush()
end

function love.update()
    frame = frame + 1
    if not moving then return end
    local dx = frame % CELL
    for i = 1, count do xs[i] = baseX[i] + dx end
end

function love.draw()
    local draw = love.graphics.draw
    for i = 1, count do draw(image, xs[i], ys[i]) end
end

-- The default loop sleeps 1 ms every frame; this one does not, so frames run as fast as they can.
function love.run()
    love.load()
    love.timer.step()
    local seconds = {}
    local n = 0
    return function()
        love.event.pump()
        for name, a, b, c, d, e, f in love.event.poll() do
            if name == "quit" then return a or 0 end
            love.handlers[name](a, b, c, d, e, f)
        end
        local dt = love.timer.step()
        n = n + 1
        seconds[n] = dt
        if frames > 0 and n > frames then
            if timesFile then
                local out = assert(io.open(timesFile, "w"))
                -- seconds[1] spans no frame (from the end of the load); seconds[i] is one frame, from turn i - 1's step to turn i's
                for i = 2, n do out:write(string.format("%.4f\n", seconds[i] * 1000)) end
                out:close()
            end
            return 0
        end
        love.update(dt)
        love.graphics.origin()
        love.graphics.clear(0, 0, 0, 1)
        love.draw()
        love.graphics.present()
    end
end
