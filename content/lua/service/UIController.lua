-- The scripts' interface controller: the client hands it the interface layer at start-up.
UIController = UIController or {}

function UIController.Init(uiLayer)
  UIController.uiLayer = uiLayer
  UIController.ready = true
end

-- Saved login data of the last session; kept for the login screen, never logged.
function UIController.SetData(data, tm, key)
  UIController.savedLogin = { data = data, tm = tm, key = key }
end

return UIController
