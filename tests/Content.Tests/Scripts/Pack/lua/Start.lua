-- The pack's start: exported classes by their full names and through locals, a managed module, and a table the
-- scripts add to an exported module.
Start = Start or {}
local K = tq.ui.UIKit
local cjson = require("cjson")

function Start.Build(root)
  local panel = K.Panel(root, "Panel", 0, 0, 400, 300, "#000000")
  K.Label(panel, "Title", "hello", 0, 100, 300, 40, 24, "#FFFFFF", "MiddleCenter")
  panel:SetActive(true)
  EventDispatcher.DispatchEvent("pack.built", { cjson.encode({ ok = true }) })
  return panel
end

tq.ui.PackViews = tq.ui.PackViews or {}
function tq.ui.PackViews.Hello() return "hi" end

return Start
