--[==[
  Opening a scene: a method of the object a static property gives, a callback constructor, an enumeration's value.
]]  still the comment ]==]
local Scene = {}

function Scene.Open(done)
  local layer = tq.ui.ctrl.ShowDialogData.LayerType.POPUP
  tq.res.AssetLoader2.Instance:LoadScene("scene/a.ab", "a", true, tq.res.LoadSceneCallback(function(ok)
    done(ok, layer, tq.ui.PackViews.Hello())
  end), {})
end

return Scene
