-- The feature lab's screens, in order: each entry names a module under game/screens/ that returns
-- { title = "Short title", open = function(parent) ... return view end, close = function(view) end },
-- where parent is the Transform to build under and close (optional) runs before the screen's
-- host is destroyed on Back.
return {
    "native",
    "sproto",
    "effects",
    "lists",
    "canvases",
    "sound",
    "errors",
    "media",
}
