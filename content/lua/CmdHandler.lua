-- Routing of raw server commands between the client and the scripts.
-- A command key is main command * 256 + sub-command.
CmdHandler = CmdHandler or {}

local function key(main, sub) return main * 256 + sub end

-- commands the client handles alone
CmdHandler.csCmds = {
  key(1, 1),   -- login answer
  key(1, 2),   -- heartbeat
}

-- commands both the client and the scripts receive
CmdHandler.csAndLuaCmds = {
  key(3, 1),   -- map enter
  key(5, 10),  -- chat message
}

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
  local fn = CmdHandler.handlers[key(cmd.byCmd, cmd.byParam)]
  if fn then
    fn(cmd)
  else
    ScriptHost.LuaUtil.Log("CmdHandler: no handler for " .. cmd.byCmd .. "," .. cmd.byParam)
  end
end

return CmdHandler
