-- 对话框管理：客户端用 CS_SAY_LUA_SHOW_UI 请求打开界面，脚本按名字找到界面模块打开；
-- 打开的界面放进窗口栈（tq.ui.UILayer），关闭时从栈上移除。
DialogMgr = DialogMgr or { views = {}, open = {}, ctrls = {}, order = {}, closers = {} }

-- 注册界面：view 需提供 Show(data, parent) 返回面板对象，以及可选的 Close()。
function DialogMgr.Register(name, view, layer)
  DialogMgr.views[name] = { view = view, layer = layer or tq.ui.ctrl.ShowDialogData.LayerType.NORMAL }
end

function DialogMgr.Root()
  if DialogMgr.canvas == nil or DialogMgr.canvas:IsDestroyed() then
    -- 界面在 HUD（70）之上，设置（90）、复活（95）和提示（100）之下
    DialogMgr.canvas = tq.ui.UIKit.Canvas("UIRoot", 80)
  end
  return DialogMgr.canvas
end

function DialogMgr.Show(name, data)
  local entry = DialogMgr.views[name]
  if entry == nil then
    ScriptHost.LuaUtil.Log("DialogMgr: 没有界面 " .. tostring(name))
    return
  end
  DialogMgr.Close(name)
  local panel = entry.view.Show(data, DialogMgr.Root())
  if panel == nil then return end
  -- 等着的界面到了：登录途中的进度文字收起
  if LoadingView ~= nil then LoadingView.Hide() end
  local win = tq.ui.LuaUIBase.New(name, name)
  win:SetNowPanel(panel)
  local ctrl = tq.ui.ctrl.LuaUICtrl.New(name)
  ctrl.luaWin = win
  local show = tq.ui.ctrl.ShowDialogData.New(entry.layer)
  win.showData = show
  win.OnHideCallback = function()
    DialogMgr.open[name] = nil
    DialogMgr.ctrls[name] = nil
    DialogMgr.Unorder(name)
    if entry.view.Close then entry.view.Close() end
  end
  DialogMgr.open[name] = panel
  DialogMgr.Unorder(name)
  table.insert(DialogMgr.order, name)
  DialogMgr.ctrls[name] = ctrl
  tq.ui.UILayer.GetInstance():ShowDialog(ctrl, show)
end

function DialogMgr.Close(name)
  local ctrl = DialogMgr.ctrls[name]
  if ctrl ~= nil then ctrl:Hide() end
end

function DialogMgr.IsOpen(name)
  return DialogMgr.open[name] ~= nil
end

function DialogMgr.Unorder(name)
  for i = #DialogMgr.order, 1, -1 do
    if DialogMgr.order[i] == name then table.remove(DialogMgr.order, i) end
  end
end

-- 不在窗口栈上的面板（设置）登记一个关闭函数：开着就关上并返回 true
function DialogMgr.AddCloser(fn)
  table.insert(DialogMgr.closers, fn)
end

-- Esc（返回键）：退出确认开着就取消；否则关最上面的弹出界面；没有可关的就问是否退出游戏
function DialogMgr.Back()
  if AlertView.IsOpen() then
    if AlertView.id == "QUIT_GAME" then AlertView.Close() end
    return
  end
  local popup = tq.ui.ctrl.ShowDialogData.LayerType.POPUP
  for i = #DialogMgr.order, 1, -1 do
    local name = DialogMgr.order[i]
    if DialogMgr.views[name].layer == popup then
      DialogMgr.Close(name)
      return
    end
  end
  for _, closer in ipairs(DialogMgr.closers) do
    if closer() then return end
  end
  AlertView.AskQuit()
end

function DialogMgr.Init()
  if DialogMgr.listening then return end
  DialogMgr.listening = true
  Bus.On("CS_SAY_LUA_SHOW_UI", function(args)
    DialogMgr.Show(args[1], args[2])
  end)
  Bus.On("CS_SAY_LUA_CLOSE_UI", function(args)
    DialogMgr.Close(args[1])
  end)
  Bus.On("ON_PHONE_KEY_PRESS", function(args)
    if args[1] == "esc" then DialogMgr.Back() end
  end)
end

return DialogMgr
