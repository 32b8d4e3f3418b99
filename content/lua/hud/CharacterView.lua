-- 角色面板：模型图（ModelImage）里显示主角的模型，旁边是名字、职业、等级和血蓝。
CharacterView = CharacterView or {}

local K = tq.ui.UIKit
local H = tq.ui.HudKit
local D = tq.ui.HudData

-- 职业 id 到模型名；主角的模型由职业决定
local MODELS = { [1] = "create_qimen", [2] = "create_lieyu", [3] = "create_kuangdao", [4] = "create_wanfa" }

local function modelName()
  local career = D.Career()
  for _, row in ipairs((ConfigAsset and ConfigAsset.GetAll and ConfigAsset.GetAll("CareerConfig")) or {}) do
    if row.name == career and MODELS[row.id] then return MODELS[row.id] end
  end
  return "create_qimen"
end

function CharacterView.Show(data, root)
  local panel = H.Image(root, "CharacterUI", "hud", "frame_panel", -200, 0, 760, 600)
  K.Label(panel, "Title", "角色", 0, 270, 300, 40, 30, "#F2C14E", "MiddleCenter")
  K.Button(panel, "Close", "关闭", 320, 270, 80, 40, "#8C2E2EE0", function() DialogMgr.Close("CharacterUI") end)
  K.Panel(panel, "ModelBack", -170, -20, 380, 500, "#1A2436FF")
  local image = H.ModelImage(panel, "Model", -170, -20, 380, 500)
  image:Show(modelName())
  CharacterView.image = image
  EventDispatcher.DispatchEvent("hud.character.shown", {})
  local name = D.PlayerName()
  K.Label(panel, "Name", name ~= "" and name or "无名", 190, 180, 320, 40, 28, "#FFFFFF", "MiddleLeft")
  K.Label(panel, "Career", "职业：" .. D.Career(), 190, 130, 320, 30, 22, "#C8D0E0", "MiddleLeft")
  K.Label(panel, "Level", "等级：" .. tostring(D.Level()), 190, 90, 320, 30, 22, "#C8D0E0", "MiddleLeft")
  local hp = H.Bar(panel, "Hp", "hud", "bar_back", "bar_hp", 190, 40, 300, 22)
  H.SetBar(hp, D.Hp(), D.MaxHp(), string.format("生命 %d/%d", math.floor(D.Hp()), math.floor(D.MaxHp())))
  local mp = H.Bar(panel, "Mp", "hud", "bar_back", "bar_mp", 190, 5, 300, 22)
  H.SetBar(mp, D.Mp(), D.MaxMp(), string.format("法力 %d/%d", math.floor(D.Mp()), math.floor(D.MaxMp())))
  return panel
end

function CharacterView.Close()
  CharacterView.image = nil
end

return CharacterView
