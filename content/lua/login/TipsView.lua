-- 飘字提示：messagebox.showtips 的文字显示几秒后收起，新提示替换旧提示。登录、选服、选角和创角界面上
-- 它是贴着屏幕上沿的一条，压不到下面各界面的标题（标题都从上沿往下留出这一条的高度）；进入地图后在顶栏
-- （人物框、目标框和右上角按钮）之下居中，不挡 HUD。
TipsView = TipsView or {}

TipsView.SECONDS = 3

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
  local inGame = MainHud ~= nil and MainHud.canvas ~= nil and not MainHud.canvas:IsDestroyed()
  local w, h = inGame and 520 or 760, inGame and 48 or 40
  TipsView.Strip(text, w, h, inGame)
  -- 比一行长的提示（例如连不上服务器时的地址和原因）折行显示：条按行数加高，不截掉后面的行
  local needed = tq.ui.HudKit.PreferredHeight(TipsView.text)
  if needed > h then
    tq.ui.UIKit.Destroy(TipsView.label)
    TipsView.Strip(text, w, needed + 12, inGame)
  end
  TipsView.timer = tq.util.TimerManager.AddTimer(TipsView.SECONDS * 1000, 0, function()
    TipsView.timer = nil
    TipsView.Hide()
  end)
end

function TipsView.Strip(text, w, h, inGame)
  TipsView.label = tq.ui.UIKit.Panel(TipsView.canvas, "Tip", 0, 0, w, h, "#000000B0")
  tq.ui.UIKit.Anchor(TipsView.label, 0.5, 1, 0, inGame and -80 or -2)
  TipsView.text = tq.ui.UIKit.Label(TipsView.label, "Text", tostring(text or ""), 0, 0, w - 20, h, 24, "#FFE066", "MiddleCenter")
end

-- 提示说的事已经办了（例如输入了账号）时收起
function TipsView.Hide()
  if TipsView.timer ~= nil then tq.util.TimerManager.DelTimer(TipsView.timer) end
  TipsView.timer = nil
  if TipsView.label ~= nil and not TipsView.label:IsDestroyed() then
    tq.ui.UIKit.Destroy(TipsView.label)
  end
  TipsView.label = nil
  TipsView.text = nil
end

return TipsView
