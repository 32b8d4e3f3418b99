using KeraLua;
using Realm.Engine.Scene;
using ScriptHost.Modules;
using tq.util;

namespace ScriptHost;

/// <summary>
/// Owns the client's single Lua state: creates it with its modules, binds the exported classes, drives the
/// per-frame beats, and is the one route by which the client runs script files and calls named Lua functions.
/// Main thread only.
/// </summary>
public sealed partial class LuaManager : Component, IDisposable
{
    /// <summary>The host, set when it is created; after <see cref="Close"/> it still names the closed host.</summary>
    public static LuaManager? Instance { get; private set; }

    private KeraLua.Lua? lua;
    private LuaBinder? binder;
    public LuaLoader? loader { get; private set; }
    public LuaLooper? loop { get; private set; }
    private Dictionary<string, bool>? requiredFiles;
    private readonly List<string> openedModules = new();

    /// <summary>The state for callers that drive it directly; null after <see cref="Close"/>.</summary>
    public KeraLua.Lua? luaState => lua;

    /// <summary>The binding runtime of the state; null after <see cref="Close"/>.</summary>
    public LuaBinder? Binder => binder;

    /// <summary>
    /// True while a script runs: some script is on the state's stack (a button's callback, a listener, a beat) and has
    /// called into the client, which is where the client asks. The state must not be closed under it.
    /// </summary>
    public bool InScript
    {
        get
        {
            if (lua is not { } l) return false;
            var frame = new KeraLua.LuaDebug();
            return l.GetStack(0, ref frame) != 0;
        }
    }

    /// <summary>The module open functions in the order they ran.</summary>
    public IReadOnlyList<string> OpenedModules => openedModules;

    /// <summary>The stack height once the modules were opened and the stack emptied (0).</summary>
    public int StackTopAfterModules { get; private set; } = -1;

    /// <summary>Creates the host: loader first, then the state, modules, bindings, support scripts and beats.</summary>
    public static LuaManager Create()
    {
        var m = new LuaManager();
        m.Init(attached: false);
        return m;
    }

    /// <summary>Added to the persistent root: creation runs at once, and the beats follow the engine's frames.</summary>
    protected override void Awake() => Init(attached: true);

    /// <summary>Back to a clean slate for the next boot: the host, the messenger's handlers and the helpers' caches.</summary>
    public static void ResetAll()
    {
        ResetInstance();
        LuaMessenger.Cleanup();
        LuaHelper.ResetNotch();
        LuaInstanceHelper.Reset();
        GameLuaInterface.Reset();
        LuaUtil.luaPaths.Clear();
        LuaUtil.Prefs = new MemoryPrefs();
    }

    /// <summary>Forgets the host (restart and tests); closes it first when it is still open.</summary>
    [StaticReset("ScriptHost.LuaManager.ResetInstance")]
    public static void ResetInstance()
    {
        Instance?.Close();
        Instance = null;
    }

    /// <summary>The engine of the object the host sits on; null for a host made with <see cref="Create"/>.</summary>
    public Realm.Engine.Engine? HostEngine { get; private set; }

    private void Init(bool attached)
    {
        Instance = this;
        if (attached) HostEngine = Engine;
        if (attached) ScriptFiles.AdoptEngineFolders(Engine.Paths.PackagePath);
        loader = new LuaLoader();
        lua = new KeraLua.Lua(openLibs: true);
        binder = new LuaBinder(lua);
        LuaModules.OpenAll(binder, openedModules);
        lua.SetTop(0);
        StackTopAfterModules = lua.GetTop();
        ScriptHostExports.Register();
        EngineExports.Register();
        binder.InstallAll();
        ScriptExports.Added += OnExportAdded;
        HookLoader();
        StartRuntime();
        loop = new LuaLooper(this);
        loop.Start();
        if (attached)
        {
            if (LuaUtil.Prefs is MemoryPrefs) LuaUtil.Prefs = new EnginePrefs(Engine.Preferences);
            var c = SceneObject.AddComponent<LuaLooperComponent>();
            c.Looper = loop;
            loop.attachedTo.Add(c);
        }
    }

    private void OnExportAdded(object entry)
    {
        if (binder is null) return;
        if (entry is ScriptClass c) binder.Install(c);
        else if (entry is ScriptCallback cb) binder.Install(cb);
    }

    private const string LoaderChunk = """
        local searcher, loadchunk, checkpath = ...
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = searcher
        package.path = ""
        package.cpath = ""
        package.loadlib = nil
        local rawload = load
        load = function(chunk, name, mode, env)
          if env ~= nil then return rawload(chunk, name, "t", env) end
          return rawload(chunk, name, "t")
        end
        loadfile = function(name) return loadchunk(name) end
        dofile = function(name)
          local f, err = loadchunk(name)
          if not f then error(err, 2) end
          return f()
        end
        local rawopen, rawlines, rawremove, rawrename, rawinput, rawoutput = io.open, io.lines, os.remove, os.rename, io.input, io.output
        io.open = function(path, mode) return rawopen(checkpath(path), mode) end
        io.lines = function(path, ...)
          if path == nil then return rawlines() end
          return rawlines(checkpath(path), ...)
        end
        io.input = function(f) if type(f) == "string" then f = checkpath(f) end return rawinput(f) end
        io.output = function(f) if type(f) == "string" then f = checkpath(f) end return rawoutput(f) end
        os.remove = function(path) return rawremove(checkpath(path)) end
        os.rename = function(a, b) return rawrename(checkpath(a), checkpath(b)) end
        io.popen = nil
        os.execute = nil
        local log, pack, concat, tostring = ScriptHost.LuaUtil.Log, table.pack, table.concat, tostring
        print = function(...)
          local t = pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          log(concat(t, "\t", 1, t.n))
        end
        """;

    // scripts load code only through the loader: no file or native searchers, no binary chunks, no loadlib;
    // files they name stay inside the client's folders, and they run no commands; print goes to the client's log
    private void HookLoader()
    {
        var l = lua!;
        if (l.LoadString(LoaderChunk, "=loader") != LuaStatus.OK) throw new LuaScriptException(l.ToString(-1));
        binder!.PushFunction(Searcher);
        binder.PushFunction(LoadChunk);
        binder.PushFunction(a => a.Push(LuaUtil.CheckedFile(a.Text(1))));
        binder.ProtectedCall(l, 3, 0);
    }

    private int Searcher(LuaArgs a)
    {
        var name = a.Text(1);
        var bytes = loader?.ReadFile(name, out _);
        if (bytes is null) return a.Push("\n\tno script '" + ScriptPaths.ResourceOf(name) + "' on the device");
        var chunk = LuaLoader.ChunkName(name);
        if (a.L.LoadBuffer(bytes, chunk, "t") != LuaStatus.OK)
            throw new LuaScriptException("error loading module '" + name + "' from '" + chunk[1..] + "':\n\t" + a.L.ToString(-1));
        a.L.PushString(chunk[1..]);
        return 2;
    }

    private int LoadChunk(LuaArgs a)
    {
        var name = a.Text(1);
        var bytes = loader?.ReadFile(name, out _);
        if (bytes is null)
        {
            a.L.PushNil();
            a.L.PushString("cannot open " + ScriptPaths.ResourceOf(name));
            return 2;
        }
        if (a.L.LoadBuffer(bytes, LuaLoader.ChunkName(name), "t") != LuaStatus.OK)
        {
            a.L.PushNil();
            a.L.Insert(-2);
            return 2;
        }
        return 1;
    }

    // the runtime's own support scripts (the beat events) come through the loader like any other script
    private void StartRuntime()
    {
        try { Require("system.event"); }
        catch (LuaScriptException ex) { LoggerHelper.Error("lua runtime support scripts failed:" + ex.Message); }
    }

    public void Dispose() => Close();

    /// <summary>Detaches the beats, disposes the state and drops state, loader and looper.</summary>
    public void Close()
    {
        ScriptExports.Added -= OnExportAdded;
        loop?.Detach();
        loop = null;
        var b = binder;
        var l = lua;
        binder = null;
        lua = null;
        loader = null;
        requiredFiles = null;
        b?.Dispose();
        l?.Close();
    }

    /// <summary>Developer hook: names the debugger host for the scripts' debugger client.</summary>
    public void OpenZbsDebugger(string ip)
    {
        if (binder is null) return;
        // the address goes in as a value, never spliced into a chunk
        binder.Push(lua!, ip);
        lua!.SetGlobal("DebugZbsServerIp");
    }
}
