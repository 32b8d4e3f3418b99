-- 角色面板（左侧，人物框之下）：模型图（ModelImage）里显示主角的模型，旁边是名字、职业、等级、血蓝、经验和银两；
-- 面板开着时数值随主角的数据刷新（升级后的等级和血量上限，打怪和交任务得到的经验和银两）。
CharacterView = CharacterView or {}

local K = tq.ui.UIKit
local H = tq.ui.HudKit
local D = tq.ui.HudData

local WIDTH, HEIGHT = 640, 560

local function modelName()
  return MainHud.MODELS[D.CareerId()] or "create_qimen"
end

function CharacterView.Show(data, root)
  local panel = H.Frame(root, "CharacterUI", "hud", "frame_panel", 0, 0, WIDTH, HEIGHT)
  K.Anchor(panel, 0, 1, 10, -140)
  -- 框里是实底：面板盖住的 HUD（聊天）不透出来
  K.Panel(panel, "Back", 0, 0, WIDTH - 10, HEIGHT - 10, "#0E1622F2")
  K.Label(panel, "Title", "角色", 0, HEIGHT / 2 - 30, 300, 40, 30, "#F2C14E", "MiddleCenter")
  K.Button(panel, "Close", "关闭", WIDTH / 2 - 50, HEIGHT / 2 - 30, 70, 36, "#8C2E2EE0", function() DialogMgr.Close("CharacterUI") end)
  K.Panel(panel, "ModelBack", -150, -20, 300, 460, "#1A2436FF")
  local image = H.ModelImage(panel, "Model", -150, -20, 300, 460)
  image:Show(modelName())
  CharacterView.image = image
  EventDispatcher.DispatchEvent("hud.character.shown", {})
  CharacterView.name = K.Label(panel, "Name", "", 160, 170, 280, 40, 28, "#FFFFFF", "MiddleLeft")
  CharacterView.career = K.Label(panel, "Career", "", 160, 120, 280, 30, 22, "#C8D0E0", "MiddleLeft")
  CharacterView.level = K.Label(panel, "Level", "", 160, 80, 280, 30, 22, "#C8D0E0", "MiddleLeft")
  CharacterView.hp = H.Bar(panel, "Hp", "hud", "bar_back", "bar_hp", 160, 30, 280, 22)
  CharacterView.mp = H.Bar(panel, "Mp", "hud", "bar_back", "bar_mp", 160, -5, 280, 22)
  CharacterView.exp = H.Bar(panel, "Exp", "hud", "bar_back", "bar_exp", 160, -40, 280, 22)
  CharacterView.money = K.Label(panel, "Money", "", 160, -80, 280, 30, 22, "#FFE066", "MiddleLeft")
  CharacterView.panel = panel
  CharacterView.Refresh()
  if not CharacterView.refreshing then
    CharacterView.refreshing = true
    tq.util.TimerManager2.AddTimer(500, 500, function() CharacterView.Refresh() end)
  end
  return panel
end

function CharacterView.Refresh()
  if CharacterView.panel == nil or CharacterView.panel:IsDestroyed() then return end
  local name = D.PlayerName()
  K.SetText(CharacterView.name, name ~= "" and name or "无名")
  K.SetText(CharacterView.career, "职业：" .. D.Career())
  K.SetText(CharacterView.level, "等级：" .. tostring(D.Level()))
  H.SetBar(CharacterView.hp, D.Hp(), D.MaxHp(), string.format("生命 %d/%d", math.floor(D.Hp()), math.floor(D.MaxHp())))
  H.SetBar(CharacterView.mp, D.Mp(), D.MaxMp(), string.format("法力 %d/%d", math.floor(D.Mp()), math.floor(D.MaxMp())))
  local exp, nextExp = D.Exp(), D.NextExp()
  H.SetBar(CharacterView.exp, exp, math.max(nextExp, 1), nextExp > 0 and string.format("经验 %d/%d", exp, nextExp) or "经验 " .. tostring(exp))
  K.SetText(CharacterView.money, "银两：" .. tostring(D.Money()))
end

function CharacterView.Close()
  CharacterView.image = nil
  CharacterView.panel = nil
end

return CharacterView
