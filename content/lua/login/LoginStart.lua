-- 登录流程的脚本入口：对话框管理、飘字提示、进度文字和登录、选服、选择角色、公告四个界面。
require("login.Bus")
require("login.DialogMgr")
require("login.TipsView")
require("login.AlertView")
require("login.LoadingView")
require("login.LoginView")
require("login.ServerListView")
require("login.NoticeView")
require("login.SelectRoleView")
require("login.SettingsView")
require("model.serviceData")

LoginStart = LoginStart or {}

function LoginStart.Init()
  -- without the client's interface classes (a host that exports none) the login screens stay off
  if type(tq) ~= "table" or type(tq.ui) ~= "table" or tq.ui.UIKit == nil then return end
  DialogMgr.Init()
  TipsView.Init()
  AlertView.Init()
  LoadingView.Init()
  local Layer = tq.ui.ctrl.ShowDialogData.LayerType
  DialogMgr.Register("LoginUI", LoginView, Layer.NORMAL)
  DialogMgr.Register("NServiceUI", ServerListView, Layer.NORMAL)
  DialogMgr.Register("NoticeUI", NoticeView, Layer.POPUP)
  DialogMgr.Register("SelectRoleUI", SelectRoleView, Layer.NORMAL)
  SelectRoleView.Init()
  SettingsView.Init()
  -- 选服界面打开时登录界面关闭
  Bus.On("RequestServiceList", function()
    DialogMgr.Close("LoginUI")
  end)
  -- 进入地图后关闭登录、选服、选择角色和公告界面
  Bus.On("scene.all.ready", function()
    DialogMgr.Close("LoginUI")
    DialogMgr.Close("NServiceUI")
    DialogMgr.Close("SelectRoleUI")
    DialogMgr.Close("NoticeUI")
  end)
  require("hud.HudStart").Init()
  LoginStart.ready = true
end

return LoginStart
