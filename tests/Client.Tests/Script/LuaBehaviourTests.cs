/*
 * Runs LuaBehaviour, the component that ties a scene object to a Lua table, in a headless engine
 * with small scripts packed for the purpose. The constructor packs the scripts, starts the engine
 * and puts a LuaManager on a root object; Make then builds a panel with one button and activates
 * it, which loads and binds its script. Tests read the outcome from the bound table or from Lua
 * globals through Eval, and call host.Step where Start or a deferred destruction has to run. The
 * script settings and the manager instance are static, so LuaHost resets them around each test.
 */
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using ScriptHost;
using ScriptKit;

namespace Client.Tests.Script;

[Collection(LuaStateCollection.Name)]
public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// The globals are the tests' instruments: clicks, closes, focused and clickedMsg stay nil
    /// until their handler runs. The second AddClick names the same button and would set clicks to
    /// 1000, so a count of 1 after a click shows that only the first handler was kept.
    /// </summary>
    private const string PanelClass = """
        TestPanel = {}
        TestPanel.__index = TestPanel
        created = 0
        function TestPanel.New() created = created + 1; return setmetatable({}, TestPanel) end
        function TestPanel:Awake(lb)
          self.awakeLb = lb
          self.awakeCount = select('#', self, lb)
          self.lb:AddClick(self.button, function(go) self.clicked = go; clicks = (clicks or 0) + 1 end)
          self.lb:AddClick(self.button, function() clicks = 1000 end)
        end
        function TestPanel:Start() self.started = true end
        function TestPanel:OnClose() closes = (closes or 0) + 1 end
        function TestPanel:Echo(x) return x, self end
        function TestPanel:OnFocus(lb) focused = lb end
        function TestPanel:OnClick() clickedMsg = true end
        return TestPanel
        """;

    private readonly LuaHost lua = new();
    private readonly HeadlessHost host;
    private readonly Engine engine;
    private readonly LuaManager manager;

    public LuaBehaviourTests()
    {
        // Scripts are packed before a panel exists because a component reads its script when it
        // binds. The names carry the lua/ prefix here, while luaFile leaves it out.
        lua.AddPackaged("lua/ui/TestPanel.lua", PanelClass);
        lua.AddPackaged("lua/ui/NilPanel.lua", "NilPanel = { New = function() return nil end }");
        // table.pack keeps the number of arguments in n, so a test can tell one argument from two.
        lua.AddPackaged("lua/ui/Shared.lua", "Shared = { Awake = function(...) sharedArgs = table.pack(...) end }");
        lua.AddPackaged("lua/ui/Number.lua", "Number = 5");
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = lua.Persistent, EchoLogToConsole = false, MakeCurrent = false });
        engine = host.Engine;
        LuaBehaviour.RegisterKind(engine.Components);
        // lua.Start is not called in this class, so Eval gets its state through
        // LuaManager.Instance, which this component has to supply.
        manager = new SceneObject(engine, "root").AddComponent<LuaManager>();
    }

    public void Dispose()
    {
        // The engine goes first: its persistent data lies in the folder that lua deletes, and its
        // panels refer to the Lua state that lua resets.
        host.Dispose();
        lua.Dispose();
    }

    /// <summary>
    /// Binding happens inside the last SetActive call, so the returned component is already bound,
    /// or has already failed, when Make returns. The script's Start has not run by then; that takes
    /// a host.Step.
    /// </summary>
    private (SceneObject panel, LuaBehaviour lb, SceneObject button) Make(string file, bool singleton = false)
    {
        var panel = new SceneObject(engine, "Panel");
        // Held inactive, the component wakes only after its fields are filled; on an active object
        // it would wake with luaFile still unset.
        panel.SetActive(false);
        var button = new SceneObject(engine, "Button");
        button.Transform.SetParent(panel.Transform, false);
        var lb = panel.AddComponent<LuaBehaviour>();
        lb.luaFile = file;
        lb.singleton = singleton;
        // The name becomes the key under which the script's table holds the object. TestPanel
        // reads it as self.button in Awake, so the list must be in place before activation.
        lb.bindObjs = new List<BindItem> { new BindItem { name = "button", obj = button } };
        panel.SetActive(true);
        return (panel, lb, button);
    }

    /// <summary>
    /// expr becomes a whole function body, so it has to contain its own return.
    /// </summary>
    private T? Eval<T>(string expr) => lua.Eval<T>(expr);

    [Fact]
    public void Binds_calls_lifecycle_methods_and_receives_clicks()
    {
        var (panel, lb, button) = Make("ui/TestPanel.lua");
        Assert.True(lb.IsBound);
        using var self = lb.GetSelf()!;
        Assert.Same(panel, self.Get("gameObject"));
        Assert.Same(panel.Transform, self.Get("transform"));
        Assert.Same(lb, self.Get("lb"));
        Assert.Same(button, self.Get("button"));
        // Awake ran during Make, but Start waits for the first step of the engine.
        host.Step();
        Assert.Equal(true, self.Get("started"));

        // the second AddClick on the same object was refused
        button.GetComponent<LuaClickListener>()!.Click();
        Assert.Same(button, self.Get("clicked"));
        Assert.Equal(1L, Eval<long>("return clicks"));

        // CallMethod puts the table in front as self, so Echo gets x = 7 and returns 7 and the
        // table. The second result is a new handle on that table, which the caller has to dispose.
        var r = lb.CallMethod("Echo", 7L)!;
        Assert.Equal(7L, r[0]);
        (r[1] as LuaRef)?.Dispose();
    }

    [Fact]
    public void Awake_of_an_instance_gets_instance_and_component_of_a_singleton_only_the_component()
    {
        var (_, lb, _) = Make("ui/TestPanel.lua");
        using var self = lb.GetSelf()!;
        Assert.Same(lb, self.Get("awakeLb"));
        // Shared.Awake takes bare varargs, so it would record a leading self if one were passed. A
        // count of 1 whose only entry is the component shows that a singleton is called without
        // its table.
        var (_, shared, _) = Make("ui/Shared.lua", singleton: true);
        Assert.True(shared.IsBound);
        Assert.Equal(1L, Eval<long>("return sharedArgs.n"));
        Assert.Same(shared, Eval<object>("return sharedArgs[1]"));
    }

    /// <summary>
    /// The cases stop the binding at different points: New returning nil, no global named after the
    /// file, a global that is a number, a file name without its extension, and no file name. The
    /// fourth names a script that is packed, so it is the missing .lua alone that refuses it.
    /// </summary>
    [Theory]
    [InlineData("ui/NilPanel.lua", false, "new class failed:ui/NilPanel.lua")]
    [InlineData("ui/Missing.lua", true, "get class failed:ui/Missing.lua")]
    [InlineData("ui/Number.lua", true, "not a table:ui/Number.lua")]
    [InlineData("ui/TestPanel", false, "luaFile has no class name:ui/TestPanel")]
    [InlineData("", false, "luaFile is empty")]
    public void A_failed_binding_is_logged_and_leaves_the_component_unbound(string file, bool singleton, string logged)
    {
        // The chunk returns a table but sets no global called Missing, and the binding still
        // fails: the class is looked up by name, and the chunk's return value does not stand in
        // for it.
        lua.AddPackaged("lua/ui/Missing.lua", "return {}");
        // Opened before Make, because the message is logged during activation and a capture hears
        // only lines echoed while it is open.
        using var log = new LogCapture();
        var (_, lb, _) = Make(file, singleton);
        Assert.False(lb.IsBound);
        Assert.Null(lb.CallMethod("Start"));
        Assert.Contains(logged, log.Text);
    }

    [Fact]
    public void ClearClick_unwires_the_listeners_so_the_object_can_be_wired_again()
    {
        var (_, lb, button) = Make("ui/TestPanel.lua");
        // The listener component stays on the button, so it can still be clicked, but it no longer
        // calls the handler wired in Awake. That is why clicks is still nil afterwards.
        lb.ClearClick();
        button.GetComponent<LuaClickListener>()!.Click();
        Assert.True(Eval<bool>("return clicks == nil"));
        // A second AddClick on a wired object is refused, as the first test shows; this one is
        // accepted only because ClearClick freed the button.
        lb.AddClick(button, (LuaFunctionRef)Eval<object>("return function() clicks = 42 end")!, null);
        button.GetComponent<LuaClickListener>()!.Click();
        Assert.Equal(42L, Eval<long>("return clicks"));
    }

    [Fact]
    public void Destruction_closes_unbinds_and_releases_every_reference()
    {
        // A singleton's table is a global that outlives its panel, so the entries put in by the
        // binding can be looked for after the destruction.
        var (panel, lb, _) = Make("ui/Shared.lua", singleton: true);
        engine.Destroy(panel);
        // Destroy is deferred, and the step carries it out before the table is read.
        host.Step();
        Assert.True(Eval<bool>("return Shared.gameObject == nil and Shared.transform == nil and Shared.lb == nil and Shared.button == nil"));
        Assert.Null(lb.GetSelf());
    }

    [Fact]
    public void A_thousand_create_destroy_cycles_leak_no_reference()
    {
        var binder = manager.Binder!;
        // One full cycle comes before the baseline, so that whatever is made once, such as the
        // loaded class, is already counted. It also sets closes to 1.
        Make("ui/TestPanel.lua").panel.Destroy();
        host.Step();
        manager.LuaGC();
        var registry = binder.CountRegistryReferences();
        var refs = binder.LiveReferences;
        var objects = binder.LiveObjects;
        for (var i = 0; i < 1000; i++)
        {
            var (panel, _, button) = Make("ui/TestPanel.lua");
            button.GetComponent<LuaClickListener>()!.Click();
            // DestroyImmediate closes the panel within the loop, so no step is needed between
            // rounds.
            engine.DestroyImmediate(panel);
        }
        // Lua runs an object's finalizer in one collection and frees the object in a later one,
        // hence two passes.
        manager.LuaGC();
        manager.LuaGC();
        // One close from the warm-up cycle and 1000 from the loop.
        Assert.Equal(1001L, Eval<long>("return closes"));
        Assert.Equal(registry, binder.CountRegistryReferences());
        Assert.Equal(refs, binder.LiveReferences);
        // The slack is a constant 2, while a leak of one object per cycle would add about 1000.
        Assert.True(binder.LiveObjects <= objects + 2, $"live objects {binder.LiveObjects} > {objects}");
    }

    [Fact]
    public void The_host_on_the_root_drives_the_beats_with_the_engine()
    {
        manager.DoString("frames = 0; UpdateBeat:Add(function(dt) frames = frames + 1; lastDt = dt end)");
        // Three steps of 0.1 seconds must call the beat three times, each with the step's length
        // as dt.
        host.Step(3, 0.1);
        Assert.Equal(3L, Eval<long>("return frames"));
        Assert.Equal(0.1, Eval<double>("return lastDt"), 4);
    }

    [Fact]
    public void Scene_helpers_reach_objects_components_and_stored_preferences()
    {
        var (panel, lb, button) = Make("ui/TestPanel.lua");
        var label = new SceneObject(engine, "Label");
        label.Transform.SetParent(button.Transform, false);
        // U.Child takes a path or an index counted from 0, and either an object or its transform.
        // GetInParent is evaluated before GetOrCreate puts a LuaBehaviour on the button, so at
        // that moment only the panel has one to be found.
        manager.DoString("function Probe(panel, button) local U = ScriptHost.LuaUtil; return U.Child(panel, 'Button/Label'), U.Peer(button.transform, 'Button'), U.Child(panel.transform, 0), U.GetInParent(button, 'LuaBehaviour'), U.GetOrCreate(button, ScriptHost.LuaHelper.GetType('ScriptKit.LuaBehaviour')), U.CheckNull(nil) end");
        using var probe = manager.GetFunction("Probe")!;
        var r = probe.Call(panel, button)!;
        Assert.Same(label, r[0]);
        Assert.Same(button, r[1]);
        Assert.Same(button, r[2]);
        Assert.Same(lb, r[3]);
        Assert.IsType<LuaBehaviour>(r[4]);
        Assert.Same(r[4], button.GetComponent<LuaBehaviour>());
        Assert.Equal(true, r[5]);
        using var clear = (LuaFunctionRef)Eval<object>("return ScriptHost.LuaUtil.ClearChild")!;
        // The child is gone only after the next step, so the check has to follow host.Step.
        clear.Invoke(button);
        host.Step();
        Assert.True(label.IsDestroyed);
        // The name must be registered before Guide runs. Its two GetClickListener calls must then
        // yield the same component, not one each.
        engine.Components.Register<LuaClickListener>("GuideClickListener");
        manager.DoString("function Guide(go) local H = ScriptHost.LuaHelper; local c = H.GetClickListener(go); H.GameObjectSendMessage(go, 'OnFocus', nil, true); return c, H.GetClickListener(go) end");
        using var guide = manager.GetFunction("Guide")!;
        var g = guide.Call(panel)!;
        Assert.IsType<LuaClickListener>(g[0]);
        Assert.Same(g[0], g[1]);
        Assert.Same(lb, Eval<object>("return focused"));
        manager.DoString("ScriptHost.LuaUtil.SetInt('volume', 7)");
        // The script stores the value under volume, and it is found under test_volume: the helper
        // puts a prefix before the key.
        Assert.Equal(7, engine.Preferences.GetInt("test_volume"));
    }

    [Fact]
    public void Messages_self_clicks_and_child_components_reach_the_script()
    {
        // New already gives the object an item table with an entry of its own, so the test can see
        // whether binding a child under that name fills the table or replaces it.
        lua.AddPackaged("lua/ui/Item.lua", "Item = {} Item.__index = Item function Item.New() local o = setmetatable({ item = { existing = true } }, Item); lastItem = o; return o end return Item");
        var (panel, lb, button) = Make("ui/TestPanel.lua");
        panel.SendMessage("OnFocus");
        panel.SendMessage("OnClick");
        Assert.Same(lb, Eval<object>("return focused"));
        Assert.True(Eval<bool>("return clickedMsg"));

        var audio = new List<object?>();
        // The dispatcher is static, so the listener would outlive this test; the id is kept to
        // remove it at the end.
        var audioId = EventDispatcher.AddEventListener("play.btn.click.audio", a => audio.Add(a![0]));
        var other = new SceneObject(engine, "Other");
        lb.AddSpecialDesc(button, "ding");
        manager.DoString("function SelfClicked(t, go) selfClicks = (selfClicks or 0) + 1; lastT = t end");
        // Takes away the handlers wired in Awake, so that only SelfClicked answers the button. The
        // description set just before survives the call, as the ding heard below shows.
        lb.ClearClick();
        lb.AddSelfClick(button, manager.GetFunction("SelfClicked")!, (LuaTableRef)Eval<object>("return { tag = 'ctx' }")!);
        lb.AddSelfClick(other, manager.GetFunction("SelfClicked")!, null);
        button.GetComponent<LuaClickListener>()!.Click();
        other.GetComponent<LuaClickListener>()!.Click();
        // An object without a description still raises the event, with an empty string.
        Assert.Equal(new object?[] { "ding", "" }, audio);
        Assert.Equal(2L, Eval<long>("return selfClicks"));
        EventDispatcher.RemoveEventListener("play.btn.click.audio", audioId);

        // a child with its own script fills the table already standing under its name
        var parent = new SceneObject(engine, "Parent");
        parent.SetActive(false);
        var childObj = new SceneObject(engine, "Child");
        childObj.Transform.SetParent(parent.Transform, false);
        var child = childObj.AddComponent<LuaBehaviour>();
        // The child has no luaFile and makes no table of its own; its entries go into the one the
        // parent's script holds under item.
        child.instantiate = false;
        child.bindObjs = new List<BindItem> { new BindItem { name = "label", obj = other } };
        var plb = parent.AddComponent<LuaBehaviour>();
        plb.luaFile = "ui/Item.lua";
        // The item refers to the child's component, not its scene object, and that leads the
        // binding into the child's own list.
        plb.bindObjs = new List<BindItem> { new BindItem { name = "item", obj = child } };
        parent.SetActive(true);
        Assert.True(Eval<bool>("return lastItem.item.existing and lastItem.item.label ~= nil and lastItem.item.lb ~= nil and lastItem.item.gameObject.name == 'Child'"));
        // Destruction takes back only what the binding put in: existing was set by the script and
        // must remain, while label and lb must go. The global lastItem keeps the table reachable
        // for the check.
        engine.DestroyImmediate(parent);
        Assert.True(Eval<bool>("return lastItem.item.existing and lastItem.item.label == nil and lastItem.item.lb == nil and lastItem.lb == nil"));
    }

    [Fact]
    public void A_templates_bind_list_reaches_each_copys_script_with_references_into_that_copy()
    {
        // Awake copies what it finds in self, so the values in bags prove that the whole list was
        // bound before Awake ran.
        lua.AddPackaged("lua/ui/BagPanel.lua", """
            BagPanel = {} BagPanel.__index = BagPanel
            bags = {}
            function BagPanel.New() return setmetatable({}, BagPanel) end
            function BagPanel:Awake()
              bags[#bags + 1] = { title = self.title.name, icons = #self.icons, first = self.icons[1].name,
                                  deep = self.deep.name, sub = self.sub, self = self }
            end
            return BagPanel
            """);
        // References are paths from the template's root, even within a nested component: the list
        // on Sub says Sub/Deep, not Deep.
        var template = Realm.Engine.Templates.Template.Parse("bag", """
            { "name": "Bag",
              "components": [ { "type": "LuaBehaviour", "fields": { "luaFile": "ui/BagPanel.lua", "bindObjs": [
                { "name": "title", "obj": { "ref": "Title" } },
                { "name": "icons", "objArr": [ { "ref": "Icons/A" }, { "ref": "Icons/B" } ] },
                { "name": "sub", "obj": { "ref": "Sub", "component": "LuaSubItem" } } ] } } ],
              "children": [
                { "name": "Title" },
                { "name": "Icons", "children": [ { "name": "A" }, { "name": "B" } ] },
                { "name": "Sub", "components": [ { "type": "LuaSubItem", "fields": { "bindObjs": [ { "name": "deep", "obj": { "ref": "Sub/Deep" } } ] } } ],
                  "children": [ { "name": "Deep" } ] } ] }
            """);

        var one = engine.Instantiate(template);
        var two = engine.Instantiate(template);

        // the sub-item's own list is flattened into the panel's table; the item itself is not bound
        Assert.True(Eval<bool>("return #bags == 2 and bags[1].title == 'Title' and bags[1].icons == 2 and bags[1].first == 'A' and bags[1].deep == 'Deep' and bags[1].sub == nil"));
        // Checks identity and not just names, since both copies have a child called Title and a
        // reference into the wrong copy would read the same in Lua.
        foreach (var copy in new[] { one, two })
        {
            var self = copy.GetComponent<LuaBehaviour>()!.tb!;
            Assert.Same(copy.Transform.Find("Title")!.SceneObject, self.Get("title"));
            Assert.Same(copy.Transform.Find("Sub/Deep")!.SceneObject, self.Get("deep"));
        }
        // scripts may take the list and hand it back
        Assert.True(Eval<bool>("local lb = bags[1].self.lb; local l = lb.bindObjs; lb.bindObjs = nil; local cleared = lb.bindObjs == nil; lb.bindObjs = l; return cleared and lb.bindObjs ~= nil"));
        // the copy of a live panel carries the list too
        var three = engine.Instantiate(one);
        Assert.Same(three.Transform.Find("Title")!.SceneObject, three.GetComponent<LuaBehaviour>()!.tb!.Get("title"));
    }

    [Fact]
    public void The_bundle_handed_to_a_panel_gives_its_templates_and_goes_with_the_panel()
    {
        var (panel, lb, _) = Make("ui/TestPanel.lua");
        Assert.Null(lb.GetGameObject("Row"));
        // The .name entry gives the bundle the name under which the engine lists it, which the
        // last assertion looks up.
        var bundle = Realm.Engine.Bundles.AssetBundle.LoadFromMemory(engine, Realm.Engine.Bundles.BundleFile.Write([
            (".name", "meta", System.Text.Encoding.UTF8.GetBytes("prefab/rows.ab")),
            ("Row", Realm.Engine.Bundles.BundleEntryType.Template, System.Text.Encoding.UTF8.GetBytes("""{ "name": "Row" }""")),
            ("notes", Realm.Engine.Bundles.BundleEntryType.Text, System.Text.Encoding.UTF8.GetBytes("words")),
        ]))!;
        // From here the panel owns the bundle and unloads it when destroyed. GetGameObject returns
        // null without a bundle, and also for an entry that is not a template, such as notes.
        lb.OnInit(bundle, "data");
        Assert.Equal("Row", lb.GetGameObject("Row")!.Root.Name);
        Assert.Null(lb.GetGameObject("notes"));
        engine.DestroyImmediate(panel);
        Assert.True(bundle.IsUnloaded);
        Assert.False(engine.LoadedBundles.ContainsKey("prefab/rows.ab"));
    }
}
