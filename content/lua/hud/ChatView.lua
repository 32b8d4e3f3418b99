-- 聊天框（屏幕下沿，摇杆右边）：世界频道的聊天行（表情码和物品链接），输入框里打的表情变成表情码；点物品链接弹出物品提示。
-- 客户端自己做的行（chat_my_chat、parse_chat）也进这里。回车或"发送"发出输入框里的话；列表停在最后一行时跟着新行走，自己说的话总会滚到眼前。
ChatView = ChatView or { lines = {} }

local K = tq.ui.UIKit
local H = tq.ui.HudKit

local CMD_CHAT, SUB_CHAT = 14, 1
-- 频道号与协议的 enumChatType 一致：1 世界，5 系统（4 是队伍）
local CHAT_WORLD, CHAT_SYSTEM = 1, 5
local MAX_LINES = 30
local WIDTH = 380
-- 框贴着下沿、挨着摇杆的右边，矮一些（五行）：主角站在屏幕中间，出生点旁的 NPC 在他左右和上方，框不挡他们
local HEIGHT, LINES_HEIGHT = 180, 130
local LEFT, BOTTOM = 290, 10
local INPUT_Y = -70

function ChatView.Init()
  if ChatView.listening then return end
  ChatView.listening = true
  CmdHandler.Register(CMD_CHAT, SUB_CHAT, function(cmd)
    local line = pb.decode("ProtoCmd.stChannelChatUserCmd", cmd:ReadBuffer())
    local who = (line.dwType == CHAT_SYSTEM) and "系统" or (line.pstrName or "")
    ChatView.Add("[" .. who .. "] " .. tostring(line.pstrChat or ""))
  end)
  Bus.On("hud.chat.send", function(args) ChatView.Send(args[1]) end)
  -- 客户端自己做的聊天行（不发给服务器）：用了会说话的物品、家族仓库进了东西、调试信息
  Bus.On("chat_my_chat", function(args) ChatView.AddLocal(args[1]) end)
  Bus.On("parse_chat", function(args) ChatView.AddLocal(args[1]) end)
end

-- 本地聊天行的频道名：3 家族，其余算系统
local LOCAL_CHANNELS = { [3] = "家族" }

-- line：客户端的聊天消息（stChannelChatUserCmd），或只有一段文字
function ChatView.AddLocal(line)
  local text, channel = line, nil
  if type(line) ~= "string" and line ~= nil then text, channel = line.pstrChat, line.dwType end
  if type(text) ~= "string" then
    ScriptHost.LuaUtil.Log("chat: not a chat line: " .. tostring(line))
    return
  end
  ChatView.Add("[" .. (LOCAL_CHANNELS[channel] or "系统") .. "] " .. text)
end

function ChatView.Build(root)
  ChatView.Init()
  -- 底色够深：框后面走过的人的名字和血条（头顶牌画在 HUD 之下）透过来时不和聊天行混在一起
  local panel = K.Panel(root, "Chat", 0, 0, WIDTH + 20, HEIGHT, "#0B1420D8")
  K.Anchor(panel, 0, 0, LEFT, BOTTOM)
  ChatView.panel = panel
  ChatView.list = K.ScrollList(panel, "Lines", 0, 18, WIDTH + 10, LINES_HEIGHT)
  ChatView.rows = {}
  -- 框里能留的行在界面建好时一起做好，先藏着：世界频道里每来一句话只是填进一行，不在游戏中途新做一行。
  -- 藏起来之前整个列表按满框排一次版，排版为这么多行要备的东西也在这时备好
  ChatView.spare = {}
  for i = 1, MAX_LINES do ChatView.spare[i] = ChatView.NewRow() end
  K.ScrollToEnd(ChatView.list)
  for _, row in ipairs(ChatView.spare) do H.SetActive(row, false) end
  K.ScrollToEnd(ChatView.list)
  ChatView.input = H.EmojiInput(panel, "Input", "说点什么…", -60, INPUT_Y, WIDTH - 110, 32)
  -- 回车发出一行后输入框仍留着键盘，好接着打下一行；空着回车才把键盘交还给游戏
  K.OnSubmit(ChatView.input, function() if ChatView.SendInput() then K.Focus(ChatView.input) end end)
  K.Button(panel, "Emoji", "表情", 122, INPUT_Y, 40, 32, "#8C6A2EE0", function()
    K.SetText(ChatView.input, K.GetText(ChatView.input) .. H.EmojiCode(1))
  end)
  K.Button(panel, "Send", "发送", 170, INPUT_Y, 52, 32, "#2E8C4AE0", function() ChatView.SendInput() end)
  for _, text in ipairs(ChatView.lines) do ChatView.Show(text) end
  if not ChatView.welcomed then
    -- 进入游戏的欢迎行：一个表情和一个物品链接
    ChatView.welcomed = true
    ChatView.Add("[系统] 欢迎来到仙界" .. H.EmojiCode(3) .. " 新手礼包：<a href=item_10001>[小还丹]</a>")
  end
  return panel
end

-- 发出输入框里的话并清空它；回来的那一行要看得见。发出了就返回 true
function ChatView.SendInput()
  local text = K.GetText(ChatView.input)
  if text == nil or text == "" then return false end
  ChatView.Send(text)
  K.SetText(ChatView.input, "")
  ChatView.followNext = true
  K.ScrollToEnd(ChatView.list)
  return true
end

-- 输入框里的表情码 □nnn 放进大小标签，服务器原样转发
local function markup(text)
  return (string.gsub(text, "<size=[%d%.]+>(□%d%d%d)</size>", "%1"):gsub("(□%d%d%d)", "<size=1.2>%1</size>"))
end

function ChatView.Send(text)
  if text == nil or text == "" then return end
  local cmd = ByteCmd.New()
  cmd.cmdVal = CMD_CHAT
  cmd.paramVal = SUB_CHAT
  cmd:WriteBuffer(pb.encode("ProtoCmd.stChannelChatUserCmd", { dwType = CHAT_WORLD, pstrChat = markup(text) }))
  EventDispatcher.DispatchEvent("server.send.cmd", { cmd })
end

function ChatView.Add(text)
  ChatView.lines[#ChatView.lines + 1] = text
  if #ChatView.lines > MAX_LINES then table.remove(ChatView.lines, 1) end
  ChatView.Show(text)
end

function ChatView.Show(text)
  if ChatView.list == nil or ChatView.list:IsDestroyed() then return end
  -- 正在往上翻看旧行时不打扰；停在最后一行（或自己刚说了话）时跟上新行
  local follow = ChatView.followNext or K.AtEnd(ChatView.list)
  ChatView.followNext = false
  -- 只留最近的 MAX_LINES 行：世界频道一直有人说话，旧行不删列表会无限变长。
  -- 满了以后最旧的一行挪到最后换上新的话（文字、表情、链接、行高都按新的话重来，链接回调早已挂着），不另做新行
  ChatView.rows = ChatView.rows or {}
  local row
  while row == nil and #ChatView.rows >= MAX_LINES do
    local old = table.remove(ChatView.rows, 1)
    if old ~= nil and not old:IsDestroyed() then row = old end
  end
  -- 还没满时用建好藏着的一行（排在已显示的行后面）；都用完了（或被别人删了）才新做一行
  local spare = ChatView.spare or {}
  while row == nil and #spare > 0 do
    local kept = table.remove(spare)
    if not kept:IsDestroyed() then
      row = kept
      H.SetActive(row, true)
    end
  end
  if row ~= nil then
    row.transform:SetAsLastSibling()
  else
    row = ChatView.NewRow()
  end
  ChatView.rows[#ChatView.rows + 1] = row
  H.SetRichText(row, text)
  if follow then K.ScrollToEnd(ChatView.list) end
  EventDispatcher.DispatchEvent("hud.chat.line", { text })
end

-- 聊天框的一行：带表情和链接的文字，点链接走 OnLink
function ChatView.NewRow()
  local row = H.RichText(ChatView.list, "Line", 0, 0, WIDTH - 16, 26, 20, "#E8ECF4")
  H.OnLink(row, ChatView.OnLink)
  return row
end

-- 物品链接 item_<id>：弹出物品名
function ChatView.OnLink(name)
  ChatView.lastLink = name
  local id = tonumber(string.match(name, "^item_(%d+)$") or "")
  local row = id and ConfigAsset and ConfigAsset.TryGetById and ConfigAsset.TryGetById("ItemConfig", id)
  MessageBox.ShowTips("物品：" .. ((row and row.name) or name))
  EventDispatcher.DispatchEvent("hud.chat.link", { name })
end

return ChatView
