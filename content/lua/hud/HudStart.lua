-- 进入地图后的主界面：HUD、聊天、背包和角色面板、地上的掉落物；摇杆由窗口栈加载（SHOW_HIDE_YAOGAN）。
require("hud.ChatView")
require("hud.MainHud")
require("hud.BagView")
require("hud.CharacterView")
require("hud.StoryHud")
require("hud.HeadCanvas")
require("hud.ScreenFx")
require("hud.DropView")

HudStart = HudStart or {}

function HudStart.Init()
  if type(tq) ~= "table" or type(tq.ui) ~= "table" or tq.ui.HudKit == nil then return end
  if HudStart.listening then return end
  HudStart.listening = true
  local Layer = tq.ui.ctrl.ShowDialogData.LayerType
  DialogMgr.Register("BagUI", BagView, Layer.POPUP)
  DialogMgr.Register("CharacterUI", CharacterView, Layer.POPUP)
  ChatView.Init()
  StoryHud.Init()
  HeadCanvas.Init()
  ScreenFx.Init()
  DropView.Init()
  Bus.On("scene.all.ready", function()
    MainHud.Build()
    StoryHud.Keep()
    EventDispatcher.DispatchEvent("SHOW_HIDE_YAOGAN", { not StoryHud.hidden })
    EventDispatcher.DispatchEvent("hud.shown", {})
  end)
end

return HudStart
