-- 剧情播放时界面让开：剧情开始（STORY_RESET_SETTING true）时隐藏 HUD、任务追踪、设置按钮、打开的界面和摇杆，
-- 剧情结束、跳过、加载失败或随角色一起被清掉（STORY_RESET_SETTING false、STORY_CANCEL）时恢复。
-- 复活窗口不在其中：剧情中死亡也能复活。
StoryHud = StoryHud or { hidden = false }

local VIEWS = { "MainHud", "QuestView", "SettingsView" }

local function eachCanvas(fn)
  for _, name in ipairs(VIEWS) do
    local view = _G[name]
    local canvas = view and view.canvas
    if canvas ~= nil and not canvas:IsDestroyed() then fn(canvas) end
  end
end

function StoryHud.Init()
  if StoryHud.listening then return end
  StoryHud.listening = true
  Bus.On("STORY_RESET_SETTING", function(args) StoryHud.Set(args[1] == true) end)
  -- 每次剧情收场都会发出；剧情播放器被整个清掉时只有它
  Bus.On("STORY_CANCEL", function() StoryHud.Set(false) end)
end

function StoryHud.Set(hidden)
  if StoryHud.hidden == hidden then return end
  StoryHud.hidden = hidden
  eachCanvas(function(canvas) tq.ui.HudKit.SetActive(canvas, not hidden) end)
  EventDispatcher.DispatchEvent("UI_SHOW_ALL", { not hidden })
  EventDispatcher.DispatchEvent("SHOW_HIDE_YAOGAN", { not hidden })
end

-- 剧情中新建的画布（剧情中换了地图）同样先藏起来
function StoryHud.Keep()
  if StoryHud.hidden then eachCanvas(function(canvas) tq.ui.HudKit.SetActive(canvas, false) end) end
end

return StoryHud
