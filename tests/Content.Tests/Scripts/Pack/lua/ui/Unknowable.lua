-- What cannot be known without running the script is left alone: parameters, the scripts' own tables, a local
-- assigned again, a local named like an exported table, indexing by an expression, Lua 5.4's syntax in full.
local M = { note = [[
  a long string with tq.ui.UIKit.Nothing in it, and "quotes" ]] }

function M.Run(obj, cmd, ...)
  obj:Anything(cmd.whatever, ...)
  local alias <const> = tq.ui.UIKit
  local other = tq.ui.UIKit
  other = M
  other.Run(nil, {})
  local tq = { mine = true }
  local n = 7 // 2 | 1 << 3 & 0xFF ~ 0x1p4 >> 1
  goto done
  ::done::
  return tq.mine, ScriptHost.LuaUtil["Log"], alias, n, ("%d"):format(1), #M.note, 'it\'s \u{48}\z
         i', -3.5e-2
end

return M
