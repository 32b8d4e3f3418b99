-- 背包（右侧，顶栏之下）：六列的循环格子（GridAndLoop），只有一屏多一行的格子对象，滚动时按数据序号重新填充。
BagView = BagView or {}

local K = tq.ui.UIKit
local H = tq.ui.HudKit

local COLUMNS = 6
local CELL = 84
local WIDTH, HEIGHT = COLUMNS * CELL + 40, 560

-- 格子数是世界告诉的背包大小（主角数据的 packSize，背包变大时随新的主角数据来）；
-- 主角数据未到（大小为 0）或物品比它多时，每件物品仍有一格
local function Capacity(items)
  return math.max(tq.ui.HudData.BagSize(), #items)
end

local function CountText()
  return string.format("%d / %d", #BagView.items, BagView.size)
end

local function MoneyText()
  return "银两 " .. tostring(tq.ui.HudData.Money())
end

function BagView.Show(data, root)
  local panel = H.Frame(root, "BagUI", "hud", "frame_panel", 0, 0, WIDTH, HEIGHT)
  K.Anchor(panel, 1, 1, -10, -140)
  -- 框里是实底：面板盖住的 HUD（聊天、技能栏）不透出来
  K.Panel(panel, "Back", 0, 0, WIDTH - 10, HEIGHT - 10, "#0E1622F2")
  K.Label(panel, "Title", "背包", 0, HEIGHT / 2 - 30, 300, 40, 30, "#F2C14E", "MiddleCenter")
  K.Button(panel, "Close", "关闭", WIDTH / 2 - 50, HEIGHT / 2 - 30, 70, 36, "#8C2E2EE0", function() DialogMgr.Close("BagUI") end)
  BagView.items = tq.ui.HudData.BagItems()
  local loop = H.Loop(panel, "Items", 0, -5, COLUMNS * CELL, 5 * CELL + 20, CELL, CELL, COLUMNS)
  -- 格子对象由脚本建：池里只有一屏多一行
  loop.OnWillCreateItem = function(parent, i)
    -- 点格子使用其中的物品（药品回血回蓝）
    local cell
    cell = K.Button(parent, "Cell" .. i, "", 0, 0, CELL, CELL, "#00000000", function() BagView.Use(cell) end)
    H.Image(cell, "Slot", "hud", "frame_slot", 0, 0, CELL - 6, CELL - 6)
    H.Image(cell, "Icon", "icons", "item_10001", 0, 4, 56, 56)
    K.Label(cell, "Count", "", 18, -26, 46, 22, 18, "#FFFFFF", "MiddleRight")
    K.Label(cell, "Index", "", -26, 28, 30, 18, 12, "#8090A0", "MiddleLeft")
    return cell
  end
  loop.onInitializeItem = BagView.Fill
  BagView.loop = loop
  BagView.size = Capacity(BagView.items)
  loop:DrawList(BagView.size)
  EventDispatcher.DispatchEvent("hud.bag.shown", {})
  BagView.count = K.Label(panel, "Count", CountText(), 0, -HEIGHT / 2 + 24, 300, 26, 20, "#C8D0E0", "MiddleCenter")
  -- 银两在格子数的右边；交任务、买卖后随半秒一次的核对更新
  BagView.money = K.Label(panel, "Money", MoneyText(), WIDTH / 2 - 130, -HEIGHT / 2 + 24, 200, 26, 20, "#FFE066", "MiddleRight")
  BagView.Listen()
  return panel
end

-- 格子 item 显示第 real 个数据（从 0 数）
function BagView.Fill(item, index, real)
  local entry = BagView.items[real + 1]
  local icon = H.Child(item, "Icon")
  K.SetText(H.Child(item, "Index"), tostring(real + 1))
  if entry == nil then
    H.SetActive(icon, false)
    K.SetText(H.Child(item, "Count"), "")
    return
  end
  H.SetActive(icon, true)
  H.SetSprite(icon, "icons", "item_" .. tostring(entry[2]))
  K.SetText(H.Child(item, "Count"), entry[3] > 1 and tostring(entry[3]) or "")
end

-- 格子里的物品：Index 一栏记着它是第几个数据
function BagView.Use(cell)
  local entry = BagView.items and BagView.items[tonumber(K.GetText(H.Child(cell, "Index"))) or 0]
  if entry == nil then return end
  if not tq.ui.HudData.UseBagItem(entry[1]) then MessageBox.ShowTips("该物品现在无法使用") end
end

-- 背包开着时物品有增减（用掉、拾取）或背包大小变了，格子跟着变
function BagView.Redraw(items)
  if BagView.loop == nil then return end
  BagView.items = items or tq.ui.HudData.BagItems()
  local size = Capacity(BagView.items)
  if size ~= BagView.size then
    BagView.size = size
    BagView.loop:DrawList(size)
  else
    BagView.loop:Redraw()
  end
  if BagView.count ~= nil then K.SetText(BagView.count, CountText()) end
end

-- 一叠物品的数目变了（喝掉一瓶药）、新的主角数据带来另一个背包大小，都不发物品事件：开着的背包每半秒对一次
local function Same(a, b)
  if #a ~= #b then return false end
  for i = 1, #a do
    if a[i][1] ~= b[i][1] or a[i][2] ~= b[i][2] or a[i][3] ~= b[i][3] then return false end
  end
  return true
end

function BagView.Listen()
  if BagView.listening then return end
  BagView.listening = true
  for _, name in ipairs({ "item.package.add", "item.package.update", "item.package.remove" }) do
    Bus.On(name, function() BagView.Redraw() end)
  end
  tq.util.TimerManager2.AddTimer(500, 500, function()
    if BagView.loop == nil or BagView.items == nil then return end
    if BagView.money ~= nil then
      local text = MoneyText()
      if text ~= BagView.moneyText then
        BagView.moneyText = text
        K.SetText(BagView.money, text)
      end
    end
    local now = tq.ui.HudData.BagItems()
    if not Same(now, BagView.items) or Capacity(now) ~= BagView.size then BagView.Redraw(now) end
  end)
end

function BagView.Close()
  BagView.loop = nil
  BagView.count = nil
  BagView.money = nil
  BagView.moneyText = nil
end

return BagView
