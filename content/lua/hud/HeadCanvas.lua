-- 头顶信息：玩家、怪物和 NPC 头顶的名字和血条（功能 NPC 还有称号，任务 NPC 有任务标记）。
-- 角色每次换上身体时发出头顶信息事件（编号、空、挂点、位置），这里为它挂上头顶牌（同乘的乘客坐在别人的坐骑上，
-- 它的牌跟着事件给的座位挂点，不跟它自己留在原地的位置）；
-- 头顶牌的位置由摄像机每帧之后的 "UpdateSceneNamePosByLate" 摆好，名字、血条和标记每半秒刷新一次。
HeadCanvas = HeadCanvas or {}

local P
local HEAD_EVENTS = { "UpdateScenePlayerHeadInfo", "UpdateSceneMonsterHeadInfo", "UpdateSceneNpcHeadInfo" }
-- 任务状态（与任务面板一致）：0 可接，1 进行中，2 可交付，3 已交付
local MARKS = { [0] = "!", [2] = "?" }

function HeadCanvas.Init()
  if type(tq) ~= "table" or type(tq.manager) ~= "table" or tq.manager.HeadPlates == nil then return end
  if HeadCanvas.listening then return end
  HeadCanvas.listening = true
  P = tq.manager.HeadPlates
  -- made now: the map's player records come before the players' bodies, and the plates take their names from them;
  -- a host without an engine (scripts run alone) has no canvas to make: the plates come with the first head event
  local ok, err = pcall(HeadCanvas.Canvas)
  if not ok then ScriptHost.LuaUtil.Log("head plates: no canvas yet: " .. tostring(err)) end
  for _, name in ipairs(HEAD_EVENTS) do
    Bus.On(name, function(args) HeadCanvas.Show(args[1], args[4], args[3]) end)
  end
  Bus.On("quest.changed", function(args) HeadCanvas.MarkQuest(args[1], args[2]) end)
  Bus.On("scene.all.ready", function() HeadCanvas.MarkAll() end)
  tq.util.TimerManager2.AddTimer(500, 500, function() HeadCanvas.Refresh() end)
end

function HeadCanvas.Canvas()
  if HeadCanvas.canvas == nil or HeadCanvas.canvas:IsDestroyed() then HeadCanvas.canvas = P.Canvas() end
  return HeadCanvas.canvas
end

function HeadCanvas.Show(id, target, seat)
  if id == nil or target == nil then return end
  P.Show(HeadCanvas.Canvas(), id, target, seat)
end

function HeadCanvas.Refresh()
  if HeadCanvas.canvas == nil or HeadCanvas.canvas:IsDestroyed() then return end
  P.Refresh(HeadCanvas.canvas)
end

-- 任务 NPC 的标记：还没有任务记录的任务是可接的
function HeadCanvas.MarkQuest(questId, status)
  local row = QuestView and QuestView.table and QuestView.table[questId]
  if row == nil or row.giver == nil then return end
  P.SetNpcMark(HeadCanvas.Canvas(), row.giver, MARKS[status or 0] or "")
end

function HeadCanvas.MarkAll()
  if QuestView == nil or QuestView.table == nil then return end
  for id, row in pairs(QuestView.table) do
    if row.giver ~= nil then
      local q = QuestView.quests and QuestView.quests[id]
      HeadCanvas.MarkQuest(id, q and q.status or 0)
    end
  end
end

return HeadCanvas
