using Realm.Engine.Scene;
using ScriptHost;
using tq.util;

namespace ScriptKit;

/// <summary>
/// Gives a scene object a Lua class as its behaviour: loads the class's file, takes an instance (or the shared
/// table), fills it with the object, its transform, this component and the bind items, and calls the class's
/// lifecycle methods. Every Lua reference it takes is released when it is destroyed. Main thread only.
/// </summary>
public sealed partial class LuaBehaviour : Behaviour
{
    /// <summary>The script file whose table the component binds.</summary>
    public string luaFile = "";
    /// <summary>The objects bound into the script table by name.</summary>
    public List<BindItem>? bindObjs = new();
    /// <summary>Whether one table serves every object of the script.</summary>
    public bool singleton;
    /// <summary>Whether waking binds the script (off for a template).</summary>
    public bool instantiate = true;
    /// <summary>A transform the scripts keep for their logs.</summary>
    public Transform? LogTf;
    /// <summary>A text the scripts keep for their logs.</summary>
    public string LogStr = "";
    public object? prefabRef;
    public string luaClass = "";
    /// <summary>What runs when the window closes.</summary>
    public Action? closeAct;
    public string data = "";
    public object? bundle;

    private LuaTableRef? self;
    private Dictionary<string, LuaFunctionRef?>? funcCache;
    private List<LuaFunctionRef?> buttons = new();
    private bool hasAwake;
    private Dictionary<LuaTableRef, List<string>>? bindedItems = new();
    private HashSet<int>? clickDict;
    private readonly List<(IClickSource source, Action<SceneObject> handler)> clickWires = new();
    private string _btnDesc = "";
    private SceneObject? _btnGo;

    /// <summary>The bound table (the instance, or the shared table); null while unbound.</summary>
    public LuaTableRef? tb => self;
    /// <summary>The script table bound to the component.</summary>
    public LuaTableRef? GetSelf() => self;
    public bool IsBound => self is not null && hasAwake;

    /// <summary>
    /// Registers the script components with an engine's component registry: their template fields and the messages
    /// the script component answers.
    /// </summary>
    public static void RegisterKind(ComponentRegistry registry)
    {
        registry.Register<LuaBehaviour>("LuaBehaviour", t => t
            .Field("luaFile", c => c.luaFile, (c, v) => c.luaFile = v)
            .Field("singleton", c => c.singleton, (c, v) => c.singleton = v)
            .Field("instantiate", c => c.instantiate, (c, v) => c.instantiate = v)
            .Field("LogStr", c => c.LogStr, (c, v) => c.LogStr = v)
            .RecordListField("bindObjs", c => c.bindObjs, (c, v) => c.bindObjs = v, DescribeBindItem)
            .Method("OnFocus", c => c.CacheCallMethodVoid("OnFocus", c))
            .Method("OnBlur", c => c.CacheCallMethodVoid("OnBlur", c))
            .Method("OnClick", c => c.CallMethodVoid("OnClick")));
        registry.Register<LuaSubItem>("LuaSubItem", t => t
            .Field("luaFile", c => c.luaFile, (c, v) => c.luaFile = v)
            .Field("field", c => c.field, (c, v) => c.field = v)
            .RecordListField("bindObjs", c => c.bindObjs, (c, v) => c.bindObjs = v, DescribeBindItem));
        registry.Register<LuaClickListener>("LuaClickListener", t => t.Method("Click", c => c.Click()));
    }

    /// <summary>A bind item in a template: its name, and the object or the objects of the tree it hands over.</summary>
    private static void DescribeBindItem(RecordType<BindItem> r) => r
        .Field("name", b => b.name, (b, v) => b.name = v ?? "")
        .ObjectField<object>("obj", b => b.obj, (b, v) => b.obj = v)
        .ObjectArrayField<object>("objArr", b => b.objArr, (b, v) => b.objArr = v);

    protected override void Awake()
    {
        if (!hasAwake) OnAwake();
    }

    protected override void Start() => CallMethodVoid("Start");

    protected override void OnDestroy() => Release();

    /// <summary>Names the script file and the objects to bind before the component wakes.</summary>
    public void SetInitInfo(string file, List<BindItem>? items)
    {
        luaFile = file;
        bindObjs = items;
    }

    /// <summary>The creation binding; leaves the component unbound (with a log line) on any failure.</summary>
    public void OnAwake()
    {
        var host = LuaManager.Instance;
        if (!instantiate || host?.Binder is null) return;
        if (string.IsNullOrEmpty(luaFile))
        {
            LoggerHelper.Error("luaFile is empty");
            return;
        }
        var slash = luaFile.LastIndexOf('/');
        var dot = luaFile.LastIndexOf('.');
        if (dot <= slash + 1)
        {
            LoggerHelper.Error("luaFile has no class name:" + luaFile);
            return;
        }
        try { host.PrepareFile(luaFile); }
        catch (LuaScriptException ex)
        {
            LoggerHelper.Error("load lua file failed:" + luaFile + "," + ex.Message);
            return;
        }
        luaClass = luaFile[(slash + 1)..dot];
        if (!TakeSelf(host)) return;
        Write(self!, "transform", Transform);
        Write(self!, "gameObject", SceneObject);
        Write(self!, "lb", this);
        BindItems(self!, bindObjs);
        CallMethodVoid("Awake", this);
        hasAwake = true;
    }

    private bool TakeSelf(LuaManager host)
    {
        object? value;
        if (singleton) value = host.GetObject(luaClass);
        else
        {
            try { value = host.InvokeFunction<object>(luaClass + ".New"); }
            catch (LuaScriptException ex)
            {
                LoggerHelper.Error("new class failed:" + luaFile + "," + ex.Message);
                return false;
            }
            if (value is null)
            {
                LoggerHelper.Error("new class failed:" + luaFile);
                return false;
            }
        }
        if (value is null)
        {
            LoggerHelper.Error("get class failed:" + luaFile);
            return false;
        }
        if (value is not LuaTableRef t)
        {
            (value as LuaRef)?.Dispose();
            LoggerHelper.Error("get class failed, not a table:" + luaFile + "," + value.GetType().Name);
            return false;
        }
        self = t;
        return true;
    }

    private void Write(LuaTableRef t, string name, object? value)
    {
        t.Set(name, value);
        bindedItems ??= new();
        if (!bindedItems.TryGetValue(t, out var names)) bindedItems[t] = names = new List<string>();
        names.Add(name);
    }

    private void BindItems(LuaTableRef t, List<BindItem>? items)
    {
        if (items is null) return;
        foreach (var item in items)
        {
            if (item.obj is not null)
            {
                if (item.obj is LuaSubItem sub) BindItems(t, sub.bindObjs);
                else if (item.obj is LuaBehaviour child)
                {
                    var existing = t.Get(item.name);
                    if (existing is not LuaTableRef subTable)
                    {
                        (existing as LuaRef)?.Dispose();
                        Write(t, item.name, Array.Empty<object?>());
                        subTable = (LuaTableRef)t.Get(item.name)!;
                    }
                    bindedItems ??= new();
                    if (!bindedItems.ContainsKey(subTable)) bindedItems[subTable] = new List<string>();
                    child.bindAsSubItem(subTable);
                }
                else Write(t, item.name, item.obj);
            }
            else if (item.objArr is not null) Write(t, item.name, item.objArr);
        }
    }

    /// <summary>Binds this component's items, then its transform, object and itself, into a table of its parent's script.</summary>
    public void bindAsSubItem(LuaTableRef table)
    {
        // a handle of our own: the parent releases its handle when it goes, and ours must still clear our names
        var t = table.Duplicate();
        bindedItems ??= new();
        bindedItems[t] = new List<string>();
        BindItems(t, bindObjs);
        Write(t, "transform", Transform);
        Write(t, "gameObject", SceneObject);
        Write(t, "lb", this);
    }
}
