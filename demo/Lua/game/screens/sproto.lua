-- sproto: the address book encoded, 0-packed, then unpacked and decoded again, beside its JSON size.
-- The schema ships compiled (demo/Proto/addressbook.sproto, built with `./lantern sproto`).
local core = require "sproto.core"
local cjson = require "cjson"
local Text = Lantern.Engine.UI.Text

local BOOK = { person = {
    { name = "Alice", id = 10000, phone = { { number = "123456789", type = 1 }, { number = "87654321", type = 2 } } },
    { name = "Bob", id = 20000, email = "bob@example.com", phone = { { number = "01234567890", type = 3 } } },
} }

local screen = { title = "sproto" }

function screen.open(parent)
    local assets = Helper.GetAssetManager()
    local proto = assert(core.newproto(assets:LoadText("UI/Prefabs/Sproto/addressbook.bytes").Bytes))
    local book = core.querytype(proto, "AddressBook")
    local message = core.encode(book, BOOK)
    local packed = core.pack(message)
    local back = core.decode(book, core.unpack(packed))
    core.deleteproto(proto)

    local lines = {
        string.format("Message: %d bytes, packed %d bytes", #message, #packed),
        string.format("The same table as JSON: %d bytes", #cjson.encode(BOOK)),
        "Decoded from the packed bytes:",
    }
    for _, p in ipairs(back.person) do
        local phones = {}
        for _, phone in ipairs(p.phone) do phones[#phones + 1] = phone.number .. " (" .. phone.type .. ")" end
        lines[#lines + 1] = string.format("  %s #%d %s", p.name, p.id, p.email or "")
        lines[#lines + 1] = "    " .. table.concat(phones, ", ")
    end
    print("sproto screen: " .. lines[1])
    local view = assets:LoadAsset("UI/Prefabs/Sproto/SprotoView.template"):Instantiate(parent)
    Util.Child(view, "Text"):GetComponent(Text).text = table.concat(lines, "\n")
    return view
end

return screen
