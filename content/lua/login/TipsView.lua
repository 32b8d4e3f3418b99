-- 飘字提示：messagebox.showtips 的文字显示在屏幕最上方（标题之上），新提示替换旧提示。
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
  TipsView.Hide()
  TipsView.label = tq.ui.UIKit.Panel(TipsView.canvas, "Tip", 0, 318, 760, 56, "#000000B0")
  tq.ui.UIKit.Label(TipsView.label, "Text", tostring(text or ""), 0, 0, 740, 56, 26, "#FFE066", "MiddleCenter")
end

-- 提示说的事已经办了（例如输入了账号）时收起
function TipsView.Hide()
  if TipsView.label ~= nil and not TipsView.label:IsDestroyed() then
    tq.ui.UIKit.Destroy(TipsView.label)
  end
  TipsView.label = nil
end

return TipsView
