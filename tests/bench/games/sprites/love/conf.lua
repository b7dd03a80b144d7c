-- The sprite bench's LOVE side: a 720 x 1280 window without vsync, and only the modules that the
-- Lantern side has a counterpart of (no audio device, joystick, physics or video).
function love.conf(t)
    t.identity = "lantern-bench-sprites"
    t.version = "11.4"
    t.console = false
    t.window.title = "sprites"
    t.window.width = 720
    t.window.height = 1280
    t.window.vsync = 0
    t.window.resizable = false
    t.window.highdpi = false
    t.modules.audio = false
    t.modules.sound = false
    t.modules.joystick = false
    t.modules.physics = false
    t.modules.video = false
    t.modules.touch = false
end
