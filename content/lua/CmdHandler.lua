-- Routing of raw server commands between the client and the scripts.
-- The client decodes the commands of its own processors; the scripts receive the rest raw.
-- The lists are "main_sub" pairs joined by commas; a handler's key is main * 256 + sub.
CmdHandler = CmdHandler or {}

local function key(main, sub) return main * 256 + sub end

-- commands the client's processors handle (logon, select, time, data, property, map screen, move, magic)
CmdHandler.csCmds = {
  "1_3", "1_4", "1_6", "1_11", "2_1", "2_2", "3_1", "3_2", "3_3", "3_10", "3_95", "3_255",
  "4_1", "4_2", "4_6", "4_30", "4_34", "4_35", "4_39", "4_40", "4_41", "4_46", "4_47", "4_50", "4_52",
  "5_1", "5_3", "5_4", "5_5", "5_6", "5_8", "5_9", "5_10", "5_11", "5_12", "5_13", "5_14", "5_15", "5_17", "5_18",
  "5_19", "5_20", "5_21", "5_22", "5_31", "5_32", "5_33",
  "6_2", "6_5", "18_5", "18_6", "18_7", "18_8", "18_9", "18_11", "18_20", "18_29", "18_30",
}

-- commands both the client and the scripts receive (the character list: the client's select processor and the
-- character screen)
CmdHandler.csAndLuaCmds = { "24_1" }

CmdHandler.handlers = CmdHandler.handlers or {}
CmdHandler.received = 0

local function join(list)
  local parts = {}
  for i, v in ipairs(list) do parts[i] = tostring(v) end
  return table.concat(parts, ",")
end

function CmdHandler.GetCsCmd() return join(CmdHandler.csCmds) end
function CmdHandler.GetCsAndLuaCmd() return join(CmdHandler.csAndLuaCmds) end

-- Register(main, sub, fn): fn(cmd) receives every raw command of that key.
function CmdHandler.Register(main, sub, fn)
  CmdHandler.handlers[key(main, sub)] = fn
end

function CmdHandler.OnRecvCmd(cmd)
  CmdHandler.received = CmdHandler.received + 1
  local fn = CmdHandler.handlers[key(cmd.cmdVal, cmd.paramVal)]
  if fn then fn(cmd) end
end

return CmdHandler
