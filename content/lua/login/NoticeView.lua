-- 公告界面（NoticeUI）：显示 serviceInfo.game_notice 的标题和内容。
NoticeView = NoticeView or {}

function NoticeView.Show(data, root)
  local notice = (serviceInfo and serviceInfo.game_notice) or {}
  local panel = tq.ui.UIKit.Fill(root, "NoticeUI", "#00000099")
  local box = tq.ui.UIKit.Panel(panel, "Box", 0, 0, 720, 480, "#1E2A3CF2")
  tq.ui.UIKit.Label(box, "Title", notice.title ~= "" and notice.title or "公告", 0, 200, 680, 60, 34, "#F2C14E", "MiddleCenter")
  NoticeView.content = tq.ui.UIKit.Label(box, "Content", notice.content or "", 0, 10, 640, 300, 24, "#E6E6E6", "UpperLeft")
  tq.ui.UIKit.Button(box, "Close", "关闭", 0, -190, 200, 56, "#3A6EA5", function()
    DialogMgr.Close("NoticeUI")
  end)
  return panel
end

return NoticeView
