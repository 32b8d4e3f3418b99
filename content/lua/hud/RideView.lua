-- 坐骑相关：神龙和双人同乘。
-- 主界面下方的"神龙"按钮向服务器请求召出（或收回）自己的神龙（106_203），服务器给主角加上神龙状态，骑上神龙。
-- 骑着坐骑的玩家（世界里的机器人）邀请身边站着的主角同乘时，服务器送来邀请（49_35），画面左边摇杆上方弹出
-- "某某邀请你同乘坐骑"和"同乘"、"拒绝"按钮；回答送给服务器（49_36）。同乘时主角坐在对方坐骑的后座，
-- "下坐骑"按钮让主角下来（49_37）。邀请带着它的有效秒数（timeOver），弹窗上倒数；数到 0 或被收回时（49_42）
-- 弹窗写上"邀请已过时"，按钮不再回答，片刻后关闭：正伸手去点"同乘"的玩家点在弹窗上，不会变成在地上走路。
RideView = RideView or {}

local CMD_HORSE, SUB_INVITE, SUB_ANSWER, SUB_LEAVE, SUB_CANCEL = 49, 35, 36, 37, 42
local CMD_DRAGON, SUB_DRAGON_ACTIVE = 106, 203
-- 过时的邀请还留在原处的时间（毫秒）
RideView.EXPIRED_MS = 1500

local function send(main, sub, message, fields)
  local cmd = ByteCmd.New()
  cmd.cmdVal = main
  cmd.paramVal = sub
  cmd:WriteBuffer(pb.encode("ProtoCmd." .. message, fields or {}))
  EventDispatcher.DispatchEvent("server.send.cmd", { cmd })
end

function RideView.Init()
  if RideView.listening then return end
  RideView.listening = true
  CmdHandler.Register(CMD_HORSE, SUB_INVITE, function(cmd)
    local invite = pb.decode("ProtoCmd.s_HorseInviteRide", cmd:ReadBuffer())
    RideView.ShowInvite(invite or {})
  end)
  CmdHandler.Register(CMD_HORSE, SUB_CANCEL, function()
    RideView.ExpireInvite()
  end)
  -- 主角同乘的状态：2 坐在别人后座时才有"下坐骑"按钮
  Bus.On("update_doublehorse_opt", function(args)
    RideView.passenger = args[1] == 2 and args[2] == true
    RideView.RefreshLeave()
  end)
end

-- 主界面上的按钮：神龙，同乘时的"下坐骑"
function RideView.Build(root)
  local K = tq.ui.UIKit
  K.Button(root, "DragonBtn", "神龙", 150, -318, 100, 48, "#8C5A2EE0", RideView.Dragon)
  RideView.leave = K.Button(root, "RideLeave", "下坐骑", 150, -262, 100, 48, "#2E6A8CE0", RideView.Leave)
  RideView.RefreshLeave()
end

function RideView.RefreshLeave()
  if RideView.leave == nil or RideView.leave:IsDestroyed() then return end
  tq.ui.HudKit.SetActive(RideView.leave, RideView.passenger == true)
end

function RideView.Dragon()
  send(CMD_DRAGON, SUB_DRAGON_ACTIVE, "c_sDragonTrainActiveReq")
end

function RideView.Leave()
  send(CMD_HORSE, SUB_LEAVE, "c_HorseLeaveRide")
end

-- 邀请的弹窗做一次，之后每个邀请只是换上名字、标题和按钮的颜色再显示出来，关掉时藏起来：机器人骑着坐骑不停地邀请，
-- 每次新做一个弹窗太费
function RideView.ShowInvite(invite)
  local K = tq.ui.UIKit
  if RideView.canvas == nil or RideView.canvas:IsDestroyed() then
    RideView.canvas = K.Canvas("RideInviteRoot", 94)
  end
  RideView.CloseInvite()
  local panel = RideView.box
  if panel == nil or panel:IsDestroyed() then
    -- 左边、摇杆上方、聊天框左边：不挡顶栏（人物框、目标框、按钮和其下的提示），也不挡站在画面中间的主角和他身边的 NPC
    panel = K.Panel(RideView.canvas, "RideInviteUI", 0, 0, 270, 130, "#0B1A2AE6")
    K.Anchor(panel, 0, 0, 10, 280)
    RideView.box = panel
    RideView.inviter = K.Label(panel, "Name", "", 0, 44, 250, 30, 22, "#F2C14E", "MiddleCenter")
    RideView.title = K.Label(panel, "Title", "", 0, 14, 250, 28, 20, "#F2C14E", "MiddleCenter")
    RideView.accept = K.Button(panel, "Accept", "同乘", -65, -36, 110, 44, "#2E8C4AE0", function() RideView.Answer(1) end)
    RideView.refuse = K.Button(panel, "Refuse", "拒绝", 65, -36, 110, 44, "#8C2E2EE0", function() RideView.Answer(0) end)
  end
  local who = invite.nameA ~= nil and invite.nameA ~= "" and invite.nameA or "有人"
  K.SetText(RideView.inviter, who)
  K.SetText(RideView.title, "邀请你同乘坐骑")
  K.SetColor(RideView.accept, "#2E8C4AE0")
  K.SetColor(RideView.refuse, "#8C2E2EE0")
  tq.ui.HudKit.SetActive(panel, true)
  RideView.panel = panel
  -- 每个邀请一个序号：上一个过时的邀请到点关窗时，关的不是之后的邀请
  RideView.shown = (RideView.shown or 0) + 1
  RideView.expired = false
  RideView.StartCountdown(tonumber(invite.timeOver) or 0)
  EventDispatcher.DispatchEvent("ride.invite.shown", { who })
end

-- 邀请剩下的秒数写在标题里，每秒看一次钟；数完邀请就过时了（服务器那边同时收回，先到的那个让它过时）。
-- 钟是实在的时间：忙的时候计时器晚到，也不会把期限拖后。不带秒数的邀请没有自己的期限，只等服务器收回
function RideView.StartCountdown(seconds)
  local TM = tq.util.TimerManager
  seconds = math.floor(seconds)
  if seconds <= 0 then return end
  RideView.deadline = TM.getCurrentTime() + seconds * 1000
  RideView.left = seconds
  RideView.ShowLeft()
  RideView.countdown = TM.AddTimer(250, 250, function()
    if RideView.panel == nil or RideView.expired then return end
    local left = math.ceil((RideView.deadline - TM.getCurrentTime()) / 1000)
    if left <= 0 then RideView.ExpireInvite()
    elseif left ~= RideView.left then
      RideView.left = left
      RideView.ShowLeft()
    end
  end)
end

function RideView.ShowLeft()
  tq.ui.UIKit.SetText(RideView.title, "邀请你同乘坐骑（" .. RideView.left .. "秒）")
end

function RideView.StopCountdown()
  if RideView.countdown ~= nil then tq.util.TimerManager.DelTimer(RideView.countdown) end
  RideView.countdown = nil
end

function RideView.Answer(res)
  -- 过时的邀请没有可回答的了：点一下只是关掉它
  if not RideView.expired then send(CMD_HORSE, SUB_ANSWER, "c_HorseResponseRide", { res = res }) end
  RideView.CloseInvite()
end

function RideView.ExpireInvite()
  local panel = RideView.panel
  if panel == nil or panel:IsDestroyed() or RideView.expired then return end
  local K = tq.ui.UIKit
  RideView.expired = true
  RideView.StopCountdown()
  K.SetText(RideView.title, "邀请已过时")
  K.SetColor(RideView.accept, "#4A5568E0")
  K.SetColor(RideView.refuse, "#4A5568E0")
  EventDispatcher.DispatchEvent("ride.invite.expired", {})
  local shown = RideView.shown
  tq.util.TimerManager.AddTimer(RideView.EXPIRED_MS, 0, function()
    if RideView.panel == panel and RideView.shown == shown then RideView.CloseInvite() end
  end)
end

function RideView.CloseInvite()
  RideView.StopCountdown()
  if RideView.panel ~= nil and not RideView.panel:IsDestroyed() then tq.ui.HudKit.SetActive(RideView.panel, false) end
  RideView.panel = nil
end

return RideView
