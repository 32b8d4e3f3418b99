-- Beat events driven by the client every frame, and routines spread over frames on top of them.
-- UpdateBeat(deltaTime, unscaledDeltaTime), LateUpdateBeat(), FixedUpdateBeat(fixedDeltaTime).

local event = {}
event.__index = event

function event.new(name)
  return setmetatable({ name = name, handlers = {}, dirty = false }, event)
end

-- Add(fn) or Add(fn, obj): obj, when given, is passed first. Returns a handle for Remove.
function event:Add(fn, obj)
  assert(type(fn) == "function", "event:Add expects a function")
  local h = { fn = fn, obj = obj }
  self.handlers[#self.handlers + 1] = h
  return h
end

-- A handler removed while the event runs is skipped from then on; the list is compacted afterwards.
function event:Remove(h)
  for _, x in ipairs(self.handlers) do
    if x == h and not x.removed then
      x.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function event:Count()
  local n = 0
  for _, h in ipairs(self.handlers) do
    if not h.removed then n = n + 1 end
  end
  return n
end

function event:__call(...)
  local hs = self.handlers
  for i = 1, #hs do
    local h = hs[i]
    if not h.removed then
      if h.obj ~= nil then h.fn(h.obj, ...) else h.fn(...) end
    end
  end
  if self.dirty then
    local kept = {}
    for _, h in ipairs(hs) do
      if not h.removed then kept[#kept + 1] = h end
    end
    self.handlers = kept
    self.dirty = false
  end
end

Event = event
UpdateBeat = event.new("Update")
LateUpdateBeat = event.new("LateUpdate")
FixedUpdateBeat = event.new("FixedUpdate")

Time = { deltaTime = 0, unscaledDeltaTime = 0, time = 0, frameCount = 0 }
UpdateBeat:Add(function(dt, udt)
  Time.deltaTime, Time.unscaledDeltaTime = dt, udt
  Time.time = Time.time + dt
  Time.frameCount = Time.frameCount + 1
end)

-- Routines: coroutine.start(fn, ...) runs fn as a coroutine; inside it, coroutine.wait(seconds) and
-- coroutine.step(frames) resume it on a later frame.
local waiting = {}

local function resume(co, ...)
  local ok, err = coroutine.resume(co, ...)
  if not ok then
    ScriptHost.LuaUtil.LogError("coroutine error: " .. debug.traceback(co, tostring(err)))
  end
end

UpdateBeat:Add(function(dt)
  for co, w in pairs(waiting) do
    if w.frames then
      w.frames = w.frames - 1
      if w.frames <= 0 then waiting[co] = nil; resume(co) end
    else
      w.left = w.left - dt
      if w.left <= 0 then waiting[co] = nil; resume(co) end
    end
  end
end)

function coroutine.start(fn, ...)
  local co = coroutine.create(fn)
  resume(co, ...)
  return co
end

function coroutine.wait(seconds)
  local co = coroutine.running()
  waiting[co] = { left = seconds }
  coroutine.yield()
end

function coroutine.step(frames)
  local co = coroutine.running()
  waiting[co] = { frames = frames or 1 }
  coroutine.yield()
end

function coroutine.stop(co)
  waiting[co] = nil
end

return event
