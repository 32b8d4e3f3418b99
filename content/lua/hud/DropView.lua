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
  Bus.On("map.enter.begin", function() DropView.LeaveMap() end)
  Bus.On("scene.all.ready", function() DropView.Ready() end)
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

-- 拿掉的掉落物的底板、图标、名字按钮和格子上的跟随点收起来留给下一件：掉落物不停地来去，每件都新做一套对象太费。
-- 很多人在一张图上打怪时地上的越积越多，每多一件都要新做一套，所以提前做：场景就绪（主界面做好）后在之后的帧里
-- 每帧做 STEP 套，做到 RESERVE 套；收着的少于 BATCH / 2 套时同样每帧 STEP 套，做到在场的再多 BATCH 套。
-- 收着的不多时差的九套左右在一帧里做完（每帧八套时占了两帧，第二帧只为一套）。
-- 一次做一百多套要十毫秒上下，玩家在第一次打怪掉东西时会觉出一顿；每帧十几套一毫秒上下。
-- 提前做的还没做到时来了一件，眼前这一件现做一套。
-- 收着的加在场的最多留到这张图上同时在场的最多件数再多 BATCH 套，不超过 SPARE_MAX；换地图时多于 RESERVE 的销毁。
-- 跟随点随旧场景没了，新场景就绪后同样每帧几套地给收着的重新做好。
-- 跟随点挪到下一件的格子上；各对象的名字不带编号，换一件不必再起名
-- 掉落物在地上留两分钟（世界的 DropLifetime），很多人打怪时视野里的越积越多，两分钟后才开始有走的：这样一张图上
-- 三分钟里攒到一百五到一百八十件。RESERVE 按这个留足，场景就绪后的十几帧里做完，打怪中途不再为它们做新的一套
-- （每套约四到五 KB：底板、图标、名字按钮和它的字、跟随点）。
local RESERVE, BATCH, SPARE_MAX, STEP = 256, 16, 384, 16
DropView.STEP = STEP

-- 新做一套，收起来：一个零大小的点跟着格子在屏幕上的位置，图标以它为中心，名字在图标上方。
-- sprite 为 nil（提前做的，还没来过一件）时图标先空着，摆上一件时再换上它的
function DropView.Make(canvas, sprite)
  local entry = {}
  entry.root = K.Panel(canvas, "Drop", 0, 0, 0, 0, "#00000000")
  K.Anchor(entry.root, 0, 0, 0, 0)
  entry.icon = H.Image(entry.root, "Icon", "icons", sprite, 0, 0, ICON, ICON)
  entry.sprite = sprite
  -- 按钮跟着这一套走，点到的是它此刻摆着的那件
  entry.label = K.Button(entry.root, "Name", "", 0, (ICON + NAME_H) / 2 + 2, NAME_W, NAME_H, "#00000080",
    function() if entry.id ~= nil then DropView.Pick(entry.id) end end)
  DropView.MakePoint(entry)
  H.SetActive(entry.root, false)
  local spare = DropView.spare
  spare[#spare + 1] = entry
end

-- 收着的一套的跟随点，停着等下一件
function DropView.MakePoint(entry)
  entry.point = H.GroundPoint(entry.root, "DropPoint", 0, 0)
  H.SetActive(entry.point, false)
end

-- 在场的加收着的做到 n 套（不超过 SPARE_MAX）：从下一帧起每帧做 STEP 套
function DropView.Ahead(n)
  n = math.min(n, SPARE_MAX)
  if n > (DropView.want or 0) then DropView.want = n end
  if DropView.beat == nil and UpdateBeat ~= nil then DropView.beat = UpdateBeat:Add(DropView.Spread) end
end

-- 一帧的份，连同这一帧里为眼前的一件现做的一共不超过 STEP 套：先给收着的补上跟随点，再做新的；
-- 都做好了就不再每帧来
function DropView.Spread()
  local made = DropView.madeAtOnce or 0
  DropView.madeAtOnce = 0
  local canvas = DropView.Canvas()
  for _, entry in ipairs(DropView.spare) do
    if not entry.root:IsDestroyed() and (entry.point == nil or entry.point:IsDestroyed()) then
      if made >= STEP then return end
      DropView.MakePoint(entry)
      made = made + 1
    end
  end
  -- 图标先用最近来的一件的：同一种东西常常接着掉，摆上时就不必再换
  while #DropView.spare + (DropView.count or 0) < (DropView.want or 0) do
    if made >= STEP then return end
    DropView.Make(canvas, DropView.lastSprite)
    made = made + 1
  end
  DropView.StopSpread()
end

function DropView.StopSpread()
  if DropView.beat ~= nil then UpdateBeat:Remove(DropView.beat) end
  DropView.beat = nil
  DropView.want = 0
end

-- 收着的不多了：之后的帧里做到在场的再多 BATCH 套（至少 RESERVE 套）
function DropView.KeepAhead()
  if #DropView.spare < BATCH / 2 then DropView.Ahead(math.max(RESERVE, (DropView.count or 0) + BATCH)) end
end

-- 收着的加在场的最多留多少套：这张图上同时在场的最多件数再多 BATCH 套（至少 RESERVE 套，不超过 SPARE_MAX）
function DropView.Limit()
  return math.min(SPARE_MAX, math.max(RESERVE, (DropView.most or 0) + BATCH))
end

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
    -- 提前做的还没做到：眼前这一件现做一套
    DropView.Make(canvas, sprite)
    DropView.madeAtOnce = (DropView.madeAtOnce or 0) + 1
    entry = DropView.TakeSpare()
  end
  -- 图标换成这件的；同一种物品的图标已经在上面，不再去取
  if entry.sprite ~= sprite then H.SetSprite(entry.icon, "icons", sprite) end
  K.SetText(entry.label, name)
  -- 排在最后，画在先来的上面
  entry.root.transform:SetAsLastSibling()
  H.SetActive(entry.root, true)
  K.SetColor(H.Child(entry.label, "Text"), color)
  entry.id, entry.name, entry.color, entry.x, entry.y, entry.sprite = id, name, color, x, y, sprite
  if entry.point ~= nil and not entry.point:IsDestroyed() then
    H.PlaceGroundPoint(entry.point, x, y)
  else
    entry.point = H.GroundPoint(entry.root, "DropPoint", x, y)
  end
  DropView.shown[id] = entry
  DropView.lastSprite = sprite
  DropView.count = (DropView.count or 0) + 1
  if DropView.count > (DropView.most or 0) then DropView.most = DropView.count end
  DropView.KeepAhead()
  EventDispatcher.DispatchEvent("hud.drop.shown", { id, name })
end

function DropView.Hide(id)
  local entry = DropView.shown and DropView.shown[id]
  if entry == nil then return end
  DropView.shown[id] = nil
  DropView.count = DropView.count - 1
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
  if #spare + (DropView.count or 0) >= DropView.Limit() then
    DropView.Let(entry)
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

-- 销毁一套（到这一帧结束）
function DropView.Let(entry)
  K.Destroy(entry.root)
  DropView.DropPoint(entry)
end

-- 换地图：在场的都收起来，多于 RESERVE 的销毁，同时在场的最多件数从头数
function DropView.LeaveMap()
  -- 新场景就绪前不做：这时做的跟随点会落在要拆掉的场景里
  DropView.StopSpread()
  DropView.HideAll()
  DropView.most = 0
  local spare = DropView.spare or {}
  while #spare > RESERVE do DropView.Let(table.remove(spare)) end
end

-- 新场景就绪：收着的跟随点随旧场景没了，之后的帧里重新做好（下一件来时只挪过去），不够 RESERVE 套的接着做
function DropView.Ready()
  DropView.Ahead(RESERVE)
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
