-- 登录界面（LoginUI）：输入账号后请求服务器列表；使用渠道 SDK 时由 SDK 登录。
LoginView = LoginView or {}

function LoginView.Show(account, root)
  local panel = tq.ui.UIKit.Fill(root, "LoginUI", "#101826FF")
  tq.ui.UIKit.Label(panel, "Title", "龙 域 传 说", 0, 200, 800, 100, 64, "#F2C14E", "MiddleCenter")
  tq.ui.UIKit.Label(panel, "Sub", "本地测试服", 0, 130, 600, 40, 24, "#B8C4D6", "MiddleCenter")
  local box = tq.ui.UIKit.Panel(panel, "Box", 0, -40, 560, 240, "#1E2A3CE6")
  local useSDK = tq.ui.UILayer.UseSDK()
  if not useSDK then
    tq.ui.UIKit.Label(box, "AccountLabel", "账号", -200, 60, 100, 50, 26, "#FFFFFF", "MiddleLeft")
    LoginView.input = tq.ui.UIKit.Input(box, "Account", "请输入账号", account or "", 40, 60, 360, 56, LoginView.OnTyped)
  end
  LoginView.button = tq.ui.UIKit.Button(box, "Login", useSDK and "登录" or "进入游戏", 0, -50, 300, 64, "#C0392B", LoginView.OnLogin)
  tq.ui.UIKit.Label(panel, "Foot", "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。", 0, -320, 1100, 36, 18, "#7F8C9F", "MiddleCenter")
  LoginView.panel = panel
  return panel
end

function LoginView.OnLogin()
  if tq.ui.UILayer.UseSDK() then
    EventDispatcher.DispatchEvent("s.login", { "" })
    return
  end
  local account = LoginView.input and tq.ui.UIKit.GetText(LoginView.input) or ""
  account = string.gsub(account, "^%s*(.-)%s*$", "%1")
  if account == "" then
    MessageBox.ShowTips("请输入账号")
    return
  end
  EventDispatcher.DispatchEvent("server.request_url", { account })
end

-- 输入了账号，"请输入账号"的提示就不再需要
function LoginView.OnTyped()
  if LoginView.input ~= nil and tq.ui.UIKit.GetText(LoginView.input) ~= "" and TipsView.last == "请输入账号" then
    TipsView.Hide()
  end
end

function LoginView.Close()
  LoginView.panel = nil
  LoginView.input = nil
  LoginView.button = nil
end

return LoginView
