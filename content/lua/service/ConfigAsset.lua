-- The configuration tables: opened from the table container by the client (ConfigPack), decoded lazily here.
-- A table arrives as one string in the pack's own encoding: a header, fixed-width rows and a string area, so
-- row i is found without an index and one string.unpack decodes a whole row. Rows are decoded on first use and
-- kept: a key answers the same Lua table every time. Keys match across number and text ("5" finds 5).

ConfigAsset = ConfigAsset or {}
ConfigAsset2 = ConfigAsset2 or {}

local unpack = string.unpack
local tointeger = math.tointeger

local KIND_INT32, KIND_INT64, KIND_DOUBLE, KIND_STRING = 1, 2, 3, 4
local FORMAT = { "i4", "i8", "d", "I4" }
local WIDTH = { 4, 8, 8, 4 }

local tables = {}   -- name -> decoded header, or false when the pack has no such table

local function open_table(name)
    local t = tables[name]
    if t ~= nil then return t or nil end
    local blob = ConfigPack and ConfigPack.table(name)
    if not blob then
        tables[name] = false
        return nil
    end
    local _, ncol, nrow, lookup, rowsize, pos = unpack("<c4I2I4I2I4", blob)
    local names, kinds, offsets, column = {}, {}, {}, {}
    local fmt, off = { "<" }, 0
    for c = 1, ncol do
        local kind, colname
        kind, colname, pos = unpack("<Bs2", blob, pos)
        names[c], kinds[c], offsets[c], column[colname] = colname, kind, off, c
        fmt[#fmt + 1] = FORMAT[kind]
        off = off + WIDTH[kind]
    end
    t = {
        name = name, blob = blob, names = names, kinds = kinds, offsets = offsets, column = column,
        n = nrow, rowsize = rowsize, data = pos, strings = pos + nrow * rowsize,
        fmt = table.concat(fmt), lookup = lookup ~= 0xFFFF and lookup + 1 or nil,
        rows = {}, index = {},
    }
    tables[name] = t
    return t
end

local function text_at(t, offset)
    return (unpack("<s4", t.blob, t.strings + offset))
end

local function row(t, i)
    local r = t.rows[i]
    if r then return r end
    local values = { unpack(t.fmt, t.blob, t.data + (i - 1) * t.rowsize) }
    r = {}
    local names, kinds = t.names, t.kinds
    for c = 1, #names do
        local v = values[c]
        if kinds[c] == KIND_STRING then v = text_at(t, v) end
        r[names[c]] = v
    end
    t.rows[i] = r
    return r
end

local function cell(t, i, c)
    local kind = t.kinds[c]
    local v = unpack("<" .. FORMAT[kind], t.blob, t.data + (i - 1) * t.rowsize + t.offsets[c])
    if kind == KIND_STRING then return text_at(t, v) end
    return v
end

-- a lookup value in the form the column holds: text for a string column, a number (integer when whole) otherwise
local function normalize(t, c, v)
    if t.kinds[c] == KIND_STRING then
        if type(v) == "number" then return tostring(tointeger(v) or v) end
        return v
    end
    if type(v) == "string" then v = tonumber(v) end
    if type(v) == "number" then return tointeger(v) or v end
    return nil
end

-- column value -> list of row numbers, built on first use of a column as a key
local function index_of(t, c)
    local idx = t.index[c]
    if idx then return idx end
    idx = {}
    for i = 1, t.n do
        local v = cell(t, i, c)
        if v == v then -- a NaN cannot be a key
            local list = idx[v]
            if list then list[#list + 1] = i else idx[v] = { i } end
        end
    end
    t.index[c] = idx
    return idx
end

local function matches(t, field, value)
    local c = t.column[field]
    if not c then return nil end
    local key = normalize(t, c, value)
    if key == nil then return nil end
    return index_of(t, c)[key]
end

--- The row of the table whose lookup column holds id, or nil.
function ConfigAsset.TryGetById(name, id)
    local t = open_table(name)
    if not t or not t.lookup or id == nil then return nil end
    local key = normalize(t, t.lookup, id)
    if key == nil then return nil end
    local list = index_of(t, t.lookup)[key]
    return list and row(t, list[1]) or nil
end

--- Every row of the table in pack order, or nil when there is no such table.
function ConfigAsset.GetAll(name)
    local t = open_table(name)
    if not t then return nil end
    local all = {}
    for i = 1, t.n do all[i] = row(t, i) end
    return all
end

--- (false, table, field, value): the rows whose field equals value.
--- (table, field1, id1, field2, id2): the row whose two fields hold the two ids, or nil.
function ConfigAsset.TryGetByFields(first, ...)
    if first == false then
        local name, field, value = ...
        local t = open_table(name)
        local out = {}
        if not t then return out end
        local list = matches(t, field, value)
        if list then
            for k = 1, #list do out[k] = row(t, list[k]) end
        end
        return out
    end
    local field1, id1, field2, id2 = ...
    local t = open_table(first)
    if not t then return nil end
    local list = matches(t, field1, id1)
    local c2 = t.column[field2]
    if not list or not c2 then return nil end
    local key2 = normalize(t, c2, id2)
    for k = 1, #list do
        if cell(t, list[k], c2) == key2 then return row(t, list[k]) end
    end
    return nil
end

--- Opens the container; answers true, or false and the reason (the client has logged it).
function ConfigAsset.Open(path)
    ConfigAsset.Close()
    if not ConfigPack then return false, "ConfigPack is not bound" end
    local ok, err = ConfigPack.open(path)
    if not ok then return false, err end
    return true
end

--- Forgets every decoded table; lookups answer nil until the next Open.
function ConfigAsset.Close()
    tables = {}
    if ConfigPack then ConfigPack.close() end
end

--- The number of rows of a table, or nil.
function ConfigAsset.Count(name)
    local t = open_table(name)
    return t and t.n or nil
end

function ConfigAsset2.Open(path)
    return ConfigAsset.Open(path)
end

-- the client raises "ConfigAsset.Close" before a restart or quit: the tables go with it, and so does this listener
if EventDispatcher and EventDispatcher.AddEventListener and EventDispatcher.EventBack and not ConfigAsset.closeListener then
    ConfigAsset.closeListener = EventDispatcher.AddEventListener("ConfigAsset.Close", EventDispatcher.EventBack(function()
        ConfigAsset.Close()
        if ConfigAsset.closeListener then
            EventDispatcher.RemoveEventListener("ConfigAsset.Close", ConfigAsset.closeListener)
            ConfigAsset.closeListener = nil
        end
    end))
end

return ConfigAsset
