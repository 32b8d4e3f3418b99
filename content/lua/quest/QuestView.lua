-- 任务：拜访任务 NPC 时服务器送来它的任务（23_2），弹出任务面板，点"接受任务"向服务器接受（23_3）；
-- 接受后服务器送来任务进度（23_1），右侧小地图下方的任务追踪显示进度，点"前往"自动寻路到任务地点（可跨地图）。
-- 目标完成后追踪的按钮寻路回任务 NPC，再拜访它，任务面板里点"完成任务"向服务器交付（23_5），领取奖励。
QuestView = QuestView or { quests = {}, rewards = {} }

local K, H

local CMD_QUEST, SUB_INFO, SUB_LIST, SUB_ACCEPT, SUB_SUBMIT = 23, 1, 2, 3, 5
local OFFERED, ACCEPTED, COMPLETED, SUBMITTED = 0, 1, 2, 3

-- 任务的文字和地点（服务器只送编号、状态和数目）
QuestView.table = {
  [1001] = { title = "野狼之患", npc = "村长·李青", giver = 10001, goal = "击杀野狼", talk = "落霞山的野狼越来越多，常下山伤人。少侠可愿前去除掉几只？",
             map = 1003, mapName = "落霞山", x = 20, y = 58,
             back = { map = 1001, mapName = "新手村", x = 22, y = 23 } },
}

function QuestView.Init()
  if type(tq) ~= "table" or type(tq.ui) ~= "table" or tq.ui.HudKit == nil then return end
  if QuestView.listening then return end
  K, H = tq.ui.UIKit, tq.ui.HudKit
  QuestView.listening = true
  DialogMgr.Register("QuestUI", QuestView, tq.ui.ctrl.ShowDialogData.LayerType.POPUP)
  CmdHandler.Register(CMD_QUEST, SUB_LIST, function(cmd)
    local list = pb.decode("ProtoCmd.s_RequestQuestListUserCmd", cmd:ReadBuffer())
    local first = list.questDatas and list.questDatas[1]
    if first == nil then return end
    QuestView.quests[first.id] = first
    if first.reward ~= nil then QuestView.rewards[first.id] = first.reward end
    QuestView.npc = tq.game.play.QuestPlay.VisitedNpc
    DialogMgr.Show("QuestUI", first)
  end)
  CmdHandler.Register(CMD_QUEST, SUB_INFO, function(cmd)
    local info = pb.decode("ProtoCmd.stQuestInfoUserCmd", cmd:ReadBuffer())
    if info.questData == nil then return end
    local before = QuestView.quests[info.questData.id]
    QuestView.quests[info.questData.id] = info.questData
    -- 只在这次登录里看着它交付时说一次：登录时送来的早已交付的任务不算
    if (info.questData.status or 0) >= SUBMITTED and before ~= nil and (before.status or 0) < SUBMITTED then
      QuestView.Rewarded(info.questData.id)
    end
    -- 交付后，之前一次拜访的旧任务面板可能才到：交付了就关掉
    if (info.questData.status or 0) >= SUBMITTED and DialogMgr.IsOpen("QuestUI") then DialogMgr.Close("QuestUI") end
    QuestView.Track(info.questData)
    EventDispatcher.DispatchEvent("quest.changed", { info.questData.id, info.questData.status or 0 })
  end)
  Bus.On("scene.all.ready", function()
    if QuestView.tracked ~= nil then QuestView.Track(QuestView.quests[QuestView.tracked]) end
  end)
end

local function row(id) return QuestView.table[id] or { title = "任务 " .. tostring(id), goal = "完成任务", talk = "" } end

local function rewardText(reward)
  local money = (reward.moneynum and reward.moneynum[1]) or 0
  local text = "经验 +" .. tostring(reward.exp or 0)
  if money > 0 then text = text .. "，银两 +" .. tostring(money) end
  return text
end

-- 交付成了（世界送来已交付的进度）：聊天里记一行系统消息，屏幕上飘一句，说得到了什么
function QuestView.Rewarded(id)
  local line = "完成任务「" .. row(id).title .. "」"
  local reward = QuestView.rewards[id]
  if reward ~= nil then line = line .. "：" .. rewardText(reward) end
  if ChatView ~= nil and ChatView.AddLocal ~= nil then ChatView.AddLocal(line) end
  if TipsView ~= nil and TipsView.Show ~= nil then TipsView.Show(line) end
end

local function progress(q)
  return string.format("%s %d/%d", row(q.id).goal, q.num or 0, q.completenum or 0)
end

function QuestView.Show(q, root)
  local r = row(q.id)
  local status = q.status or OFFERED
  local panel = H.Frame(root, "QuestUI", "hud", "frame_panel", 0, 0, 520, 320)
  K.Anchor(panel, 0.5, 1, 0, -200)
  K.Panel(panel, "Back", 0, 0, 510, 310, "#0E1622F2")
  K.Label(panel, "Title", r.title, 0, 120, 480, 40, 28, "#F2C14E", "MiddleCenter")
  K.Label(panel, "Npc", r.npc or "", -160, 80, 160, 26, 20, "#9AD0FF", "MiddleLeft")
  K.Label(panel, "Talk", r.talk, 0, 40, 480, 60, 18, "#E8ECF4", "MiddleLeft")
  K.Label(panel, "Goal", "目标：" .. progress(q) .. (r.mapName and ("（" .. r.mapName .. "）") or ""), 0, -10, 480, 26, 20, "#FFFFFF", "MiddleLeft")
  local reward = q.reward or {}
  local money = (reward.moneynum and reward.moneynum[1]) or 0
  K.Label(panel, "Reward", string.format("奖励：经验 %d  银两 %d", reward.exp or 0, money), 0, -45, 480, 26, 18, "#FFE066", "MiddleLeft")
  if status == OFFERED then
    K.Button(panel, "Accept", "接受任务", -80, -110, 140, 44, "#2E8C4AE0", function() QuestView.Accept(q.id) end)
  elseif status == COMPLETED then
    K.Button(panel, "Submit", "完成任务", -80, -110, 140, 44, "#C8882EE0", function() QuestView.Submit(q.id) end)
  else
    K.Label(panel, "State", status == ACCEPTED and "进行中" or "已交付", -80, -110, 140, 44, 20, "#C8D0E0", "MiddleCenter")
  end
  K.Button(panel, "Close", "关闭", 100, -110, 120, 44, "#8C2E2EE0", function() DialogMgr.Close("QuestUI") end)
  return panel
end

function QuestView.Accept(id)
  local cmd = ByteCmd.New()
  cmd.cmdVal = CMD_QUEST
  cmd.paramVal = SUB_ACCEPT
  cmd:WriteBuffer(pb.encode("ProtoCmd.stAcceptQuestUserCmd", { id = id, dwNpcTempID = QuestView.npc or 0 }))
  EventDispatcher.DispatchEvent("server.send.cmd", { cmd })
  DialogMgr.Close("QuestUI")
end

function QuestView.Submit(id)
  local cmd = ByteCmd.New()
  cmd.cmdVal = CMD_QUEST
  cmd.paramVal = SUB_SUBMIT
  cmd:WriteBuffer(pb.encode("ProtoCmd.stSubmitQuestUserCmd", { id = id, dwNpcTempID = QuestView.npc or 0 }))
  EventDispatcher.DispatchEvent("server.send.cmd", { cmd })
  DialogMgr.Close("QuestUI")
end

-- 任务追踪：进度一行，和去任务地点（完成后回任务 NPC）的按钮
function QuestView.Track(q)
  if q == nil then return end
  QuestView.tracked = q.id
  if QuestView.canvas == nil or QuestView.canvas:IsDestroyed() then
    -- 与 HUD 同层，在小地图之下
    QuestView.canvas = K.Canvas("QuestTracker", MainHud.ORDER + 1)
    local panel = K.Panel(QuestView.canvas, "QuestTrack", 0, 0, 300, 84, "#00000090")
    K.Anchor(panel, 1, 1, -10, -290)
    QuestView.title = K.Label(panel, "Title", "", 0, 24, 280, 24, 18, "#F2C14E", "MiddleLeft")
    QuestView.line = K.Label(panel, "Progress", "", 0, 0, 280, 22, 16, "#E8ECF4", "MiddleLeft")
    QuestView.go = K.Button(panel, "QuestGo", "", 0, -26, 280, 28, "#2E6A8CE0", function() QuestView.Go() end)
    if StoryHud ~= nil then StoryHud.Keep() end
  end
  local r = row(q.id)
  local status = q.status or ACCEPTED
  K.SetText(QuestView.title, "[任务] " .. r.title)
  if status >= SUBMITTED then
    K.SetText(QuestView.line, "任务已完成")
    H.SetActive(QuestView.go, false)
    return
  end
  H.SetActive(QuestView.go, true)
  K.SetText(QuestView.line, status >= COMPLETED and (r.goal .. " 已完成，回去交付") or progress(q))
  K.SetText(QuestView.go, QuestView.GoText(r, status))
end

-- 追踪按钮上写去哪里：在别的地图时写地图名；已经在那张地图上时写地图里的去处（任务地点，或交任务的 NPC）
function QuestView.GoText(r, status)
  local back = status >= COMPLETED
  local to = back and r.back or r
  if to == nil or to.mapName == nil then return "前往" end
  local here = tq.ui.HudData ~= nil and tq.ui.HudData.MapName() or nil
  if here ~= to.mapName then return "前往" .. to.mapName end
  if back then return "回" .. (r.npc or "任务 NPC") .. "处" end
  return "前往任务地点"
end

function QuestView.Go()
  local r = QuestView.tracked and QuestView.table[QuestView.tracked]
  local q = QuestView.tracked and QuestView.quests[QuestView.tracked]
  if r == nil then return end
  local to = q ~= nil and (q.status or ACCEPTED) >= COMPLETED and r.back or r
  if to.map == nil then return end
  tq.game.play.QuestPlay.WalkTo(to.map, to.x, to.y)
end

return QuestView
