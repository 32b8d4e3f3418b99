-- 设置：进入地图后右上角的"设置"按钮打开画质面板（低、中、高三档，另有隐藏其他玩家），
-- 选择后发 change.quality.level / GAME_OPTION_SWITCH，由客户端的画质状态应用；面板标出现在的画质
-- （HUD 的画质按钮选的也算）。面板在按钮下方，"关闭"或再按一次"设置"收起。
-- 下方三条音量滑条（音乐、音效、语音，0~100）经 tq.audio.VolumeSettings 作用于混音组；
-- 音乐、音效与语音存在服务器保存的设置里，关闭面板时发送。
-- 最下面的"退出登录"问过玩家后断开连接、回到登录界面（可换账号、区服和角色）。
SettingsView = SettingsView or { level = 3, hideOthers = false }

local LEVELS = { { 1, "低" }, { 2, "中" }, { 3, "高" } }
local VOLUMES = { { "music", "音乐" }, { "sound", "音效" }, { "voice", "语音" } }

function SettingsView.Init()
  if SettingsView.listening then return end
  SettingsView.listening = true
  Bus.On("scene.all.ready", function()
    SettingsView.ShowButton()
  end)
  DialogMgr.AddCloser(function()
    if SettingsView.panel == nil or SettingsView.panel:IsDestroyed() then return false end
    SettingsView.Close()
    return true
  end)
end

function SettingsView.ShowButton()
  if SettingsView.canvas == nil or SettingsView.canvas:IsDestroyed() then
    SettingsView.canvas = tq.ui.UIKit.Canvas("SettingsRoot", 90)
  end
  if SettingsView.button ~= nil and not SettingsView.button:IsDestroyed() then return end
  -- HUD 右上角那排按钮的最右一个
  SettingsView.button = tq.ui.UIKit.Button(SettingsView.canvas, "SettingsButton", "设置", 0, 0, 100, 50, "#2C5282", SettingsView.Toggle)
  tq.ui.UIKit.Anchor(SettingsView.button, 1, 1, -10, -10)
end

function SettingsView.Toggle()
  if SettingsView.panel ~= nil and not SettingsView.panel:IsDestroyed() then
    SettingsView.Close()
  else
    SettingsView.Open()
  end
end

function SettingsView.Open()
  local panel = tq.ui.UIKit.Panel(SettingsView.canvas, "SettingsPanel", 0, 0, 380, 500, "#1E2A3CE6")
  tq.ui.UIKit.Anchor(panel, 1, 1, -10, -140)
  SettingsView.panel = panel
  if tq.ui.HudData ~= nil then SettingsView.level = tq.ui.HudData.Quality() end
  tq.ui.UIKit.Label(panel, "Title", "画质", 0, 215, 200, 44, 26, "#F2C14E", "MiddleCenter")
  tq.ui.UIKit.Button(panel, "Close", "关闭", 145, 215, 70, 36, "#8C2E2EE0", SettingsView.Close)
  SettingsView.levelButtons = {}
  for i, l in ipairs(LEVELS) do
    SettingsView.levelButtons[i] = tq.ui.UIKit.Button(panel, "Quality" .. tostring(l[1]), l[2], -120 + (i - 1) * 120, 155, 100, 54, "#2C5282",
      function() SettingsView.SetLevel(l[1]) end)
  end
  SettingsView.othersButton = tq.ui.UIKit.Button(panel, "HideOthers", "", 0, 85, 300, 50, "#2C5282", SettingsView.ToggleOthers)
  SettingsView.volumeSliders = {}
  SettingsView.volumeLabels = {}
  SettingsView.volumeChanged = false
  local V = SettingsView.Volumes()
  if V ~= nil then tq.ui.UIKit.Label(panel, "VolumeTitle", "音量", 0, 25, 340, 40, 24, "#F2C14E", "MiddleCenter") end
  for i, v in ipairs(V ~= nil and VOLUMES or {}) do
    local kind = v[1]
    local y = -30 - (i - 1) * 60
    tq.ui.UIKit.Label(panel, "VolumeName_" .. kind, v[2], -140, y, 70, 40, 22, "#FFFFFF", "MiddleLeft")
    local value = tq.ui.UIKit.Label(panel, "VolumeValue_" .. kind, "", 150, y, 50, 40, 22, "#FFFFFF", "MiddleRight")
    SettingsView.volumeLabels[kind] = value
    SettingsView.volumeSliders[kind] = tq.ui.UIKit.Slider(panel, "Volume_" .. kind, 5, y, 200, 14, 0, 100, V.Get(kind),
      function(level) SettingsView.SetVolume(kind, level) end)
  end
  tq.ui.UIKit.Button(panel, "Logout", "退出登录", 0, -210, 300, 50, "#8C2E2EE0", SettingsView.AskLogout)
  SettingsView.Refresh()
end

-- 退出登录：先收起面板（改过的音量这时送去保存），玩家确认后断开连接、客户端重启到登录界面
function SettingsView.AskLogout()
  SettingsView.Close()
  AlertView.Show("LOGOUT", "确定要退出登录，回到登录界面吗？", {
    { "退出登录", "#C0392B", AlertView.Relogin },
    { "取消", "#2C5282", function() end },
  })
end

-- 音量接口（没有声音系统时为 nil，面板只显示画质部分）
function SettingsView.Volumes()
  return tq.audio ~= nil and tq.audio.VolumeSettings or nil
end

function SettingsView.SetVolume(kind, level)
  SettingsView.Volumes().Set(kind, level)
  SettingsView.volumeChanged = true
  SettingsView.Refresh()
end

function SettingsView.Close()
  if SettingsView.volumeChanged and SettingsView.Volumes() ~= nil then
    SettingsView.Volumes().Save()
    SettingsView.volumeChanged = false
  end
  if SettingsView.panel ~= nil and not SettingsView.panel:IsDestroyed() then tq.ui.UIKit.Destroy(SettingsView.panel) end
  SettingsView.panel = nil
end

function SettingsView.SetLevel(level)
  SettingsView.level = level
  EventDispatcher.DispatchEvent("change.quality.level", { level })
  SettingsView.Refresh()
  if MainHud ~= nil and MainHud.RefreshQuality ~= nil then MainHud.RefreshQuality() end
end

function SettingsView.ToggleOthers()
  SettingsView.hideOthers = not SettingsView.hideOthers
  EventDispatcher.DispatchEvent("GAME_OPTION_SWITCH", { "hideOtherPlayer", SettingsView.hideOthers and 1 or 0 })
  SettingsView.Refresh()
end

function SettingsView.Refresh()
  for i, b in ipairs(SettingsView.levelButtons or {}) do
    tq.ui.UIKit.SetColor(b, LEVELS[i][1] == SettingsView.level and "#D69E2E" or "#2C5282")
  end
  for kind, label in pairs(SettingsView.volumeLabels or {}) do
    if not label:IsDestroyed() then tq.ui.UIKit.SetText(label, tostring(SettingsView.Volumes().Get(kind))) end
  end
  if SettingsView.othersButton ~= nil then
    tq.ui.UIKit.SetText(SettingsView.othersButton, SettingsView.hideOthers and "显示其他玩家" or "隐藏其他玩家")
  end
end

return SettingsView
