/*
 * Starts a real Lua state in each test and checks exported client members from script code against
 * the C# state behind them. The constructor registers the exports, installs a driven clock and
 * resets the static timer managers; a test then starts its own LuaHost, runs script text in it and
 * reads the outcome from Lua globals or C# statics. Time-based tests advance the clock first and
 * tick the managers after, since handlers run from the ticks. Registrations, timers, the event bus
 * and the downloader outlive a single test, so the tests and Dispose put back the shared state
 * they touch.
 */
using System.Runtime.CompilerServices;
using Client.Tests.Core;
using ScriptHost;
using tq.util;

namespace Client.Tests.Script;

/// <summary>
/// The scripts' view of the client, checked from a real Lua state: every promised member resolves through the
/// tables and metatables the binding installs, and the binding's extensions behave as the scripts use them.
/// </summary>
[Collection(LuaStateCollection.Name)]
public sealed class ScriptInterfaceTests : IDisposable
{
    private readonly DrivenClock clock = new();

    // Looks a member up the way an index does, without calling it: raw class fields (functions, constants,
    // callback constructors), then the member tables behind the class's and an instance's __index.
    private const string Probe = """
        local function member_tables(v)
          local mt = debug.getmetatable(v)
          local r = {}
          if mt and type(mt.__index) == "function" then
            for i = 1, 16 do
              local n, t = debug.getupvalue(mt.__index, i)
              if n == nil then break end
              if n == "methods" or n == "getters" then r[#r + 1] = t end
            end
          end
          return r, mt
        end
        function __unreachable(path, obj, names)
          local c = _G
          for part in string.gmatch(path, "[^%.]+") do
            if type(c) ~= "table" then return "no class table" end
            c = rawget(c, part)
          end
          if type(c) ~= "table" then return "no class table" end
          local ct = member_tables(c)
          local ot, omt = {}, nil
          if obj ~= nil then ot, omt = member_tables(obj) end
          local missing = {}
          for _, name in ipairs(names) do
            local found = rawget(c, name) ~= nil or (omt ~= nil and rawget(omt, name) ~= nil)
            for _, t in ipairs(ct) do found = found or t[name] ~= nil end
            for _, t in ipairs(ot) do found = found or t[name] ~= nil end
            if not found then missing[#missing + 1] = name end
          end
          return table.concat(missing, ", ")
        end
        """;

    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so this runs before each
    /// case. The managers are static: without the resets, timers left by an earlier test could fire
    /// during this one and change its counts.
    /// </summary>
    public ScriptInterfaceTests()
    {
        // Called again for each case in the same process, so the Register methods have to bear
        // being repeated.
        ClientExports();
        clock.Install();
        TimerManager.Reset();
        TimerManager2.Reset();
        TimeCtrl.DisposeClass();
    }

    private static void ClientExports()
    {
        tq.ui.UiExports.Register();
        // global:: starts the lookup at the root, so a Common namespace nearer to this one cannot
        // capture the name.
        global::Common.NetExports.Register();
        CoreExports.Register();
        tq.ConfigExports.Register();
        tq.startup.StartupExports.Register();
        tq.game.GameExports.Register();
        tq.res.AssetExports.Register();
        tq.res.UpdateExports.Register();
    }

    /// <summary>
    /// Runs after a failed test too. The managers are emptied before the system clocks return, so
    /// no timer set on driven time is left to be measured against real time. The downloader is
    /// dropped because one theory changes a flag on its shared instance.
    /// </summary>
    public void Dispose()
    {
        TimerManager.Reset();
        TimerManager2.Reset();
        TimeCtrl.DisposeClass();
        tq.res.SilentDownloadMgr.Dispose();
        CoreClock.UseSystemClocks();
    }

    /// <summary>
    /// Gathers the gaps of all classes before asserting, so a single run lists everything that is
    /// missing instead of stopping at the first class.
    /// </summary>
    [Fact]
    public void Every_promised_member_resolves_from_Lua()
    {
        using var h = new LuaHost(packContent: false);
        var m = h.Start();
        // Defines the global __unreachable, so it has to run before the loop calls it. The probe
        // finds member tables by the upvalue names "methods" and "getters" among the first 16
        // upvalues of an __index function; renaming those locals in the binding would make members
        // reachable only through them look missing here.
        m.DoString(Probe);
        var failures = new List<string>();
        foreach (var (full, names) in ScriptInterfaceTable.Members)
        {
            // A class without a registration leaves type null, and the probe then gets nil for the
            // object and searches the class table alone. The same happens for enums and abstract
            // types; reflection counts static classes as abstract, and GetUninitializedObject
            // refuses those.
            var type = ScriptExports.Find(full)?.Type;
            // a blank instance only carries its type to the metatable; no member is called on it
            object? blank = type is null || type.IsAbstract || type.IsEnum ? null : RuntimeHelpers.GetUninitializedObject(type);
            // The path is walked from _G one part at a time, so "tq.util.TimerManager" reads tq,
            // then util, then TimerManager with rawget. A break on the way answers "no class
            // table"; otherwise the missing names come back joined by commas, and an empty string
            // means that all were found.
            var gaps = m.InvokeFunction<string>("__unreachable", full, blank, names.Cast<object?>().ToArray());
            if (!string.IsNullOrEmpty(gaps)) failures.Add(full + ": " + gaps);
        }
        foreach (var (module, name) in ScriptInterfaceTable.Callbacks)
        {
            // A callback with an empty module is a Lua global and is looked up by its bare name.
            var path = module.Length == 0 ? name : module + "." + name;
            if (!h.Eval<bool>("return type(" + path + ") == 'function'")) failures.Add("callback " + path);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Holds the boundary between exported and pending classes: a class with promised members must
    /// be present, and whatever else is absent must be named in LaterSubsystems.
    /// </summary>
    [Fact]
    public void The_module_tree_misses_only_classes_of_the_later_subsystems()
    {
        using var h = new LuaHost(packContent: false);
        h.Start();
        var missing = ScriptInterface.Missing();
        Assert.DoesNotContain("tq.res.AssetLoader2", missing);
        foreach (var full in ScriptInterfaceTable.Members.Keys) Assert.DoesNotContain(full, missing);
        // The comparison goes one way. With A and B listed, a missing A passes and a missing C
        // fails, while a listed class that has since been exported does not fail the test.
        Assert.Empty(missing.Except(LaterSubsystems, StringComparer.Ordinal));
    }

    // the tree's classes that the scene, actor, control, skill, camera, effect, audio and interface work exports
    private static readonly string[] LaterSubsystems =
    [
        "CameraCtrl", "PhotographCapture", "CreateRoleNodes", "ItemMenuData", "UILongPress", "GridAndLoop", "EffectsManager",
        "SceneHeadUICanvas", "SceneDropItemTween", "AddItemEffectItemUI", "PropertyTipMoveTween", "SceneHurtTextItemTween",
        "AddSkillEffectItemTween", "SystemNoticTween", "CircleMoveTween", "AudioConstant", "UGUITypewriter", "ParticleDepth", "IOSUtil",
        "AvatarManager", "RoleSpinWithMouse", "CommonPlayerModelData", "CommonPlayerModelData2", "ScreenEffectCtrl", "EventListener",
        "CenterOnChild", "NewCenterOnChild", "FontTestWidth", "ContentImmediate", "EmptyClickClose", "RefLayoutElement", "TextLayoutElement",
        "EmojiField", "ExpTipMoveTween", "SpotEffectItem", "ShenBingItemTween", "RoleSelectMapLight", "iOSNotificationMessage",
        "SharePicTools", "PlayerModelData", "PlayerModelData2", "tq.util.GalleryUtil", "tq.game.GameScene", "tq.game.PlayerController",
        "tq.game.AStarPathFinder", "tq.game.CDManager", "tq.game.GameScene.CameraEffectType", "tq.game.ai.PlayerAIData",
        "tq.game.ai.PlayerAIType", "tq.game.ai.WalkAIData", "tq.game.model.WalkStep", "tq.scene.view.RenderPlayer", "tq.scene.view.Role",
        "tq.scene.view.Player", "tq.scene.view.Npc", "tq.scene.view.Pet", "tq.scene.view.Boss", "tq.scene.model.RoleData",
        "tq.scene.model.RiderData", "tq.scene.ctrl.ModelNodeCtrl", "tq.manager.SceneFxManager", "tq.view.GameNodeLoader", "Camrig.Orbitrail",
        "uiext.ClickListener", "uiext.GuideClickListener", "com.vantel.ar.ARUtility", "User.UIDropdown", "User.UIGrid", "User.UICube", "User.UILoop", "User.UIToggle",
        "User.CharSelector", "User.UserLoopLayout", "User.UIList", "User.CharSelector.SelectEvent",
    ];

    /// <summary>
    /// Plays one frame. The clock moves before the ticks so that a timer falling due within these
    /// milliseconds fires in this frame and not the next. TimeCtrl is not ticked here; the
    /// count-down test does that itself.
    /// </summary>
    private void Frame(double ms)
    {
        clock.Advance(ms);
        TimerManager.Tick();
        TimerManager2.Tick();
    }

    [Fact]
    public void A_plain_Lua_function_is_a_timer_handler_on_the_driven_clock()
    {
        using var h = new LuaHost(packContent: false);
        var m = h.Start();
        Frame(0); // the first tick starts the tick clocks
        // The id and the function every are globals because a later chunk deletes the timers by
        // them; locals would end with this chunk.
        m.DoString("""
            fired, fired2 = 0, 0
            id = tq.util.TimerManager.AddTimer(0, 10, function() fired = fired + 1 end)
            function every() fired2 = fired2 + 1 end
            tq.util.TimerManager2.AddTimer(0, 10, every)
            """);
        Assert.IsType<long>(m.GetObject("id"));
        // Both timers fire in this 1 ms frame and again in the frame that ends at 11 ms, which
        // gives the counts 1 and 2.
        Frame(1);
        Assert.Equal(1L, m.GetObject("fired"));
        Assert.Equal(1L, m.GetObject("fired2"));
        Frame(10);
        Assert.Equal(2L, m.GetObject("fired"));
        Assert.Equal(2L, m.GetObject("fired2"));

        // the same function passed again is the same handler: the handler-keyed timer goes
        m.DoString("tq.util.TimerManager.DelTimer(id); tq.util.TimerManager2.DelTimer(every)");
        // Two more frames of 10 ms would each raise the counts if a timer were still alive, so a
        // steady 2 shows that both deletions took hold.
        Frame(10);
        Frame(10);
        Assert.Equal(2L, m.GetObject("fired"));
        Assert.Equal(2L, m.GetObject("fired2"));
    }

    [Fact]
    public void A_plain_Lua_function_is_a_count_down_handler_and_a_wrapped_one_works_alike()
    {
        using var h = new LuaHost(packContent: false);
        var m = h.Start();
        m.DoString("""
            done = {}
            local tc = tq.util.TimeCtrl.Instance
            tc:SetCountDownMs(5, function(tid) done[#done + 1] = "plain" end)
            tc:SetCountDownMs(5, tq.util.TimeCtrl.CompleteHandler(function(tid) done[#done + 1] = "wrapped" end))
            """);
        // Three steps reach 15 ms, well past the 5 ms count-downs. The extra ticks show that each
        // handler runs once and is not called again.
        for (var k = 0; k < 3; k++)
        {
            clock.Advance(5);
            TimeCtrl.Tick();
        }
        Assert.Equal(2L, h.Eval<long>("return #done"));
        // Either order is accepted, since both count-downs end at the same moment. With the length
        // already known to be 2, this leaves exactly one entry of each kind.
        Assert.True(h.Eval<bool>("return (done[1] == 'plain' or done[2] == 'plain') and (done[1] == 'wrapped' or done[2] == 'wrapped')"));
    }

    [Fact]
    public void Static_properties_read_and_write_as_values()
    {
        using var h = new LuaHost(packContent: false);
        h.Start();
        // These are process-wide settings, so they are saved before the try and restored in
        // finally even when an assertion fails.
        var saved = tq.AppConfig.useSDK;
        var savedChannel = tq.AppConfig.channelId;
        try
        {
            tq.AppConfig.useSDK = true;
            tq.AppConfig.channelId = "c7";
            // The type is checked first because a function or userdata in place of the value would
            // also count as true in a Lua condition.
            Assert.Equal("boolean", h.Eval<string>("return type(tq.AppConfig.useSDK)"));
            Assert.True(h.Eval<bool>("return tq.AppConfig.useSDK"));
            Assert.Equal("c7", h.Eval<string>("return tq.AppConfig.channelId"));
            // Now the other direction: both values differ from those C# set above, so a write that
            // Lua kept to itself would be caught.
            h.M.DoString("tq.AppConfig.useSDK = false; tq.AppConfig.channelId = 'c8'");
            Assert.False(tq.AppConfig.useSDK);
            Assert.Equal("c8", tq.AppConfig.channelId);
            // constants are plain numbers of the class table; a read-only value refuses a write
            Assert.Equal(10L, h.Eval<long>("return tq.util.LayerUtil.LayerNpc"));
            Assert.Equal(tq.res.AssetLoader2.LOAD_MANIFEST_READY, h.Eval<string>("return tq.res.AssetLoader2.LOAD_MANIFEST_READY"));
            var ex = Assert.Throws<LuaScriptException>(() => h.M.DoString("tq.res.AssetLoader2.LOAD_MANIFEST_READY = 'x'"));
            Assert.Contains("LOAD_MANIFEST_READY", ex.Message);
        }
        finally
        {
            tq.AppConfig.useSDK = saved;
            tq.AppConfig.channelId = savedChannel;
        }
    }

    [Fact]
    public void Bus_members_take_plain_functions_trailing_values_and_a_self_table()
    {
        using var h = new LuaHost(packContent: false);
        var m = h.Start();
        // Clears the static bus of listeners from elsewhere. The dispose in finally runs before h
        // is disposed, so this test's listeners go while their Lua state still exists.
        global::EventDispatcher.Dispose();
        try
        {
            m.DoString("""
                sum = 0
                id = EventDispatcher.AddEventListener("script.sum", function(args) sum = sum + args[1] + (args[2] or 0) end)
                EventDispatcher.DispatchEvent("script.sum", 2, 3)
                EventDispatcher.DispatchEvent("script.sum", {4, 5})
                owner = { n = 0 }
                EventDispatcher.AddEventListener("script.owned", EventDispatcher.EventBack(function(self, args) self.n = self.n + args[1] end, owner))
                EventDispatcher.DispatchEventMainThread("script.owned", 7)
                queued = owner.n
                EventDispatcher.OnUpdate()
                """);
            // Trailing values 2 and 3 and the single table {4, 5} both reach the listener as
            // args[1] and args[2], so the sum is 5 + 9 = 14.
            Assert.Equal(14L, m.GetObject("sum"));
            // DispatchEventMainThread only queues: owner.n is still 0 right after it and becomes 7
            // once OnUpdate has run the listener with owner as self.
            Assert.Equal(0L, m.GetObject("queued"));
            Assert.Equal(7L, m.GetObject("owner.n"));
            Assert.True(h.Eval<bool>("return EventDispatcher.HasEventListener('script.sum', id)"));
            // A listener still attached would bring the sum to 114.
            m.DoString("EventDispatcher.RemoveEventListener('script.sum', id); EventDispatcher.DispatchEvent('script.sum', 100)");
            Assert.False(h.Eval<bool>("return EventDispatcher.HasEventListener('script.sum', id)"));
            Assert.Equal(14L, m.GetObject("sum"));
        }
        finally { global::EventDispatcher.Dispose(); }
    }

    [Theory]
    [InlineData("m:OnStartNormalDownload()", true)]
    [InlineData("m:OnStartNormalDownload({false})", false)]
    [InlineData("m:OnStartNormalDownload(false)", false)]
    [InlineData("m:OnStartNormalDownload({true})", true)]
    public void The_downloader_stage_entry_is_callable_from_Lua(string call, bool expected)
    {
        using var h = new LuaHost(packContent: false);
        h.Start();
        var mgr = tq.res.SilentDownloadMgr.Instance;
        // Starts from the opposite of the expected value, so a call that does nothing fails in all
        // four rows. No argument counts as true, and a bare boolean works like one inside a table.
        mgr.canStartDownloadNormal = !expected;
        h.M.DoString("local m = tq.res.SilentDownloadMgr.Instance; " + call);
        Assert.Equal(expected, mgr.canStartDownloadNormal);
    }

    [Fact]
    public void Members_with_extra_results_answer_them_as_Lua_values()
    {
        using var h = new LuaHost(packContent: false);
        var m = h.Start();
        m.DoString("""
            local packed = CommonLib.zlib.ZlibUtil.Compress("hello hello hello")
            unpacked = CommonLib.zlib.ZlibUtil.Decompress(packed)
            joined = StringTools.AppendString("a", 1, "b")
            """);
        Assert.Equal("hello hello hello", m.GetObject("unpacked"));
        // The number joins as "1" and not "1.0", so it has to be treated as an integer on its way
        // through.
        Assert.Equal("a1b", m.GetObject("joined"));
    }
}
