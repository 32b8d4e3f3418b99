-- 选择角色界面（SelectRoleUI）：网关发来的角色列表（职业、等级、名字），选中一个角色后进入游戏；
-- 账号还没有角色时先创建一个（名字和职业），创建后服务器再发一次列表。已有角色时列表下方的"创建角色"
-- 打开同一个创建面板（"返回"回到列表），新角色创建后列表里选中它。
SelectRoleView = SelectRoleView or { roles = {} }

local CMD_SELECT = 24
local SUB_LIST, SUB_CREATE, SUB_LOGIN, SUB_CHECKNAME = 1, 2, 3, 5
-- 一个账号最多的角色数（与服务器一致）
local MAX_ROLES = 4
-- 角色名最多几个字（服务器的上限）
local MAX_NAME = 16

-- 职业表的 id 和名字；没有配置表时用这几个
local function careers()
  local rows = ConfigAsset and ConfigAsset.GetAll and ConfigAsset.GetAll("CareerConfig")
  local list = {}
  for _, r in ipairs(rows or {}) do
    if r.showBool == nil or r.showBool ~= 0 then list[#list + 1] = { id = r.id, name = r.name, sex = r.sex or 1, model = r.createModelId } end
  end
  if #list == 0 then list = { { id = 1, name = "奇门", sex = 1, model = "create_qimen" }, { id = 2, name = "猎羽", sex = 1, model = "create_lieyu" } } end
  return list
end

local function careerName(id)
  for _, c in ipairs(careers()) do
    if c.id == id then return c.name end
  end
  return "职业" .. tostring(id)
end

-- 职业在创角场景里的节点名：奇门、猎羽、狂刀、万法
local SCENE_CAREER = { [1] = "Priest", [2] = "Arch", [3] = "Warrior", [4] = "Mage" }
local SCENE_LIGHT = { Priest = "CareerPristLight", Arch = "CareerArchLight", Warrior = "CareerWarriorLight", Mage = "CareerMageLight" }

local function send(sub, name, fields)
  local cmd = ByteCmd.New()
  cmd.cmdVal = CMD_SELECT
  cmd.paramVal = sub
  cmd:WriteBuffer(pb.encode("ProtoCmd." .. name, fields))
  EventDispatcher.DispatchEvent("server.send.cmd", { cmd })
end

-- 服务器拒绝创建角色的原因（stCheckNameSelectUserCmd 的 err_code）
local REFUSALS = {
  [1] = "角色名不可用：需为1-" .. MAX_NAME .. "个字，不能含空格",
  [2] = "角色名已被使用",
  [3] = "角色数量已满",
}

function SelectRoleView.Init()
  if SelectRoleView.listening then return end
  SelectRoleView.listening = true
  CmdHandler.Register(CMD_SELECT, SUB_LIST, function(cmd)
    local list = pb.decode("ProtoCmd.stUserInfoUserCmd", cmd:ReadBuffer())
    local before = #SelectRoleView.roles
    SelectRoleView.roles = list.charInfo or {}
    SelectRoleView.entering = false
    SelectRoleView.creating = false
    -- 刚创建的角色排在最后，列表里选中它
    SelectRoleView.wanted = (before > 0 and #SelectRoleView.roles > before) and #SelectRoleView.roles or nil
    DialogMgr.Close("NServiceUI")
    DialogMgr.Show("SelectRoleUI", SelectRoleView.roles)
  end)
  CmdHandler.Register(CMD_SELECT, SUB_CHECKNAME, function(cmd)
    local check = pb.decode("ProtoCmd.stCheckNameSelectUserCmd", cmd:ReadBuffer())
    local code = math.tointeger(check.err_code) or 0
    local why = REFUSALS[code] or string.format("角色名不可用（错误 %d）", code)
    ScriptHost.LuaUtil.Log("character creation refused: " .. tostring(check.name) .. ": " .. why)
    MessageBox.ShowTips(why)
  end)
end

function SelectRoleView.Show(roles, root)
  -- 创建角色时背景透明，露出后面的创角场景
  local panel = tq.ui.UIKit.Fill(root, "SelectRoleUI", (#roles == 0 or SelectRoleView.creating) and "#10182600" or "#101826FF")
  SelectRoleView.panel = panel
  SelectRoleView.rows = {}
  SelectRoleView.current = nil
  if #roles == 0 or SelectRoleView.creating then
    tq.ui.UIKit.Label(panel, "Title", "创建角色", 0, 288, 600, 52, 44, "#F2C14E", "MiddleCenter")
    SelectRoleView.ShowCreate(panel)
    if #roles > 0 then
      tq.ui.UIKit.Button(panel, "Back", "返回", -500, 288, 140, 52, "#3A6EA5", function() SelectRoleView.ShowList() end)
    end
    return panel
  end
  SelectRoleView.CloseScene()
  tq.ui.UIKit.Label(panel, "Title", "选择角色", 0, 288, 600, 52, 44, "#F2C14E", "MiddleCenter")
  tq.ui.UIKit.Label(panel, "Header", "职业 · 等级 · 名字", 0, 215, 760, 44, 24, "#B8C4D6", "MiddleCenter")
  local list = tq.ui.UIKit.ScrollList(panel, "List", 0, 20, 820, 340)
  for i, role in ipairs(roles) do
    local text = careerName(role.type) .. "      Lv." .. tostring(math.tointeger(role.level or 1) or role.level) .. "      " .. tostring(role.name or "")
    SelectRoleView.rows[i] = tq.ui.UIKit.Button(list, "Role" .. tostring(i), text, 0, 0, 800, 64, "#2C5282", function() SelectRoleView.Pick(i) end)
  end
  local bottom = tq.ui.UIKit.Panel(panel, "Bottom", 0, -270, 1180, 110, "#1E2A3CE6")
  if #roles < MAX_ROLES then
    tq.ui.UIKit.Button(bottom, "New", "创建角色", -430, 0, 240, 72, "#3A6EA5", function() SelectRoleView.ShowCreating() end)
  end
  SelectRoleView.selected = tq.ui.UIKit.Label(bottom, "Selected", "", -50, 0, 440, 60, 28, "#FFFFFF", "MiddleLeft")
  tq.ui.UIKit.Button(bottom, "Enter", "进入游戏", 380, 0, 260, 72, "#C0392B", SelectRoleView.Enter)
  -- 只有一个角色时直接选中它，玩家点一次"进入游戏"即可；刚创建了角色时选中新的
  SelectRoleView.Pick(SelectRoleView.wanted or (#roles == 1 and 1 or nil))
  SelectRoleView.wanted = nil
  return panel
end

-- 已有角色时再创建一个：同一个界面换成创建面板
function SelectRoleView.ShowCreating()
  SelectRoleView.creating = true
  DialogMgr.Show("SelectRoleUI", SelectRoleView.roles)
end

function SelectRoleView.ShowList()
  SelectRoleView.creating = false
  DialogMgr.Show("SelectRoleUI", SelectRoleView.roles)
end

function SelectRoleView.ShowCreate(panel)
  -- 框偏右，左边留给职业模型
  local box = tq.ui.UIKit.Panel(panel, "Create", 150, 0, 760, 440, "#1E2A3CE6")
  tq.ui.UIKit.Label(box, "NameLabel", "角色名", -290, 140, 120, 56, 26, "#FFFFFF", "MiddleLeft")
  SelectRoleView.nameInput = tq.ui.UIKit.Input(box, "Name", "请输入角色名", "", 60, 140, 420, 56)
  tq.ui.UIKit.Label(box, "CareerLabel", "职业", -290, 40, 120, 56, 26, "#FFFFFF", "MiddleLeft")
  SelectRoleView.careerButtons = {}
  local list = careers()
  for i, c in ipairs(list) do
    local x = -170 + (i - 1) * 150
    SelectRoleView.careerButtons[i] = tq.ui.UIKit.Button(box, "Career" .. tostring(i), c.name, x, 40, 136, 60, "#2C5282",
      function() SelectRoleView.PickCareer(i) end)
  end
  SelectRoleView.careerList = list
  SelectRoleView.OpenScene()
  SelectRoleView.PickCareer(1)
  tq.ui.UIKit.Button(box, "Make", "创建角色", 0, -140, 300, 72, "#C0392B", SelectRoleView.Create)
end

function SelectRoleView.PickCareer(i)
  SelectRoleView.career = SelectRoleView.careerList[i]
  for j, b in ipairs(SelectRoleView.careerButtons or {}) do
    tq.ui.UIKit.SetColor(b, j == i and "#D69E2E" or "#2C5282")
  end
  SelectRoleView.ShowCareerInScene()
end

-- 创角场景：相机、灯光、职业模型和创建特效都在场景的 CreateRoleNodes 上
function SelectRoleView.OpenScene()
  if SelectRoleView.sceneLoading or (SelectRoleView.nodes and not SelectRoleView.nodes.gameObject:IsDestroyed()) then return end
  SelectRoleView.sceneLoading = true
  SelectRoleView.models = {}
  tq.res.AssetLoader2.Instance:LoadScene("scene/createrole.ab", "createrole", true, tq.res.LoadSceneCallback(function(ok)
    if ok then
      -- 场景在这一帧末尾才建好
      SelectRoleView.waitFrames = 0
      tq.util.TimerManager.AddTimer(50, 0, function() SelectRoleView.SceneReady() end)
    else
      SelectRoleView.sceneLoading = false
    end
  end), {})
end

function SelectRoleView.SceneReady()
  SelectRoleView.sceneLoading = false
  SelectRoleView.nodes = CreateRoleNodes.Current
  if SelectRoleView.nodes == nil then
    -- 引擎在帧末才把场景建出来，稍等再看
    SelectRoleView.waitFrames = SelectRoleView.waitFrames + 1
    if SelectRoleView.waitFrames < 40 then
      SelectRoleView.sceneLoading = true
      tq.util.TimerManager.AddTimer(50, 0, function() SelectRoleView.SceneReady() end)
    end
    return
  end
  if SelectRoleView.careerButtons == nil then
    SelectRoleView.CloseScene()
    return
  end
  SelectRoleView.ShowCareerInScene()
end

function SelectRoleView.ShowCareerInScene()
  local nodes = SelectRoleView.nodes
  local c = SelectRoleView.career
  if nodes == nil or c == nil or nodes.gameObject:IsDestroyed() then return end
  local key = SCENE_CAREER[c.id] or "Priest"
  nodes.StartCam.gameObject:SetActive(false)
  for _, k in pairs(SCENE_CAREER) do
    local on = k == key
    nodes["Career" .. k .. "Cam"].gameObject:SetActive(on)
    nodes[SCENE_LIGHT[k]]:SetActive(on)
    nodes["CreateEffect" .. k]:SetActive(on)
    nodes["Career" .. k .. "Root"]:SetActive(on)
  end
  nodes.CreateRoleTopToBottomLight:SetActive(true)
  if c.model == nil or SelectRoleView.models[key] then
    EventDispatcher.DispatchEvent("createrole.career.shown", { c.id })
    return
  end
  SelectRoleView.models[key] = true
  local root = nodes["Career" .. key .. "Root"]
  tq.res.SceneObjectPool.Instance:Spawn("model/" .. c.model .. ".ab", c.model, tq.res.SceneObjectPool.OnSpawned(function(go)
    if go == nil then return end
    if root:IsDestroyed() then
      tq.res.SceneObjectPool.Instance:Destroy(go)
      return
    end
    go.transform:SetParent(root.transform, false)
    EventDispatcher.DispatchEvent("createrole.career.shown", { c.id })
  end))
end

function SelectRoleView.CloseScene()
  local nodes = SelectRoleView.nodes
  SelectRoleView.nodes = nil
  SelectRoleView.models = {}
  if nodes ~= nil and not nodes.gameObject:IsDestroyed() then tq.res.SceneObjectPool.Instance:Destroy(nodes.gameObject) end
end

function SelectRoleView.Create()
  local name = SelectRoleView.nameInput and tq.ui.UIKit.GetText(SelectRoleView.nameInput) or ""
  name = string.gsub(name, "^%s*(.-)%s*$", "%1")
  if name == "" then
    MessageBox.ShowTips("请输入角色名")
    return
  end
  -- 服务器同样会拒绝的名字，先说明原因
  if string.find(name, "[%s%c]") then
    MessageBox.ShowTips("角色名不能含空格")
    return
  end
  if (utf8.len(name) or MAX_NAME + 1) > MAX_NAME then
    MessageBox.ShowTips("角色名最多" .. MAX_NAME .. "个字")
    return
  end
  local c = SelectRoleView.career
  send(SUB_CREATE, "stCreateSelectUserCmd", { strUserName = name, charType = c.id, sex = c.sex })
end

function SelectRoleView.Pick(i)
  SelectRoleView.current = i
  for j, row in ipairs(SelectRoleView.rows or {}) do
    tq.ui.UIKit.SetColor(row, j == i and "#D69E2E" or "#2C5282")
  end
  if SelectRoleView.selected == nil then return end
  local role = i and SelectRoleView.roles[i]
  tq.ui.UIKit.SetText(SelectRoleView.selected, role and ("当前选择：" .. tostring(role.name)) or "当前选择：未选择")
end

function SelectRoleView.Enter()
  local i = SelectRoleView.current
  if i == nil then
    MessageBox.ShowTips("请选择角色")
    return
  end
  if SelectRoleView.entering then return end
  SelectRoleView.entering = true
  send(SUB_LOGIN, "stLoginSelectUserCmd", { charNo = i - 1 })
end

function SelectRoleView.Close()
  SelectRoleView.CloseScene()
  SelectRoleView.panel = nil
  SelectRoleView.rows = nil
  SelectRoleView.selected = nil
  SelectRoleView.nameInput = nil
  SelectRoleView.careerButtons = nil
end

return SelectRoleView
