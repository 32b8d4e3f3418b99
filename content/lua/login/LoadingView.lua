-- 登录途中的进度文字：客户端的 uilayer.show.loading.info [文字]（请求服务器列表、正在登录服务器、正在连接服务器!、
-- 正在登录网关）显示在屏幕中间，新文字替换旧文字。下一个界面打开、提示框弹出、进入地图或 uilayer.hide.loading 时收起；
-- 角色列表等玩家选择时不显示。
LoadingView = LoadingView or {}

local K = type(tq) == "table" and type(tq.ui) == "table" and tq.ui.UIKit or nil

-- 在界面（80）之上，设置（90）之下
local ORDER = 85

function LoadingView.Init()
  if LoadingView.listening then return end
  LoadingView.listening = true
  Bus.On("uilayer.show.loading.info", function(args) LoadingView.Show(args[1]) end)
  Bus.On("uilayer.hide.loading", function() LoadingView.Hide() end)
  Bus.On("scene.all.ready", function() LoadingView.Hide() end)
end

function LoadingView.Show(text)
  -- 角色列表等着玩家选角色：随一个角色的列表来的"正在连接服务器!"没有在进行的事，会一直盖在列表上；
  -- 玩家点了"进入游戏"之后的进度照常显示
  if DialogMgr ~= nil and DialogMgr.IsOpen("SelectRoleUI") and not (SelectRoleView ~= nil and SelectRoleView.entering) then return end
  if LoadingView.canvas == nil or LoadingView.canvas:IsDestroyed() then
    LoadingView.canvas = K.Canvas("LoadingRoot", ORDER)
  end
  LoadingView.Hide()
  LoadingView.text = tostring(text or "")
  LoadingView.panel = K.Panel(LoadingView.canvas, "LoadingInfo", 0, 0, 560, 64, "#000000C0")
  K.Anchor(LoadingView.panel, 0.5, 0.5, 0, 0)
  K.Label(LoadingView.panel, "Text", LoadingView.text, 0, 0, 540, 64, 26, "#FFFFFF", "MiddleCenter")
end

function LoadingView.IsOpen()
  return LoadingView.panel ~= nil and not LoadingView.panel:IsDestroyed()
end

function LoadingView.Hide()
  if LoadingView.IsOpen() then K.Destroy(LoadingView.panel) end
  LoadingView.panel = nil
  LoadingView.text = nil
end

return LoadingView
