-- One receiver for what the native side sends (sdk_mgr.message): views register a handler per
-- message name; a message nobody listens to is logged.
sdk_mgr = sdk_mgr or {}

local handlers = {}
local sdk = {}

function sdk_mgr.message(name, payload)
    local handler = handlers[name]
    if handler ~= nil then
        handler(payload)
    else
        print("native message nobody listens to: " .. name)
    end
end

-- handler(payload), or nil to stop listening.
function sdk.on(name, handler)
    handlers[name] = handler
end

return sdk
