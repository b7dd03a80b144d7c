-- Skeletons and Base64 sprites: a character of our own (demo/tools/hero_skeleton.py) idles on a
-- loop; Wave and Jump play one clip each with Util.PlayBonex, which calls back once when the clip
-- completes; Freeze holds the skeleton still. The star beside it is a sprite made from Base64 text.
-- Below, a clip (demo/tools/demo_clip.sh) loops in a raw image; Movie plays it in front of everything.
local Button = Lantern.Engine.UI.Button
local VideoPlayer = Lantern.Engine.VideoPlayer

local CLIP = "UI/Prefabs/Media/bars.mp4"

local screen = { title = "Media" }

-- a 24 × 24 PNG star
local STAR = "iVBORw0KGgoAAAANSUhEUgAAABgAAAAYCAYAAADgdz34AAAAf0lEQVR42mNgoACcqBD5z0ALADIYGVPdgv8nbP7DMNUtABlIlgXEehnZcJItIKQRXQ1FFmAzAJsassMWmyXY5CiKQHRLyA4eYi3B5Xqy8gSxlhAKVqr5hixLaGoBzYKIppFM02RK84xG96KCJoUdTYtrmlc4g6bKpEulT0qzBQBcnaGZqgR9AAAAAABJRU5ErkJggg=="

local function onClick(view, path, handler)
    local node = Util.Child(view, path)
    if node == nil then error("MediaView has no node " .. path) end
    node:GetComponent(Button).onClick:AddListener(handler)
end

function screen.open(parent)
    local view = Helper.GetAssetManager():LoadAsset("UI/Prefabs/Media/MediaView.template"):Instantiate(parent)
    local parts = view:GetComponent(UIComponentGroup)
    local hero = parts:Get("hero")
    local status = parts:Get("status")
    local badge = parts:Get("badge")
    badge.sprite = Util.Base64ToSprite(STAR)

    hero.AnimationState.Event = function(entry, e)
        status.text = "event " .. e.Data.Name .. " in " .. entry.Animation.Name
    end

    local function play(clip)
        Util.PlayBonex(hero.Node, clip, function()
            status.text = clip .. " completed"
            hero.AnimationState:AddAnimation(0, "idle", true, 0)
        end)
    end
    onClick(view, "Wave", function() play("wave") end)
    onClick(view, "Jump", function() play("jump") end)
    -- the clip loops in the raw image: the player draws nowhere itself and hands over its texture
    local video = parts:Get("video")
    local player = video.Node:AddComponent(typeof(VideoPlayer))
    player.renderMode = Lantern.Engine.VideoRenderMode.APIOnly
    player.clip = Helper.GetAssetManager():LoadAsset(CLIP)
    player.isLooping = true
    player.prepareCompleted = function(p)
        video.texture = p.texture
        video.color = Color.New(1, 1, 1, 1)
    end
    player:Play()
    onClick(view, "Movie", function()
        status.text = "the movie plays"
        Util.PlayMovie(CLIP, function() status.text = "the movie ended" end)
    end)

    onClick(view, "Freeze", function()
        hero.freeze = not hero.freeze
        status.text = hero.freeze and "frozen" or "running"
    end)
    return view
end

return screen
