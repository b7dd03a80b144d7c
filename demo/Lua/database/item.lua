-- A data table: packed as the loose file luabytes_database_item.lua.bytes, not into a bundle.
return {
    { id = 101, name = "circle" },
    { id = 102, name = "square" },
    { id = 103, name = "triangle" },
    { id = 104, name = "diamond" },
}
