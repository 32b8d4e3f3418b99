-- 主界面（HUD）：左上角人物头像（头像里是主角的脸）、等级徽章、名字、血条和蓝条，旁边是目标框；
-- 右上角一排画质、角色、背包按钮（设置按钮在最右，见 SettingsView），按钮下方小地图（以玩家为中心：
-- 黄点自己，红点怪物，绿点 NPC）；下沿摇杆右边的聊天框（表情和物品链接），左下角摇杆（触摸控件，窗口栈负责加载），
-- 右下角技能栏（带冷却遮罩）。各部分贴着窗口的边角摆放（UIKit.Anchor），窗口变大变小都不互相遮挡；
-- 画布比任何元素都高，战斗飘字从它们下面经过。
MainHud = MainHud or {}

local K = tq.ui.UIKit
local H = tq.ui.HudKit
local D = tq.ui.HudData

-- 画质等级（画质表的 1、2、3 档），与设置面板里的低、中、高是同一回事
local QUALITY_NAMES = { "低", "中", "高" }
local MINI = 170          -- 小地图视野边长（像素）
local MINI_RANGE = 2400   -- 视野覆盖的地图边长（服务器单位，约 48 格）
-- 职业 id 到模型名：头像和角色面板都用它
MainHud.MODELS = { [1] = "create_qimen", [2] = "create_lieyu", [3] = "create_kuangdao", [4] = "create_wanfa" }

-- 画布的层次：战斗飘字（60）在 HUD 之下，打开的界面在 HUD 之上
MainHud.ORDER = 70

function MainHud.Build()
  if MainHud.canvas ~= nil and not MainHud.canvas:IsDestroyed() then return MainHud.canvas end
  local root = K.Canvas("HUD", MainHud.ORDER)
  MainHud.canvas = root
  MainHud.BuildPlayerFrame(root)
  MainHud.BuildTargetFrame(root)
  MainHud.BuildSkillBar(root)
  ChatView.Build(root)
  MainHud.BuildButtons(root)
  RideView.Build(root)
  MainHud.BuildMinimap(root)
  MainHud.Refresh()
  MainHud.StartRefresh()
  return root
end

function MainHud.BuildPlayerFrame(root)
  local frame = H.Frame(root, "PlayerFrame", "hud", "frame_panel", 0, 0, 330, 100)
  K.Anchor(frame, 0, 1, 10, -10)
  H.Image(frame, "Head", "hud", "frame_head", -115, 0, 84, 84)
  MainHud.portrait = nil
  MainHud.portraitCareer = nil
  MainHud.frame = frame
  -- 等级徽章：头像下沿的深色小牌
  MainHud.badgeBack = K.Panel(frame, "Badge", -115, -36, 36, 22, "#101826E6")
  MainHud.badge = K.Label(frame, "Level", "", -115, -36, 36, 22, 18, "#FFE066", "MiddleCenter")
  MainHud.name = K.Label(frame, "Name", "", 50, 32, 220, 26, 20, "#FFFFFF", "MiddleLeft")
  MainHud.hp = H.Bar(frame, "Hp", "hud", "bar_back", "bar_hp", 50, 8, 220, 20)
  MainHud.mp = H.Bar(frame, "Mp", "hud", "bar_back", "bar_mp", 50, -14, 220, 16)
  MainHud.level = K.Label(frame, "LevelText", "", 50, -34, 220, 20, 14, "#C8D0E0", "MiddleLeft")
  MainHud.nameShown, MainHud.careerShown, MainHud.levelShown = nil, nil, nil
  MainHud.hpShown, MainHud.maxHpShown, MainHud.mpShown, MainHud.maxMpShown = nil, nil, nil, nil
end

-- 头像：主角职业的模型，镜头对着脸；职业未知（主角数据未到）时先空着
function MainHud.RefreshPortrait()
  local career = D.CareerId()
  if career == MainHud.portraitCareer or MainHud.MODELS[career] == nil then return end
  MainHud.portraitCareer = career
  if MainHud.portrait ~= nil and not MainHud.portrait:IsDestroyed() then K.Destroy(MainHud.portrait) end
  MainHud.portrait = H.Portrait(MainHud.frame, "Portrait", -115, 2, 62, 62, MainHud.MODELS[career]).gameObject
  -- 等级徽章压在头像上
  MainHud.badgeBack.transform:SetAsLastSibling()
  MainHud.badge.transform:SetAsLastSibling()
end

function MainHud.BuildTargetFrame(root)
  local frame = H.Frame(root, "TargetFrame", "hud", "frame_panel", 0, 0, 300, 64)
  K.Anchor(frame, 0, 1, 350, -10)
  MainHud.targetName = K.Label(frame, "Name", "", 0, 14, 260, 24, 18, "#FF9A66", "MiddleCenter")
  MainHud.targetHp = H.Bar(frame, "Hp", "hud", "bar_back", "bar_boss", 0, -12, 260, 16)
  MainHud.target = frame
  MainHud.targetShown = false
  H.SetActive(frame, false)
  Bus.On("hud.target", function(args)
    if args[1] == nil then H.SetActive(frame, false) return end
    H.SetActive(frame, true)
    K.SetText(MainHud.targetName, tostring(args[1]))
    H.SetBar(MainHud.targetHp, args[2] or 1, args[3] or 1, nil)
  end)
  -- 选中目标、服务器回报选中目标的血量、一次攻击的结果：目标框跟着客户端记下的目标走（没选中时是正在打的怪）
  if not MainHud.targetListening then
    MainHud.targetListening = true
    for _, name in ipairs({ "set_select_attack_target", "choice.object.handler" }) do
      Bus.On(name, function() MainHud.RefreshTarget() end)
    end
    -- 攻击的结果交给客户端记下：主角打中的怪就是正在打的怪
    Bus.On("skill.attack.result", function(args) MainHud.RefreshTarget(args[1]) end)
  end
end

function MainHud.RefreshTarget(hit)
  if MainHud.target == nil or MainHud.target:IsDestroyed() then return end
  local t = D.Target(hit)
  -- 每次命中都会来问：目标框显示的内容变了才刷新
  local shown = MainHud.targetShown
  if t == nil then
    if shown == false then return end
    MainHud.targetShown = false
    EventDispatcher.DispatchEvent("hud.target", {})
  else
    if shown and shown[1] == t[1] and shown[2] == t[2] and shown[3] == t[3] then return end
    MainHud.targetShown = t
    EventDispatcher.DispatchEvent("hud.target", { t[1], t[2], t[3] })
  end
end

-- 技能栏（右下角）：普攻按钮和四个技能按钮；按下后发出技能请求并开始冷却遮罩。
-- 框的大小正好围住按钮，方便和别的部分比较位置。
function MainHud.BuildSkillBar(root)
  local bar = K.Panel(root, "SkillBar", 0, 0, 284, 284, "#00000000")
  K.Anchor(bar, 1, 0, -10, 10)
  MainHud.skills = {}
  local attack = H.Image(bar, "Attack", "hud", "attack_btn", 50, -70, 140, 140)
  K.Button(attack, "Btn", "", 0, 0, 140, 140, "#FFFFFF00", function() MainHud.UseSkill(0) end)
  local list = D.Skills(5)
  local slots = { { -100, -100 }, { -90, 30 }, { 0, 100 }, { 100, 100 } }
  for i, pos in ipairs(slots) do
    local s = list[i + 1]
    local slot = H.Image(bar, "Skill" .. i, "hud", "skill_btn", pos[1], pos[2], 84, 84)
    local icon = H.Image(slot, "Icon", "icons", "skill_" .. tostring(s and s[2] or (100 + i)), 0, 0, 64, 64)
    local mask = H.CooldownMask(slot, "hud", "skill_cd_mask", 72, 72)
    local cd = (s and s[4] and s[4] > 0) and s[4] or (3 + i)
    MainHud.skills[i] = { id = s and s[1] or 0, mask = mask, cd = cd, icon = icon }
    K.Button(slot, "Btn", "", 0, 0, 84, 84, "#FFFFFF00", function() MainHud.UseSkill(i) end)
  end
end

function MainHud.UseSkill(i)
  if i == 0 then
    EventDispatcher.DispatchEvent("ui.select.panel", { 0 })
    return
  end
  local s = MainHud.skills[i]
  if s == nil then return end
  EventDispatcher.DispatchEvent("ui.select.panel", { s.id })
  H.StartCooldown(s.mask, 0, s.cd)
  EventDispatcher.DispatchEvent("hud.skill.cooldown", { i, s.cd })
end

-- 右上角一排：画质、角色、背包（最右的设置按钮在 SettingsView 自己的画布上，与这排同高）
function MainHud.BuildButtons(root)
  local bag = K.Button(root, "BagBtn", "背包", 0, 0, 100, 50, "#2E5E8CE0", function() DialogMgr.Show("BagUI") end)
  K.Anchor(bag, 1, 1, -120, -10)
  local role = K.Button(root, "RoleBtn", "角色", 0, 0, 100, 50, "#2E5E8CE0", function() DialogMgr.Show("CharacterUI") end)
  K.Anchor(role, 1, 1, -230, -10)
  MainHud.qualityBtn = K.Button(root, "QualityBtn", "", 0, 0, 120, 50, "#5A4A8CE0", function()
    EventDispatcher.DispatchEvent("change.quality.level", { D.Quality() % #QUALITY_NAMES + 1 })
    MainHud.RefreshQuality()
  end)
  K.Anchor(MainHud.qualityBtn, 1, 1, -340, -10)
  MainHud.qualityShown = nil
  MainHud.RefreshQuality()
end

-- 按钮上写着现在的画质，无论是这个按钮还是设置面板选的
function MainHud.RefreshQuality()
  -- the settings panel asks too, before any HUD is built
  if MainHud.qualityBtn == nil or MainHud.qualityBtn:IsDestroyed() then return end
  local level = D.Quality()
  if MainHud.qualityShown == level then return end
  MainHud.qualityShown = level
  K.SetText(MainHud.qualityBtn, "画质:" .. (QUALITY_NAMES[level] or tostring(level)))
end

function MainHud.BuildMinimap(root)
  local panel = K.Panel(root, "Minimap", 0, 0, MINI + 12, MINI + 40, "#0B1420D0")
  K.Anchor(panel, 1, 1, -10, -70)
  MainHud.miniName = K.Label(panel, "MapName", "", 0, (MINI + 40) / 2 - 16, MINI, 26, 18, "#F2C14E", "MiddleCenter")
  MainHud.miniView = K.Panel(panel, "View", 0, -12, MINI, MINI, "#22452FE0")
  -- 地面：地图的行走格子画成图，随玩家移动，点画在它上面
  H.MinimapGround(MainHud.miniView, "Ground", MINI, MINI, MINI_RANGE)
  -- 点：一个图形画全部，刷新时只在有变化时重画
  MainHud.miniDots = H.MinimapDots(MainHud.miniView, "Dots", MINI, MINI, MINI_RANGE)
  MainHud.miniShown = 0
  MainHud.miniNameShown = nil
  MainHud.miniEventName = nil
  MainHud.miniSelf = K.Panel(MainHud.miniView, "Self", 0, 0, 11, 11, "#FFE066")
end

-- 小地图：地图名，视野内的角色按相对玩家的位置画点（地图 y 向下，界面 y 向上）。
-- 每半秒刷新一次：文字和通知只在变化时才交给界面。
function MainHud.RefreshMinimap()
  if MainHud.miniView == nil or MainHud.miniView:IsDestroyed() then return end
  local name = D.MapName()
  if name == nil then return end
  if MainHud.miniNameShown ~= name then
    K.SetText(MainHud.miniName, name)
    MainHud.miniNameShown = name
  end
  local n = H.RefreshMinimapDots(MainHud.miniDots)
  if MainHud.miniShown ~= n or MainHud.miniEventName ~= name then
    MainHud.miniEventName = name
    EventDispatcher.DispatchEvent("hud.minimap", { name, n })
  end
  MainHud.miniShown = n
end

-- 人物框：名字、等级和血蓝条的文字只在数值变化时重写
function MainHud.Refresh()
  if MainHud.canvas == nil or MainHud.canvas:IsDestroyed() then return end
  MainHud.RefreshMinimap()
  MainHud.RefreshQuality()
  MainHud.RefreshPortrait()
  -- 只按攻击键打的怪没有被选中：打完（怪死了、不打了）时没有事件来说，这里跟上
  MainHud.RefreshTarget()
  local name = D.PlayerName()
  local career = D.Career()
  local level = D.Level()
  if MainHud.nameShown ~= name or MainHud.careerShown ~= career then
    K.SetText(MainHud.name, (name ~= "" and name or "无名") .. "  " .. career)
    MainHud.nameShown, MainHud.careerShown = name, career
  end
  if MainHud.levelShown ~= level then
    K.SetText(MainHud.level, "等级 " .. tostring(level))
    K.SetText(MainHud.badge, level > 0 and tostring(level) or "")
    MainHud.levelShown = level
  end
  local hp, maxHp, mp, maxMp = D.Hp(), D.MaxHp(), D.Mp(), D.MaxMp()
  if MainHud.hpShown ~= hp or MainHud.maxHpShown ~= maxHp then
    H.SetBar(MainHud.hp, hp, maxHp, string.format("%d/%d", math.floor(hp), math.floor(maxHp)))
    MainHud.hpShown, MainHud.maxHpShown = hp, maxHp
  end
  if MainHud.mpShown ~= mp or MainHud.maxMpShown ~= maxMp then
    H.SetBar(MainHud.mp, mp, maxMp, string.format("%d/%d", math.floor(mp), math.floor(maxMp)))
    MainHud.mpShown, MainHud.maxMpShown = mp, maxMp
  end
end

function MainHud.StartRefresh()
  if MainHud.refreshing then return end
  MainHud.refreshing = true
  tq.util.TimerManager2.AddTimer(500, 500, function() MainHud.Refresh() end)
end

return MainHud
