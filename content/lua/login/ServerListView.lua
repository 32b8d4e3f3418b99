-- 选服界面（NServiceUI）：推荐服务器、最近登录、全部服务器（分页），选中区服后进入游戏。
local serviceData = require("model.serviceData")

ServerListView = ServerListView or {}

local TAB_TJ, TAB_RECENT, TAB_ALL = 1, 2, 3
-- 选中的页签和区服行标金色，其余照常（维护中的区服行是灰的）
local PICKED, TAB, ROW, DOWN = "#D69E2E", "#3A6EA5", "#2C5282", "#4A4A4A"

function ServerListView.Show(data, root)
  local panel = tq.ui.UIKit.Fill(root, "NServiceUI", "#101826FF")
  tq.ui.UIKit.Label(panel, "Title", "选择服务器", 0, 288, 600, 52, 44, "#F2C14E", "MiddleCenter")
  local tabs = tq.ui.UIKit.Panel(panel, "Tabs", -440, 20, 260, 460, "#1E2A3CE6")
  ServerListView.tabs = {
    [TAB_TJ] = tq.ui.UIKit.Button(tabs, "TabTj", "推荐服务器", 0, 160, 220, 64, TAB, function() ServerListView.SetTab(TAB_TJ) end),
    [TAB_RECENT] = tq.ui.UIKit.Button(tabs, "TabRecent", "最近登录", 0, 80, 220, 64, TAB, function() ServerListView.SetTab(TAB_RECENT) end),
    [TAB_ALL] = tq.ui.UIKit.Button(tabs, "TabAll", "全部服务器", 0, 0, 220, 64, TAB, function() ServerListView.SetTab(TAB_ALL) end),
  }
  tq.ui.UIKit.Button(tabs, "Notice", "公告", 0, -160, 220, 56, "#7D5BA6", function()
    EventDispatcher.DispatchEvent("ui.show.notice", {})
    DialogMgr.Show("NoticeUI", nil)
  end)
  ServerListView.header = tq.ui.UIKit.Label(panel, "Header", "", 140, 215, 820, 44, 28, "#FFFFFF", "MiddleLeft")
  ServerListView.list = tq.ui.UIKit.ScrollList(panel, "List", 140, 20, 820, 340)
  local bottom = tq.ui.UIKit.Panel(panel, "Bottom", 0, -270, 1180, 110, "#1E2A3CE6")
  ServerListView.selected = tq.ui.UIKit.Label(bottom, "Selected", "", -220, 0, 640, 60, 28, "#FFFFFF", "MiddleLeft")
  tq.ui.UIKit.Button(bottom, "Enter", "进入游戏", 380, 0, 260, 72, "#C0392B", ServerListView.Enter)
  ServerListView.panel = panel
  ServerListView.page = {}
  ServerListView.Listen()
  ServerListView.current = serviceInfo.real_last
  ServerListView.SetTab((serviceInfo.lastLoginSers and serviceInfo.lastLoginSers["1"]) and TAB_RECENT or TAB_TJ)
  ServerListView.ShowSelected()
  EventDispatcher.DispatchEvent("RequestPageServiceList", { 1 })
  return panel
end

function ServerListView.Listen()
  if ServerListView.listening then return end
  ServerListView.listening = true
  Bus.On("RefreshPageService", function(args)
    local info = args[1] or serviceInfo
    ServerListView.page = serviceData.List(info.loginSerDic)
    if ServerListView.tab == TAB_ALL then ServerListView.SetTab(TAB_ALL) end
  end)
  Bus.On("ServiceListMsg", function()
    if ServerListView.panel ~= nil and ServerListView.tab ~= nil then ServerListView.SetTab(ServerListView.tab) end
  end)
  Bus.On("server.request_url_error", function()
    if ServerListView.header ~= nil then tq.ui.UIKit.SetText(ServerListView.header, "服务器列表获取失败") end
  end)
end

function ServerListView.Zones(tab)
  if tab == TAB_TJ then return serviceData.List(serviceInfo.tuiJianSer) end
  if tab == TAB_RECENT then return serviceData.List(serviceInfo.lastLoginSers) end
  return ServerListView.page or {}
end

function ServerListView.SetTab(tab)
  if ServerListView.panel == nil then return end
  ServerListView.tab = tab
  for t, button in pairs(ServerListView.tabs or {}) do
    tq.ui.UIKit.SetColor(button, t == tab and PICKED or TAB)
  end
  local names = { "推荐服务器", "最近登录", "全部服务器" }
  local zones = ServerListView.Zones(tab)
  local title = names[tab]
  if tab == TAB_ALL and serviceInfo.service_sum then
    title = title .. "（共 " .. tostring(math.tointeger(serviceInfo.service_sum) or serviceInfo.service_sum) .. " 个）"
  end
  tq.ui.UIKit.SetText(ServerListView.header, title)
  tq.ui.UIKit.ClearChildren(ServerListView.list)
  ServerListView.rows = {}
  for _, zone in ipairs(zones) do
    local text = zone.zname .. "  " .. serviceData.StateText(zone.state)
    local row = tq.ui.UIKit.Button(ServerListView.list, "Zone" .. tostring(zone.zid), text, 0, 0, 800, 60,
      ServerListView.RowColor(zone), function() ServerListView.Pick(zone) end)
    ServerListView.rows[#ServerListView.rows + 1] = { button = row, zone = zone }
  end
  if #zones == 0 then
    tq.ui.UIKit.Label(ServerListView.list, "Empty", "暂无服务器", 0, 0, 800, 60, 24, "#9A9A9A", "MiddleCenter")
  end
end

-- 选中一个区服（表或区服号）。
function ServerListView.Pick(zone)
  if type(zone) ~= "table" then
    local zid = zone
    zone = nil
    for _, list in ipairs({ ServerListView.Zones(TAB_TJ), ServerListView.Zones(TAB_RECENT), ServerListView.page or {} }) do
      for _, z in ipairs(list) do
        if z.zid == zid then zone = z end
      end
    end
  end
  ServerListView.current = zone
  ServerListView.ShowSelected()
  for _, row in ipairs(ServerListView.rows or {}) do
    tq.ui.UIKit.SetColor(row.button, ServerListView.RowColor(row.zone))
  end
end

-- 同一区服在几个页签里是不同的表，按区服号认
function ServerListView.RowColor(zone)
  local z = ServerListView.current
  if z ~= nil and z.zid == zone.zid then return PICKED end
  return zone.state == 3 and DOWN or ROW
end

function ServerListView.ShowSelected()
  if ServerListView.selected == nil then return end
  local z = ServerListView.current
  if z == nil then
    tq.ui.UIKit.SetText(ServerListView.selected, "当前选择：未选择")
  else
    tq.ui.UIKit.SetText(ServerListView.selected, "当前选择：" .. z.zname .. " " .. serviceData.StateText(z.state))
  end
end

function ServerListView.Enter()
  local z = ServerListView.current
  if z == nil then
    MessageBox.ShowTips("请选择服务器")
    return
  end
  EventDispatcher.DispatchEvent("OnEnterGame", { z })
end

function ServerListView.Close()
  ServerListView.panel = nil
  ServerListView.tabs = nil
  ServerListView.rows = nil
  ServerListView.list = nil
  ServerListView.header = nil
  ServerListView.selected = nil
end

return ServerListView
