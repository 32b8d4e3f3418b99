-- 飘字提示：messagebox.showtips 的文字显示在屏幕上方，新提示替换旧提示。
TipsView = TipsView or {}

function TipsView.Init()
  if TipsView.listening then return end
  TipsView.listening = true
  Bus.On("messagebox.showtips", function(args)
    TipsView.Show(args[1])
  end)
end

function TipsView.Show(text)
  TipsView.last = text
  if TipsView.canvas == nil or TipsView.canvas:IsDestroyed() then
    TipsView.canvas = tq.ui.UIKit.Canvas("TipsRoot", 100)
  end
  if TipsView.label ~= nil and not TipsView.label:IsDestroyed() then
    tq.ui.UIKit.Destroy(TipsView.label)
  end
  TipsView.label = tq.ui.UIKit.Panel(TipsView.canvas, "Tip", 0, 250, 760, 56, "#000000B0")
  tq.ui.UIKit.Label(TipsView.label, "Text", tostring(text or ""), 0, 0, 740, 56, 26, "#FFE066", "MiddleCenter")
end

return TipsView
