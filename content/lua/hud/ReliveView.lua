-- 复活：主角死亡时服务器送来复活窗口（12_1），画面中央弹出"你被某某击败了"和"复活"按钮；
-- 点"复活"向服务器选择复活（12_2），服务器把主角在复活点复活、满血，窗口关闭。
ReliveView = ReliveView or {}

local CMD_RELIVE, SUB_SHOW, SUB_CHOOSE = 12, 1, 2

function ReliveView.Init()
  if ReliveView.listening then return end
  ReliveView.listening = true
  CmdHandler.Register(CMD_RELIVE, SUB_SHOW, function(cmd)
    local win = pb.decode("ProtoCmd.s_ReliveShowWin", cmd:ReadBuffer())
    ReliveView.Show(win or {})
  end)
end

-- 窗口做一次，之后每次死亡只换上击败者的名字再显示出来，关掉时藏起来
function ReliveView.Show(win)
  local K = tq.ui.UIKit
  if ReliveView.canvas == nil or ReliveView.canvas:IsDestroyed() then
    ReliveView.canvas = K.Canvas("ReliveRoot", 95)
  end
  ReliveView.Close()
  local panel = ReliveView.box
  if panel == nil or panel:IsDestroyed() then
    panel = K.Panel(ReliveView.canvas, "RelivePanel", 0, 0, 420, 220, "#1E0A0AE6")
    ReliveView.box = panel
    ReliveView.title = K.Label(panel, "Title", "", 0, 50, 380, 44, 28, "#FF6B5E", "MiddleCenter")
    ReliveView.choose = K.Button(panel, "Relive", "复活", 0, -50, 160, 54, "#2E8C4AE0", ReliveView.Choose)
  end
  local killer = win.killerName ~= nil and win.killerName ~= "" and win.killerName or "敌人"
  K.SetText(ReliveView.title, "你被" .. killer .. "击败了")
  tq.ui.HudKit.SetActive(panel, true)
  ReliveView.panel = panel
  ReliveView.button = ReliveView.choose
  EventDispatcher.DispatchEvent("relive.shown", { killer })
end

function ReliveView.Choose()
  local cmd = ByteCmd.New()
  cmd.cmdVal = CMD_RELIVE
  cmd.paramVal = SUB_CHOOSE
  cmd:WriteBuffer(pb.encode("ProtoCmd.c_ReliveChoose", { reliveType = 0 }))
  EventDispatcher.DispatchEvent("server.send.cmd", { cmd })
  ReliveView.Close()
  EventDispatcher.DispatchEvent("relive.chosen", {})
end

function ReliveView.Close()
  if ReliveView.panel ~= nil and not ReliveView.panel:IsDestroyed() then tq.ui.HudKit.SetActive(ReliveView.panel, false) end
  ReliveView.panel = nil
  ReliveView.button = nil
end

return ReliveView
