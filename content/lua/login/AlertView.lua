-- 提示框：客户端的 CS_SHOW_ALERT_ONE [编号, 按钮文字, 内容] 显示一个按钮的提示框，点按钮回 CALL_CS_ALERT_RESULT [编号]。
-- 连不上登录服务器时每次重试飘字说明原因（server.connect.failed），放弃重连（server.reconnect.failed）时提示框说明原因，
-- 点"重试"重新连接（server.reconnect.resume）。客户端的 MessageBox.ShowOKCancel [内容, 标题, 确定后做的事] 显示确定、取消两个按钮的提示框。登录被拒绝（socket.normal.login.fail）和被踢下线（socket.kickout.type）时提示框说明原因。Esc 没有可关的界面时用两个按钮的提示框问是否退出游戏。
AlertView = AlertView or {}

-- 没有界面的宿主（只跑脚本）也能加载本文件；Init 只在有界面时调用
local K = type(tq) == "table" and type(tq.ui) == "table" and tq.ui.UIKit or nil

function AlertView.Init()
  if AlertView.listening then return end
  AlertView.listening = true
  Bus.On("CS_SHOW_ALERT_ONE", function(args)
    local id = args[1]
    AlertView.Show(id, tostring(args[3] or ""), { { tostring(args[2] or "确定"), "#C0392B", function()
      EventDispatcher.DispatchEvent("CALL_CS_ALERT_RESULT", { id })
    end } })
  end)
  Bus.On("server.connect.failed", function(args)
    AlertView.lastFailure = string.format("无法连接服务器 %s（%s）", tostring(args[1] or ""), tostring(args[2] or ""))
    local try, tries = math.tointeger(args[3]) or 1, math.tointeger(args[4]) or 1
    if try < tries then
      MessageBox.ShowTips(string.format("%s，正在重试（%d/%d）", AlertView.lastFailure, try, tries - 1))
    end
  end)
  Bus.On("server.reconnect.failed", function()
    AlertView.Show("RECONNECT_FAILED", (AlertView.lastFailure or "无法连接服务器") .. "，请检查网络或稍后重试", { { "重试", "#C0392B", function()
      EventDispatcher.DispatchEvent("server.reconnect.resume", {})
    end } })
  end)
  Bus.On("scene.all.ready", function() AlertView.lastFailure = nil end)
  -- 客户端要玩家确认的事（例如改名后是否立即刷新）：确定才做，取消什么也不做
  Bus.On("MessageBox.ShowOKCancel", function(args)
    local ok = args[3]
    AlertView.Show("OK_CANCEL", tostring(args[1] or ""), {
      { "确定", "#C0392B", function() if ok ~= nil then ok:Invoke() end end },
      { "取消", "#2C5282", function() end },
    }, args[2])
  end)
  -- 登录服务器或网关拒绝登录：连接已关，说明原因，玩家可换账号或区服再试；22 号之后客户端自己重启，不必说
  Bus.On("socket.normal.login.fail", function(args)
    local code = math.tointeger(args[1]) or -1
    if code == 22 then return end
    AlertView.Show("LOGIN_FAILED", AlertView.LoginFailureText(code), { { "确定", "#C0392B", function() end } })
  end)
  -- 被服务器踢下线：不再重连，只能重新登录
  Bus.On("socket.kickout.type", function(args)
    AlertView.Show("KICK_OUT", AlertView.KickOutText(math.tointeger(args[1]) or -1), { { "重新登录", "#C0392B", AlertView.Relogin } })
  end)
end

-- 回到登录界面重新登录：客户端断开连接并重启，重启要关掉脚本的运行环境，
-- 所以不在按钮的回调里（脚本还在运行）做，交给下一帧的事件队列
function AlertView.Relogin()
  EventDispatcher.DispatchEventMainThread("change.account.handler", { true })
end

-- 登录拒绝的原因（服务器的返回码），未列出的只说登录失败
AlertView.loginFailures = {
  [1] = "客户端版本与服务器不符，请更新后再登录",
  [4] = "密码错误",
  [6] = "该账号正在登录中",
  [9] = "服务器人数已满，请稍后再试",
  [13] = "角色数据不存在",
  [15] = "登录超时，请重试",
  [18] = "账号已被锁定",
  [20] = "所选区服不存在",
  [21] = "账号名不合法：请使用可显示的文字，不要太长",
  [33] = "账号已被禁止登录",
  [34] = "账号已被禁止登录",
  [36] = "登录已过期，请重新登录",
}

function AlertView.LoginFailureText(code)
  return string.format("%s（错误码 %d）", AlertView.loginFailures[code] or "登录失败", code)
end

-- 踢下线的原因：0 重复登录，1 管理员，2 外挂
AlertView.kickOutReasons = {
  [0] = "您的账号已在别处登录",
  [1] = "您已被管理员请出游戏",
  [2] = "检测到异常操作，您已被断开连接",
}

function AlertView.KickOutText(reason)
  return AlertView.kickOutReasons[reason] or "您已与服务器断开连接"
end

-- buttons: { {文字, 颜色, 点击后做的事}, ... }；点任何按钮先关掉提示框。title 可以不给
function AlertView.Show(id, text, buttons, title)
  if AlertView.canvas == nil or AlertView.canvas:IsDestroyed() then
    AlertView.canvas = K.Canvas("AlertRoot", 110)
  end
  AlertView.Close()
  -- 等着的事有了结果（连不上、被拒绝）：进度文字收起，提示框说明
  if LoadingView ~= nil then LoadingView.Hide() end
  -- 半透明底挡住后面界面的点击
  local mask = K.Fill(AlertView.canvas, "AlertUI", "#00000090")
  local box = K.Panel(mask, "Box", 0, 0, 640, 300, "#1E2A3CF2")
  if title ~= nil and title ~= "" then
    K.Label(box, "Title", tostring(title), 0, 120, 580, 40, 26, "#FFE066", "MiddleCenter")
  end
  K.Label(box, "Text", text, 0, 40, 580, 170, 24, "#FFFFFF", "MiddleCenter")
  local width = 200
  local left = -(#buttons - 1) * (width + 40) / 2
  AlertView.buttons = {}
  for i, b in ipairs(buttons) do
    AlertView.buttons[i] = K.Button(box, "Button" .. i, b[1], left + (i - 1) * (width + 40), -95, width, 60, b[2], function()
      AlertView.Close()
      b[3]()
    end)
  end
  AlertView.mask = mask
  AlertView.id = id
  AlertView.text = text
  -- 客户端的日志和控制台也记一笔
  ScriptHost.LuaUtil.Log("alert " .. tostring(id) .. ": " .. text)
end

function AlertView.IsOpen()
  return AlertView.mask ~= nil and not AlertView.mask:IsDestroyed()
end

function AlertView.Close()
  if AlertView.IsOpen() then K.Destroy(AlertView.mask) end
  AlertView.mask = nil
  AlertView.id = nil
  AlertView.text = nil
  AlertView.buttons = nil
end

function AlertView.AskQuit()
  AlertView.Show("QUIT_GAME", "确定要退出游戏吗？", {
    { "退出游戏", "#C0392B", function() EventDispatcher.DispatchEvent("QUIT_APP", {}) end },
    { "取消", "#2C5282", function() end },
  })
end

return AlertView
