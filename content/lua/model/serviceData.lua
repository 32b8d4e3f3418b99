-- 服务器信息表：客户端把推荐服、最近登录服、当前页和公告写进 serviceInfo。
serviceInfo = serviceInfo or {}

local serviceData = {}

-- 以 "1"、"2"… 为键的区服表按序号取出（键是字符串，不是数组下标）。
function serviceData.List(tab)
  local list = {}
  if type(tab) ~= "table" then return list end
  local i = 1
  while tab[tostring(i)] ~= nil do
    list[i] = tab[tostring(i)]
    i = i + 1
  end
  return list
end

-- 区服状态文字：1 火爆，2 流畅，3 维护中。
function serviceData.StateText(state)
  if state == 1 then return "(火爆)" end
  if state == 3 then return "(维护中)" end
  return "(流畅)"
end

function serviceData.StateColor(state)
  if state == 1 then return "#FF6A3D" end
  if state == 3 then return "#9A9A9A" end
  return "#5CD65C"
end

return serviceData
