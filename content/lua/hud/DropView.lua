-- 地上的掉落物：物品图标落在它所在的格子上，上面是物品名（按品质着色）。
-- 掉落物出现时客户端发出 "scene.createDropItem"（地图物品记录）；被自己拾取（"scene.pickDropItem"，编号）、
-- 被别人拿走或离开视野（"scene.removeDropItem"，编号）、换地图（"map.enter.begin"）时拿掉。
-- 点图标落在格子上，由客户端的点地拾取接手；点名字直接去拾取。
DropView = DropView or {}

local K = tq.ui.UIKit
local H = tq.ui.HudKit

-- 在场景之上、头顶牌（1）之上，HUD（70）之下
local ORDER = 2
local NAME_W, NAME_H, ICON = 180, 26, 40
-- 品质色，与获得物品的提示一致（0 白 1 绿 2 蓝 3 紫 4 金 5 红）
local QUALITY_COLORS = { [0] = "#FFFFFF", "#59FD43", "#56B0FC", "#C583FD", "#FFCA34", "#F1502B" }

function DropView.Init()
  if DropView.listening then return end
  DropView.listening = true
  DropView.shown = {}
  DropView.spare = {}
  Bus.On("scene.createDropItem", function(args) DropView.Show(args[1]) end)
  Bus.On("scene.pickDropItem", function(args) DropView.Hide(args[1]) end)
  Bus.On("scene.removeDropItem", function(args) DropView.Hide(args[1]) end)
  Bus.On("map.enter.begin", function() DropView.HideAll() end)
end

function DropView.Canvas()
  if DropView.canvas == nil or DropView.canvas:IsDestroyed() then
    -- 跟随地面点的位置按界面根（UIRoot）的缩放算：根与这里同一缩放，先有根
    if DialogMgr ~= nil then DialogMgr.Root() end
    DropView.canvas = K.Canvas("DropCanvas", ORDER)
    -- 旧画布连同收着的几套一起没了；它们的跟随点不在画布下，一并拿掉
    for _, entry in ipairs(DropView.spare or {}) do DropView.DropPoint(entry) end
    DropView.spare = {}
  end
  return DropView.canvas
end

-- 物品表里的名字和品质；表里没有的物品只显示编号
local function itemOf(itemId)
  local row = ConfigAsset and ConfigAsset.TryGetById and ConfigAsset.TryGetById("ItemConfig", itemId)
  if row == nil then return "物品" .. tostring(itemId), 0, 0 end
  return row.name or ("物品" .. tostring(itemId)), tonumber(row.quality) or 0, tonumber(row.icon) or 0
end

function DropView.ColorOf(quality)
  return QUALITY_COLORS[quality] or QUALITY_COLORS[0]
end

-- 拿掉的掉落物的底板、图标、名字按钮和格子上的跟随点收起来留给下一件（最多 SPARE_MAX 套，多的照旧销毁）：
-- 掉落物不停地来去，每件都新做一套对象太费。跟随点挪到下一件的格子上；各对象的名字不带编号，换一件不必再起名
local SPARE_MAX = 16

-- record：客户端的地图物品记录（或它的临时编号）
function DropView.Show(record)
  local d = tq.ui.HudData.Drop(record)
  if d == nil then
    ScriptHost.LuaUtil.Log("drops: not a drop on the ground: " .. tostring(record))
    return
  end
  local id, x, y, itemId, number = d[1], d[2], d[3], d[4], d[5]
  -- 同一件再来（归属清除后再次通知）：换成新的
  DropView.Hide(id)
  local name, quality, icon = itemOf(itemId)
  if number > 1 then name = name .. "×" .. tostring(number) end
  local color = DropView.ColorOf(quality)
  local sprite = "item_" .. tostring(icon)
  local canvas = DropView.Canvas()
  local entry = DropView.TakeSpare()
  if entry == nil then
    -- 一个零大小的点跟着格子在屏幕上的位置：图标以它为中心，名字在图标上方
    entry = {}
    entry.root = K.Panel(canvas, "Drop", 0, 0, 0, 0, "#00000000")
    K.Anchor(entry.root, 0, 0, 0, 0)
    entry.icon = H.Image(entry.root, "Icon", "icons", sprite, 0, 0, ICON, ICON)
    -- 按钮跟着这一套走，点到的是它此刻摆着的那件
    entry.label = K.Button(entry.root, "Name", name, 0, (ICON + NAME_H) / 2 + 2, NAME_W, NAME_H, "#00000080",
      function() if entry.id ~= nil then DropView.Pick(entry.id) end end)
  else
    -- 图标换成这件的；同一种物品的图标已经在上面，不再去取
    if entry.sprite ~= sprite then H.SetSprite(entry.icon, "icons", sprite) end
    K.SetText(entry.label, name)
    -- 和新做的一样排在最后，画在先来的上面
    entry.root.transform:SetAsLastSibling()
    H.SetActive(entry.root, true)
  end
  K.SetColor(H.Child(entry.label, "Text"), color)
  entry.id, entry.name, entry.color, entry.x, entry.y, entry.sprite = id, name, color, x, y, sprite
  if entry.point ~= nil and not entry.point:IsDestroyed() then
    H.PlaceGroundPoint(entry.point, x, y)
  else
    entry.point = H.GroundPoint(entry.root, "DropPoint", x, y)
  end
  DropView.shown[id] = entry
  EventDispatcher.DispatchEvent("hud.drop.shown", { id, name })
end

function DropView.Hide(id)
  local entry = DropView.shown and DropView.shown[id]
  if entry == nil then return end
  DropView.shown[id] = nil
  -- 跟随点停下，和这一套一起收着
  if not entry.point:IsDestroyed() then H.SetActive(entry.point, false) end
  entry.id = nil
  DropView.KeepSpare(entry)
  EventDispatcher.DispatchEvent("hud.drop.hidden", { id })
end

function DropView.KeepSpare(entry)
  DropView.spare = DropView.spare or {}
  local spare = DropView.spare
  if entry.root:IsDestroyed() then
    DropView.DropPoint(entry)
    return
  end
  if #spare >= SPARE_MAX then
    K.Destroy(entry.root)
    DropView.DropPoint(entry)
    return
  end
  H.SetActive(entry.root, false)
  spare[#spare + 1] = entry
end

-- 收着的一套；画布换过（旧画布连同它们一起没了）就没有
function DropView.TakeSpare()
  local spare = DropView.spare or {}
  while #spare > 0 do
    local entry = table.remove(spare)
    if not entry.root:IsDestroyed() then return entry end
    DropView.DropPoint(entry)
  end
  return nil
end

-- 不再用的一套的跟随点销毁（到这一帧结束）
function DropView.DropPoint(entry)
  if entry.point ~= nil and not entry.point:IsDestroyed() then K.Destroy(entry.point) end
  entry.point = nil
end

function DropView.HideAll()
  if DropView.shown == nil then return end
  local ids = {}
  for id in pairs(DropView.shown) do ids[#ids + 1] = id end
  for _, id in ipairs(ids) do DropView.Hide(id) end
end

-- 点名字：主角走过去拾取，与点它所在的格子一样
function DropView.Pick(id)
  local req = tq.game.ai.PlayerAIData.New(tq.game.ai.PlayerAIType.PICK)
  req.targetId = id
  EventDispatcher.DispatchEvent("lua_player.change.ai", { req })
end

return DropView
