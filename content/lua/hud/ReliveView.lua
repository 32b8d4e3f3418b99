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

function ReliveView.Show(win)
  local K = tq.ui.UIKit
  if ReliveView.canvas == nil or ReliveView.canvas:IsDestroyed() then
    ReliveView.canvas = K.Canvas("ReliveRoot", 95)
  end
  ReliveView.Close()
  local panel = K.Panel(ReliveView.canvas, "RelivePanel", 0, 0, 420, 220, "#1E0A0AE6")
  ReliveView.panel = panel
  local killer = win.killerName ~= nil and win.killerName ~= "" and win.killerName or "敌人"
  K.Label(panel, "Title", "你被" .. killer .. "击败了", 0, 50, 380, 44, 28, "#FF6B5E", "MiddleCenter")
  ReliveView.button = K.Button(panel, "Relive", "复活", 0, -50, 160, 54, "#2E8C4AE0", ReliveView.Choose)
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
  if ReliveView.panel ~= nil and not ReliveView.panel:IsDestroyed() then tq.ui.UIKit.Destroy(ReliveView.panel) end
  ReliveView.panel = nil
  ReliveView.button = nil
end

return ReliveView
