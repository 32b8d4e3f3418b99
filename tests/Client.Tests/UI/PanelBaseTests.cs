/*
 * Covers the building blocks of panels: tab callbacks, the shared-instance factor, sub-panel
 * scaling, window items, the tip root, message boxes and the hiding of the window stack. Tests
 * build scene objects in a fresh order, act on them, and step the host where a tween or a
 * destruction needs frames to finish. Several replace hooks on ClientRuntime.Current.Ui or fill
 * the static MessageBoxList, and Restore resets those.
 */
using System.Numerics;
using Realm.Engine.Scene;
using tq.ui;
using tq.ui.ctrl;

namespace Client.Tests.UI;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class PanelBaseTests : EngineTest
{
    /// <summary>
    /// The hooks and the box list are static state that other tests would otherwise inherit. A test
    /// that replaces a further hook needs it put back here as well.
    /// </summary>
    protected override void Restore()
    {
        ClientRuntime.Current.Ui.LoadTemplate = (bundle, name, parent) => tq.res.AssetLoader2.Instance.LoadUI(bundle, name, tq.res.AssetTypes.Template, parent);
        ClientRuntime.Current.Ui.MakeTipRoot = () => null;
        MessageBoxList.Reset();
        ClientRuntime.Current.Ui.EnableTouch = () => { };
    }

    private sealed class RecordingTab : SubTabHandle
    {
        public readonly List<string> Log = new();
        public override void onShow() => Log.Add("onShow");
        public override void onHide() => Log.Add("onHide");
        public override void updateData(object? data) => Log.Add("updateData");
        public override void initData(object? data) => Log.Add("initData(" + (data ?? "none") + ")");
    }

    public static TheoryData<string[], string[]> TabSequences => new()
    {
        // what the dialog does to the tab, what the tab hears
        { ["init", "first", "show", "close", "show"], ["initData(none)", "onShow", "onHide", "onShow"] },
        { ["init", "show", "first"], ["onShow", "initData(none)"] },
        { ["init", "close"], ["onHide"] },
    };

    /// <summary>
    /// Each call maps to at most one callback: OnInit stores the view silently, OnFirstShow gives
    /// initData with no data, OnTabShow gives onShow and OnClose gives onHide. The last row shows
    /// that OnClose calls onHide even when the tab was never shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(TabSequences))]
    public void A_tab_hears_its_dialog_in_order(string[] steps, string[] heard)
    {
        var tab = new RecordingTab();
        var view = new SceneObject(f.Engine, "tab");
        foreach (var s in steps)
        {
            switch (s)
            {
                case "init": tab.OnInit(view); break;
                case "first": tab.OnFirstShow(view); break;
                case "show": tab.OnTabShow(view); break;
                case "close": tab.OnClose(view); break;
            }
        }
        Assert.Equal(heard, tab.Log);
        Assert.Same(view, tab.view);
    }

    private sealed class Counted
    {
        public static int made;
        public Counted()
        {
            // Many threads may construct at once if the factor fails, so the count must be atomic;
            // the yield after it widens the window in which a second thread could slip in.
            Interlocked.Increment(ref made);
            Thread.Yield();
        }
    }

    private sealed class Single : UIFactor<Counted>;

    [Fact]
    public void The_factor_makes_one_instance_under_concurrent_first_use()
    {
        // An instance left from earlier use would make the count 0, so it is dropped before the
        // threads start.
        Single.ResetInstance();
        Counted.made = 0;
        const int threads = 16;
        using var start = new Barrier(threads);
        var seen = new Counted[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // The barrier releases the threads only when all 16 have arrived, so their first reads
            // of Instance collide as closely as possible.
            start.SignalAndWait();
            seen[i] = Single.Instance;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Equal(1, Counted.made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    private sealed class Sub(SceneObject panel) : UISubBase(panel, panel.Transform)
    {
        public int finished, removed;
        public override void Finished() => finished++;
        public override void Remove() => removed++;
    }

    [Fact]
    public void A_sub_panel_grows_in_a_third_of_a_second_and_shrinks_away_inactive()
    {
        var panel = new SceneObject(f.Engine, "sub");
        panel.SetActive(false);
        var sub = new Sub(panel);

        sub.Show();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        f.Host.Step(3, 0.05);                                     // half-way: eased out, so past half size
        // Three frames are 0.15 s, or 0.45 of a third of a second. Linear growth would give a
        // scale of 0.45, below this range, so the check also tells the eased curve from a straight
        // one.
        Assert.InRange(panel.Transform.LocalScale.X, 0.6f, 0.8f);
        // Seven frames in all make 0.35 s, just past the third of a second, so the tween has ended
        // and finished has been called once.
        f.Host.Step(4, 0.05);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(1, sub.finished);
        Assert.True(panel.ActiveSelf);

        sub.Hide();
        f.Host.Step(7, 0.05);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        Assert.False(panel.ActiveSelf);
        // Finished is called at the end of shrinking as well as of growing, so an override cannot
        // take it to mean that the panel is open.
        Assert.Equal(2, sub.finished);

        sub.Show();                                                // a second opening reuses its tween
        f.Host.Step(7, 0.05);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Single(panel.GetComponents<TweenScale>());

        sub.Destroy();
        f.Host.Step(1);                                            // destruction completes at the frame's end
        Assert.Equal(1, sub.removed);
        Assert.True(panel.IsDestroyed);
        // Both calls must return quietly although the panel is already destroyed.
        sub.Show();                                                // nothing left to show
        sub.Hide();
    }

    /// <summary>
    /// Input past the end is held at 1, so a frame that overshoots the duration cannot scale a
    /// panel beyond its full size.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.70710677f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void The_ease_out_curve(float t, float eased) => Assert.Equal(eased, TweenScale.EaseOut(t), 5);

    public static TheoryData<string?, bool, string, string?> Items => new()
    {
        // parent path, parent object given, child, bundle asked (none: no load)
        { null, true, "BagItem", "prefab/bagitem" },
        { "/UIRoot/panel", false, "Cell", "prefab/cell" },
        { "/UIRoot/missing", false, "Cell", null },
        { null, false, "Cell", null },
        { "/UIRoot/panel", false, "", null },
    };

    /// <summary>
    /// The given parent object is used when there is one, otherwise the path is looked up in the
    /// scene. The bundle's name comes from the child's in lower case, so "BagItem" asks for
    /// "prefab/bagitem" plus the suffix. With no parent found or an empty child name the result is
    /// null, and the loader is not called.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void A_window_item_is_made_under_its_parent_at_the_origin(string? path, bool giveParent, string child, string? bundle)
    {
        var root = new SceneObject(f.Engine, "UIRoot");
        var panel = new SceneObject(f.Engine, "panel");
        panel.Transform.SetParent(root.Transform);
        var asked = new List<string>();
        ClientRuntime.Current.Ui.LoadTemplate = (b, name, parent) =>
        {
            asked.Add(b);
            var o = new SceneObject(f.Engine, name);
            o.Transform.SetParent(parent);
            // The stub leaves the item off the origin and at double size on purpose, so the later
            // asserts pass only if addObjItem resets both.
            o.Transform.LocalPosition = new Vector3(5, 5, 5);
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            return o;
        };
        var win = new LuaUIBase("bag", "");
        var item = win.addObjItem(path, child, giveParent ? panel : null);
        if (bundle is null)
        {
            Assert.Null(item);
            Assert.Empty(asked);
            return;
        }
        Assert.Equal(bundle + tq.res.BundleNames.Suffix, asked.Single());
        Assert.Same(panel.Transform, item!.Transform.Parent);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
    }

    [Fact]
    public void The_tip_root_is_the_scenes_own_else_one_made_once()
    {
        int made = 0;
        ClientRuntime.Current.Ui.MakeTipRoot = () =>
        {
            made++;
            return new SceneObject(f.Engine, "TipRoot");
        };
        var win = new LuaUIBase("tips", "");
        var first = win.instantiateRoot();
        // A different window gets the same root, so the made one is shared between windows and not
        // kept per window.
        Assert.Same(first, new LuaUIBase("other", "").instantiateRoot());
        Assert.Equal(1, made);
        Assert.Same(first, win.rootBoxTips);

        // The scene's own root is added only after one has been made, which shows that
        // Root(Clone)/SubCamer/plan is looked for on each call and wins over the made one.
        var root = new SceneObject(f.Engine, "Root(Clone)");
        var cam = new SceneObject(f.Engine, "SubCamer");
        cam.Transform.SetParent(root.Transform);
        var plan = new SceneObject(f.Engine, "plan");
        plan.Transform.SetParent(cam.Transform);
        Assert.Same(plan, win.instantiateRoot());
    }

    [Fact]
    public void Cancelling_a_box_answers_then_removes_it()
    {
        var heard = new List<string>();
        ClientRuntime.Current.Ui.EnableTouch = () => heard.Add("touch");
        var box = new SceneObject(f.Engine, "box");
        var data = box.AddComponent<MessageBoxData>();
        data.msgCancelEvent = () => heard.Add("cancel");
        data.cancelMessageMuti = v => heard.Add("count " + v);
        MessageBoxList.singleton.addArrayList(box);

        // The order is part of the contract: touch comes back first, then the plain cancel
        // callback, then the counted one with 888. The box leaves the list and is destroyed, which
        // needs the step below to complete.
        data.OnCancelClick();
        f.Host.Step(1);
        Assert.Equal(["touch", "cancel", "count 888"], heard);
        Assert.True(box.IsDestroyed);
        Assert.Empty(MessageBoxList.singleton.getArrayList());
    }

    [Fact]
    public void The_box_list_removes_nothing_when_empty_and_clears_last_first()
    {
        var stray = new SceneObject(f.Engine, "stray");
        // The list is empty, so the object passed in is not a member and must survive the frame.
        MessageBoxList.singleton.DelArrayList(stray);
        f.Host.Step(1);
        Assert.False(stray.IsDestroyed);

        var boxes = Enumerable.Range(0, 3).Select(i => new SceneObject(f.Engine, "b" + i)).ToList();
        boxes.ForEach(MessageBoxList.singleton.addArrayList);
        MessageBoxList.singleton.ClearArrayList();
        f.Host.Step(1);
        Assert.All(boxes, b => Assert.True(b.IsDestroyed));
        Assert.Empty(MessageBoxList.singleton.msgBoxList);
    }

    [Fact]
    public void Hide_all_keeps_the_indicator_and_happens_once()
    {
        var stack = UILayer.Instance;
        SceneObject Open(string name)
        {
            var panel = new SceneObject(f.Engine, name);
            var win = new LuaUIBase(name, "");
            win.SetNowPanel(panel);
            // The window goes straight onto the stack, past the usual opening path, so only the
            // panel, its name and its layer matter here.
            stack.uiStack.Add(new UILayer.UIItem { ui = new LuaUICtrl(name) { luaWin = win }, layer = ShowDialogData.LayerType.NORMAL });
            return panel;
        }
        var bag = Open("Bag");
        var indicator = Open("Indicator");
        var mainPanel = new SceneObject(f.Engine, "Main");
        var main = new LuaUIBase("Main", "");
        main.SetNowPanel(mainPanel);
        stack.main = main;
        // The main panel starts inactive so that its being active after HideAll is the work of
        // that call.
        mainPanel.SetActive(false);

        stack.HideAll();
        Assert.False(bag.ActiveSelf);
        Assert.True(indicator.ActiveSelf);
        Assert.True(mainPanel.ActiveSelf);

        // Switching the bag on by hand makes a second HideAll visible: if it did its work again,
        // the bag would go off.
        bag.SetActive(true);
        stack.HideAll();                                           // already hidden: nothing happens
        Assert.True(bag.ActiveSelf);

        // The bag goes back to the hidden state, so that its return can only come from ShowAll.
        bag.SetActive(false);
        // The cast passes a null array as the argument list itself, which ShowAll has to accept.
        stack.ShowAll((object?[]?)null);
        Assert.True(bag.ActiveSelf);
        Assert.False(stack.hideAll);
    }
}
