using Realm.Engine.Scene;
using ScriptHost;
using tq.util;

namespace ScriptKit;

public sealed partial class LuaBehaviour
{
    /// <summary>Calls a method of the bound table (the instance first for a class); results, or null. Errors are logged.</summary>
    public object?[]? CallMethod(string name, params object?[]? args)
    {
        if (self is null || !self.IsAlive) return null;
        var fn = self.Get(name) as LuaFunctionRef;
        if (fn is null) return null;
        try { return Invoke(fn, name, args); }
        finally { fn.Dispose(); }
    }

    /// <summary>The same, keeping the looked-up function (or its absence) for later calls.</summary>
    public object?[]? CacheCallMethod(string name, params object?[]? args)
    {
        if (self is null || !self.IsAlive) return null;
        funcCache ??= new Dictionary<string, LuaFunctionRef?>(StringComparer.Ordinal);
        if (!funcCache.TryGetValue(name, out var fn))
        {
            var v = self.Get(name);
            fn = v as LuaFunctionRef;
            if (fn is null) (v as LuaRef)?.Dispose();
            funcCache[name] = fn;
        }
        return fn is null ? null : Invoke(fn, name, args);
    }

    private object?[]? Invoke(LuaFunctionRef fn, string name, object?[]? args)
    {
        object?[] full;
        if (singleton) full = args ?? [];
        else
        {
            full = new object?[(args?.Length ?? 0) + 1];
            full[0] = self;
            args?.CopyTo(full, 1);
        }
        try { return fn.Call(full); }
        catch (LuaScriptException ex)
        {
            LoggerHelper.Error("call method error:" + name + "," + ex.Message);
            return null;
        }
    }

    internal void CallMethodVoid(string name, params object?[]? args) => Release(CallMethod(name, args));
    internal void CacheCallMethodVoid(string name, params object?[]? args) => Release(CacheCallMethod(name, args));

    private static void Release(object?[]? results)
    {
        if (results is null) return;
        foreach (var r in results) (r as LuaRef)?.Dispose();
    }

    /// <summary>
    /// Calls the script table's method of that name (with the flag when given); nil when it has none.
    /// </summary>
    public object?[]? Call(string name) => CallMethod(name);
    public object?[]? Call(string name, bool flag) => CallMethod(name, flag);

    /// <summary>Hands the component its bundle and a text for the script.</summary>
    public void OnInit(object? assetBundle, string text)
    {
        bundle = assetBundle;
        data = text;
    }

    /// <summary>The object template of that name in the bundle handed in by <see cref="OnInit"/>; null without one.</summary>
    public Realm.Engine.Templates.Template? GetGameObject(string name)
        => bundle is Realm.Engine.Bundles.AssetBundle b ? LuaUtil.LoadAsset(b, name) : null;

    /// <summary>The clicked object from a listener or a derived component.</summary>
    public void OnClickEvent(SceneObject clicked) => CallMethodVoid("OnClick", clicked);

    /// <summary>Runs the close action.</summary>
    public void OnClose() => closeAct?.Invoke();

    /// <summary>Makes a click on the button run the close action.</summary>
    public void SetCloseBt(IClickSource button)
    {
        Action<SceneObject> h = _ => OnClose();
        button.AddClickHandler(h);
        clickWires.Add((button, h));
    }

    private static IClickSource SourceOf(SceneObject go, bool listenerOnly)
    {
        if (!listenerOnly)
            foreach (var c in go.GetComponents<IClickSource>())
                if (c is not LuaClickListener) return c;
        return go.GetComponent<LuaClickListener>() ?? go.AddComponent<LuaClickListener>();
    }

    private void Wire(SceneObject go, LuaFunctionRef fn, bool listenerOnly, Action<SceneObject> handler)
    {
        var source = SourceOf(go, listenerOnly);
        source.AddClickHandler(handler);
        clickWires.Add((source, handler));
        buttons.Add(fn);
    }

    /// <summary>Calls the function with the arguments when the object is clicked (once per object).</summary>
    public void AddClick(SceneObject? go, LuaFunctionRef fn, object?[]? args)
    {
        clickDict ??= new HashSet<int>();
        if (go is null || !clickDict.Add(go.InstanceId))
        {
            fn.Dispose();
            return;
        }
        Wire(go, fn, listenerOnly: false, ClickHandler(go, fn, args));
    }

    /// <summary>As AddClick, on the object's click listener only, and again for an object that has one.</summary>
    public void AddClick2(SceneObject? go, LuaFunctionRef fn, object?[]? args)
    {
        if (go is null)
        {
            fn.Dispose();
            return;
        }
        Wire(go, fn, listenerOnly: true, ClickHandler(go, fn, args));
    }

    private static Action<SceneObject> ClickHandler(SceneObject go, LuaFunctionRef fn, object?[]? args)
        => _ =>
        {
            if (args is { Length: > 0 }) fn.Invoke(new object?[] { args });
            else fn.Invoke(go);
        };

    /// <summary>Calls the function with the table as self when the object is clicked (once per object).</summary>
    public void AddSelfClick(SceneObject? go, LuaFunctionRef fn, LuaTableRef? table)
    {
        clickDict ??= new HashSet<int>();
        if (go is null || !clickDict.Add(go.InstanceId))
        {
            fn.Dispose();
            table?.Dispose();
            return;
        }
        if (table is not null)
        {
            bindedItems ??= new();
            if (!bindedItems.ContainsKey(table)) bindedItems[table] = new List<string>();
        }
        Wire(go, fn, listenerOnly: false, _ =>
        {
            EventDispatcher.DispatchEvent(tq.ui.UIEventConst.CLICK_UGUI_JUST, new object?[] { go });
            EventDispatcher.DispatchEvent(tq.ui.UIEventConst.PLAY_BTN_CLICK_AUDIO, new object?[] { _btnGo is not null && ReferenceEquals(_btnGo, go) ? _btnDesc : "" });
            fn.Invoke(table, go);
        });
    }

    /// <summary>Names a button and its description for the guide.</summary>
    public void AddSpecialDesc(SceneObject? go, string desc)
    {
        _btnGo = go;
        _btnDesc = desc;
    }

    /// <summary>Unwires every click handler, releases their functions and forgets the objects, so they may be wired again.</summary>
    public void ClearClick()
    {
        foreach (var (source, handler) in clickWires) source.RemoveClickHandler(handler);
        clickWires.Clear();
        foreach (var fn in buttons) fn?.Dispose();
        buttons.Clear();
        clickDict?.Clear();
    }

    private void Release()
    {
        try { CallMethodVoid("OnClose"); }
        catch (Exception ex) { LoggerHelper.Warning("关闭UI的时候有异常：" + luaFile + ",msg:" + ex.Message); }
        // the bundle was handed over with the panel; it goes with it, and so does what was loaded from it
        if (bundle is Realm.Engine.Bundles.AssetBundle { IsUnloaded: false } owned) owned.Unload(true);
        bundle = null;
        ClearClick();
        if (bindedItems is not null)
            foreach (var (t, names) in bindedItems)
            {
                if (t.IsAlive)
                    foreach (var n in names)
                    {
                        try { t.Set(n, null); }
                        catch (LuaScriptException ex) { LoggerHelper.Warning("unbind " + n + " failed:" + ex.Message); }
                    }
                t.Dispose();
            }
        if (LuaManager.Instance is not null && bindObjs is not null)
            for (var k = 0; k < bindObjs.Count; k++)
                if (bindObjs[k] is { obj: not null } item)
                {
                    item.obj = null;
                    bindObjs[k] = null!;
                }
        if (funcCache is not null)
            foreach (var fn in funcCache.Values) fn?.Dispose();
        funcCache = null;
        bindObjs = null;
        bindedItems = null;
        self?.Dispose();
        self = null;
        hasAwake = false;
    }
}
