-- 事件总线的脚本写法：Bus.On(名字, 函数)，函数收到事件参数表。
Bus = Bus or {}

function Bus.On(name, fn)
  return EventDispatcher.AddEventListener(name, EventDispatcher.EventBack(function(args)
    fn(args or {})
  end))
end

return Bus
