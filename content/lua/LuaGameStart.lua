-- The scripts' start: run by the client as a file, then LuaGameStart.InitLua() is called.
LuaGameStart = LuaGameStart or {}

function LuaGameStart.InitLua()
  -- the global tables the client fills before and after the login screen
  GameController = GameController or { isAudit = false }
  ServiceInfoData = ServiceInfoData or { ServiceListData = {} }
  serviceInfo = serviceInfo or {}
  require("CmdHandler")
  require("login.LoginStart").Init()
  require("quest.QuestView").Init()
  require("hud.ReliveView").Init()
  require("hud.RideView").Init()
  -- bundles nobody holds any more are looked for on a timer from here on; scene changes and low memory look at once
  tq.res.AssetsWeakMgr.Instance:StartCheckGC()
  -- while a map loads, its NPCs' models load too and wait parked in the scene pool for the NPCs that show them
  require("login.Bus").On("uilayer.show.map.laoding", function(args)
    if args[1] then tq.res.SceneObjectPool.Instance:PreloadMapNpc(args[1]) end
  end)
  LuaGameStart.started = true
  ScriptHost.LuaUtil.Log("LuaGameStart.InitLua done")
end

return LuaGameStart
