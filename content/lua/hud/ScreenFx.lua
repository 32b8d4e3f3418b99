-- 画面效果：主角的闪遁和必杀拉出速度线，倒下等待复活时是老电视的画面，复活和剧情收场时水波纹过渡回来；
-- 妖王这样的首领进入视野时镜头震动，随后它咆哮出场（出场动作里还有一次震屏）。
ScreenFx = ScreenFx or {}

-- 各职业的闪遁（x05）和必杀（x06）
local SPEED_LINE_SKILLS = { [105] = true, [106] = true, [205] = true, [206] = true, [305] = true, [306] = true, [405] = true, [406] = true }
local SPEED_LINE_MS = 800
local BOSS_RANK = 2

function ScreenFx.Init()
  if ScreenFx.listening then return end
  ScreenFx.listening = true
  ScreenFx.bosses = {}
  Bus.On("MAIN_PLAYER_PLAY_SKILL", function(args)
    if SPEED_LINE_SKILLS[args[2]] then ScreenFx.Play("ScreenEffectDrawLine", SPEED_LINE_MS) end
  end)
  Bus.On("relive.shown", function() ScreenFx.Play("ScreenEffectTV", 0) end)
  Bus.On("relive.chosen", function()
    ScreenFx.Stop("ScreenEffectTV")
    ScreenFx.Wave()
  end)
  Bus.On("STORY_RESET_SETTING", function(args) if args[1] == false then ScreenFx.Wave() end end)
  Bus.On("UpdateSceneMonsterHeadInfo", function(args) ScreenFx.BossSeen(args[1], args[4]) end)
  Bus.On("scene.all.ready", function() ScreenFx.bosses = {} end)
end

local function rig()
  local scene = tq.game.GameScene.Instance
  return scene ~= nil and scene.CameraC or nil
end

local function screen()
  local cam = rig()
  if cam == nil or cam.mainCam == nil then return nil end
  return cam.mainCam.gameObject:GetComponent("ScreenEffectCtrl")
end

-- 每个效果一个到时停下的函数，做一次留着：每次播放都新做一个闭包，计时器那边也要为它新包一层
local stoppers = {}

local function stopperOf(key)
  local stop = stoppers[key]
  if stop == nil then
    stop = function() ScreenFx.Stop(key) end
    stoppers[key] = stop
  end
  return stop
end

-- 播放一个画面效果；给了毫秒数的到时自己停下（期间换了别的效果就不管了）
function ScreenFx.Play(key, ms)
  local ctrl = screen()
  if ctrl == nil then return end
  ctrl:PlayEffect(key)
  ScreenFx.playing = key
  if ms ~= nil and ms > 0 then
    tq.util.TimerManager.AddTimer(ms, 0, stopperOf(key))
  end
end

-- 只停自己放的、此刻还在放的那个效果：期间别处换上的效果不受影响
function ScreenFx.Stop(key)
  if ScreenFx.playing ~= key then return end
  ScreenFx.playing = nil
  local ctrl = screen()
  if ctrl ~= nil and ctrl:IsPlaying(key) then ctrl:StopCurrentEffect() end
end

function ScreenFx.Wave()
  EventDispatcher.DispatchEvent("start.camera.blur", { 0.8, 0.8 })
end

-- 首领出场：怪物控制器在头顶信息之后才记下它的等级，所以 0.3 秒后再看。
-- 待看的怪物按进入视野的先后排队；每只各有一个 0.3 秒的计时，到时看队头那只（计时同长，先到的先看），
-- 回调是同一个函数，不为每只怪物另做闭包
local BOSS_CHECK_MS = 300
local seen = { head = 1, tail = 0 }

-- 到时只看场景此刻仍以这个编号登记着的那只：期间被移除的怪物不再看（它的对象可能留给同模型的下一只怪物，
-- 换了编号再出场，不能替它出场）
function ScreenFx.Holds(id, boss)
  local scene = tq.game.GameScene.Instance
  return scene ~= nil and scene:getBoss(id) == boss
end

local function checkSeen()
  local i = seen.head
  if i > seen.tail then return end
  local id, boss = seen[2 * i - 1], seen[2 * i]
  seen[2 * i - 1], seen[2 * i] = nil, nil
  seen.head = i + 1
  if ScreenFx.bosses[id] or not ScreenFx.Holds(id, boss) then return end
  if boss.MonsterType < BOSS_RANK or not boss.show then return end
  ScreenFx.bosses[id] = true
  local cam = rig()
  if cam ~= nil then cam:StartShakeKaiChangBoss(0.5, 1) end
  boss:PlayState("kaichang")
end

function ScreenFx.BossSeen(id, target)
  if id == nil or target == nil or ScreenFx.bosses[id] then return end
  local boss = target.gameObject:GetComponent("tq.scene.view.Boss")
  if boss == nil then return end
  local i = seen.tail + 1
  seen[2 * i - 1], seen[2 * i] = id, boss
  seen.tail = i
  tq.util.TimerManager.AddTimer(BOSS_CHECK_MS, 0, checkSeen)
end

return ScreenFx
