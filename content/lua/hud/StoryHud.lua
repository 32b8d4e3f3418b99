-- 剧情播放时界面让开：剧情开始（STORY_RESET_SETTING true）时隐藏 HUD、任务追踪、设置按钮、打开的界面和摇杆，
-- 剧情结束、跳过、加载失败或随角色一起被清掉（STORY_RESET_SETTING false、STORY_CANCEL）时恢复。
-- 复活窗口不在其中：剧情中死亡也能复活。
-- 剧情里的对话（STORY_SHOWDIALOG：对话编号、第几句、说话人在左、界面样式）显示在屏幕下方的对话框里，
-- 这句的时间到了（STORY_CURRENT_DIALOG_OVER）或剧情收场时收起；台词按对话编号和句子序号查下表。
StoryHud = StoryHud or { hidden = false }

-- 对话编号 → 句子序号 → 说话人和台词；没有 who 的句子由主角说
StoryHud.LINES = {
  [1] = {
    [1] = { who = "妖王", text = "擅闯者，死！" },
    [2] = { text = "我既来此，必斩妖王。" },
  },
}
-- 界面样式：3 自己说（MyTalk），4 主角模型旁的对话（DialogMyModel）
local MY_LINE = { [3] = true, [4] = true }

local VIEWS = { "MainHud", "QuestView", "SettingsView" }

local function eachCanvas(fn)
  for _, name in ipairs(VIEWS) do
    local view = _G[name]
    local canvas = view and view.canvas
    if canvas ~= nil and not canvas:IsDestroyed() then fn(canvas) end
  end
end

-- HUD 的画布在剧情中（hidden）和主界面被关掉时（mainUI_show false：渡劫、开发键 F3）都藏着，两者都放开才显示
local function hudShown()
  return not StoryHud.hidden and StoryHud.mainShown ~= false
end

function StoryHud.Init()
  if StoryHud.listening then return end
  StoryHud.listening = true
  Bus.On("mainUI_show", function(args)
    StoryHud.mainShown = args[1] == true
    eachCanvas(function(canvas) tq.ui.HudKit.SetActive(canvas, hudShown()) end)
  end)
  -- 开发键 F3 连摇杆一起收起；剧情中摇杆仍归剧情管
  Bus.On("mainUI_gm_hideYaogan", function(args)
    if not StoryHud.hidden then EventDispatcher.DispatchEvent("SHOW_HIDE_YAOGAN", { args[1] == true }) end
  end)
  Bus.On("STORY_RESET_SETTING", function(args)
    StoryHud.Set(args[1] == true)
    if args[1] ~= true then StoryHud.CloseLine() end
  end)
  -- 每次剧情收场都会发出；剧情播放器被整个清掉时只有它
  Bus.On("STORY_CANCEL", function()
    StoryHud.Set(false)
    StoryHud.CloseLine()
  end)
  Bus.On("STORY_SHOWDIALOG", function(args) StoryHud.ShowLine(args[1], args[2], args[3] == true, args[4]) end)
  Bus.On("STORY_CURRENT_DIALOG_OVER", function(args)
    if StoryHud.line ~= nil and StoryHud.line[1] == args[1] and StoryHud.line[2] == args[2] then StoryHud.CloseLine() end
  end)
end

-- 一句对话：说话人的名字（在左或在右）和台词，横在屏幕下方
function StoryHud.ShowLine(dialog, index, left, uiType)
  local K = tq.ui.UIKit
  local entry = (StoryHud.LINES[dialog] or {})[index]
  if entry == nil then
    ScriptHost.LuaUtil.Log("StoryHud: 没有对话 " .. tostring(dialog) .. "/" .. tostring(index))
    return
  end
  StoryHud.CloseLine()
  if StoryHud.canvas == nil or StoryHud.canvas:IsDestroyed() then
    -- 在 HUD（剧情中藏起）和打开的界面之上，提示之下
    StoryHud.canvas = K.Canvas("StoryDialog", 85)
  end
  local who = entry.who
  if who == nil or MY_LINE[uiType] then
    local me = tq.ui.HudData and tq.ui.HudData.PlayerName() or ""
    who = entry.who or (me ~= "" and me or "我")
  end
  local box = K.Panel(StoryHud.canvas, "DialogBox", 0, 0, 1100, 150, "#101826E6")
  K.Anchor(box, 0.5, 0, 0, 20)
  K.Label(box, "Speaker", who, left and -390 or 390, 45, 280, 40, 28, "#F2C14E", left and "MiddleLeft" or "MiddleRight")
  K.Label(box, "Text", entry.text, 0, -15, 1020, 70, 30, "#FFFFFF", left and "MiddleLeft" or "MiddleRight")
  StoryHud.box = box
  StoryHud.line = { dialog, index }
  EventDispatcher.DispatchEvent("story.dialog.shown", { who, entry.text })
end

function StoryHud.CloseLine()
  if StoryHud.box ~= nil and not StoryHud.box:IsDestroyed() then tq.ui.UIKit.Destroy(StoryHud.box) end
  StoryHud.box = nil
  StoryHud.line = nil
end

function StoryHud.Set(hidden)
  if StoryHud.hidden == hidden then return end
  StoryHud.hidden = hidden
  eachCanvas(function(canvas) tq.ui.HudKit.SetActive(canvas, hudShown()) end)
  EventDispatcher.DispatchEvent("UI_SHOW_ALL", { not hidden })
  EventDispatcher.DispatchEvent("SHOW_HIDE_YAOGAN", { not hidden })
end

-- 剧情中或主界面关着时新建的画布（换了地图）同样先藏起来
function StoryHud.Keep()
  if not hudShown() then eachCanvas(function(canvas) tq.ui.HudKit.SetActive(canvas, false) end) end
end

return StoryHud
