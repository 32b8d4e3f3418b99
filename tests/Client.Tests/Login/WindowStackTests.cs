/*
 * Tests UILayer's dialog stack: where a dialog is placed, what reopening or a shared name does,
 * when the main view returns and how a refusal ends. Further tests cover the names of script
 * controllers and windows and the forwarding of dialog requests to the scripts. Ctrl records the
 * calls the stack makes on it, and Window supplies a UI object with a panel where visibility
 * matters. UILayer.Instance and the dispatcher are shared static state, so statics are reset
 * before and after each test.
 */
using tq.ui;
using tq.ui.ctrl;
using LayerType = tq.ui.ctrl.ShowDialogData.LayerType;

namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class WindowStackTests : IDisposable
{
    /// <summary>
    /// Stands in for a dialog controller; Calls keeps the order of the calls the tests assert on.
    /// With refuse set, Show throws as a controller does whose level limit is not met.
    /// </summary>
    private sealed class Ctrl(string name, UIBase? window = null, bool refuse = false) : IUIController
    {
        public readonly List<string> Calls = new();
        private Action<IUIController>? hide;
        public UIBase? win => window;
        public void Initial() { }

        public void Show(ShowDialogData? data)
        {
            // Recorded before the throw, so a refused dialog still lists its Show.
            Calls.Add("Show");
            if (refuse) throw new LevelLimitException();
        }

        public void Hide()
        {
            Calls.Add("Hide");
            // Reports back through the callback set in OnHideCallback; this is how a test that
            // calls Hide directly still gets the stack updated.
            hide?.Invoke(this);
        }

        public void Cloaking(bool on) { }
        public string? GetDilogName() => name;
        public bool isFullscreen => false;
        public Action<IUIController>? OnHideCallback { set => hide = value; }
        public int sortOrder { get; set; }
        public void ChangeDate(ShowDialogData data) => Calls.Add("ChangeDate");
        public bool CheckOpenDialog(ShowDialogData data) => true;
        public bool CheckPoint_ModifyData(object? data) => false;
        public bool CheckPoint() => false;
    }

    private sealed class Window : UIBase
    {
        public override void OnShow() { }
        public override void OnDelteUI() { }
    }

    /// <summary>
    /// The GUID gives each test instance its own data directory. This initialiser runs before the
    /// constructor body, so the engine is already current when the statics are reset.
    /// </summary>
    private readonly Realm.Engine.Hosting.HeadlessHost host = new(new Realm.Engine.EngineOptions { EchoLogToConsole = false, MakeCurrent = true,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-stack-" + Guid.NewGuid().ToString("N")) });

    public WindowStackTests() => LoginFixture.ResetStatics();

    /// <summary>
    /// Statics are reset while the host still exists; the current engine is cleared last so that no
    /// later test finds a disposed one.
    /// </summary>
    public void Dispose()
    {
        LoginFixture.ResetStatics();
        host.Dispose();
        Realm.Engine.Engine.SetCurrent(null);
    }

    /// <summary>
    /// Any letter other than L, N, P and O gives TOPMOST; the rows below use T for it.
    /// </summary>
    private static LayerType Layer(char c) => c switch
    {
        'L' => LayerType.LOWEST, 'N' => LayerType.NORMAL, 'P' => LayerType.POPUP, 'O' => LayerType.OVERLAY, _ => LayerType.TOPMOST,
    };

    /// <summary>Opens dialogs of the given layers in order; the stack bottom first, each as layer letter and order.</summary>
    [Theory]
    [InlineData("N", "N100")]
    [InlineData("NN", "N100 N101")]
    [InlineData("NNTT", "T1000 T1001 N100 N101")]
    [InlineData("TN", "N100 T1000")]
    [InlineData("LN", "L0 N1")]
    [InlineData("LLN", "L0 L1 N2")]
    [InlineData("NL", "L0 N100")]
    [InlineData("NP", "P0 N100")]
    [InlineData("NO", "O0 N100")]
    [InlineData("NPN", "P0 N100 N101")]
    [InlineData("PN", "P0 N1")]
    [InlineData("TTN", "N100 T1000 T1001")]
    public void Dialogs_are_placed_by_layer(string opened, string expected)
    {
        // The expected text follows list position, which need not be ascending order: NNTT lists
        // T1000 T1001 ahead of N100 N101. What is already open also decides the number: a normal
        // dialog gets 100 on an empty stack (NL gives L0 N100) but 1 above a lowest one at 0 (LN
        // gives L0 N1).
        var stack = UILayer.Instance;
        int i = 0;
        // The names d0, d1 and so on differ, so the rule that hides older dialogs of the same name
        // does not interfere.
        foreach (var c in opened) stack.ShowDialog(new Ctrl("d" + i++), new ShowDialogData(Layer(c)));
        // One letter is enough because the five layer names used here start with different
        // letters.
        var got = string.Join(' ', stack.uiStack.Select(e => e.layer.ToString()[0] + e.order.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, got);
        // The order kept in the stack entry must also have been handed to the controller.
        Assert.All(stack.uiStack, e => Assert.Equal(e.order, e.ui.sortOrder));
    }

    [Fact]
    public void Reopening_the_top_dialog_only_changes_its_data()
    {
        var stack = UILayer.Instance;
        var a = new Ctrl("a");
        stack.ShowDialog(a, new ShowDialogData());
        stack.ShowDialog(a, new ShowDialogData());
        // Three requests leave two recorded calls: the second becomes ChangeDate, and the third,
        // with null data, does not touch the controller.
        stack.ShowDialog(a, null);
        Assert.Equal(["Show", "ChangeDate"], a.Calls);
        Assert.Single(stack.uiStack);
    }

    [Fact]
    public void Opening_a_dialog_hides_older_ones_of_the_same_name()
    {
        var stack = UILayer.Instance;
        var old1 = new Ctrl("bag");
        var other = new Ctrl("shop");
        var old2 = new Ctrl("bag");
        stack.ShowDialog(old1, new ShowDialogData());
        stack.ShowDialog(other, new ShowDialogData());
        // The rule already applies here: old2 hides old1, and fresh later hides old2. A single
        // Hide on each shows that a dialog once removed is not hidden again.
        stack.ShowDialog(old2, new ShowDialogData());
        var fresh = new Ctrl("bag");
        stack.ShowDialog(fresh, new ShowDialogData());
        Assert.Equal(["Show", "Hide"], old1.Calls);
        Assert.Equal(["Show", "Hide"], old2.Calls);
        Assert.Equal(["Show"], other.Calls);
        Assert.Equal([other, fresh], stack.uiStack.Select(e => e.ui));
        Assert.Same(fresh, stack.prevUI);
    }

    [Fact]
    public void The_main_view_comes_back_only_when_no_open_dialog_still_hides_it()
    {
        using var heard = new Heard("SET_MAIN_SHOWORHIDE");
        var stack = UILayer.Instance;
        var mainWin = new Window();
        // The main view's visibility is read from its panel, so it needs one before the stack can
        // switch it off.
        mainWin.SetNowPanel(new Realm.Engine.Scene.SceneObject(host.Engine, "main"));
        stack.main = mainWin;
        Ctrl Open(string name)
        {
            // The same data object goes to the window and to ShowDialog, so both carry hideMain.
            var w = new Window { showData = new ShowDialogData { hideMain = true } };
            w.SetNowPanel(new Realm.Engine.Scene.SceneObject(host.Engine, name));
            var c = new Ctrl(name, w);
            stack.ShowDialog(c, w.showData);
            return c;
        }
        var a = Open("a");
        var b = Open("b");
        Assert.False(mainWin.NowUIPanel!.ActiveSelf);
        Assert.True(stack.isShow("a"));
        a.Hide();
        // b is still open and also hides the main view, so closing a must not bring it back.
        Assert.False(mainWin.NowUIPanel.ActiveSelf);
        Assert.Same(b, stack.prevUI);
        b.Hide();
        Assert.True(mainWin.NowUIPanel.ActiveSelf);
        Assert.Null(stack.prevUI);
        Assert.False(stack.isShow("b"));
        Assert.Equal(true, heard.Of("SET_MAIN_SHOWORHIDE")[^1][0]);
        // The main view is found under a fixed name although it was assigned to the stack and not
        // opened as a dialog.
        Assert.Same(mainWin, stack.GetDialogByName("UIMainView"));
    }

    [Fact]
    public void A_refusing_controller_is_hidden_without_becoming_the_last_opened()
    {
        var stack = UILayer.Instance;
        var ok = new Ctrl("ok");
        stack.ShowDialog(ok, new ShowDialogData());
        var no = new Ctrl("no", refuse: true);
        // The exception has to be handled inside ShowDialog; if it escaped, the test would end
        // here. The stack answers it with Hide and drops the entry.
        stack.ShowDialog(no, new ShowDialogData());
        Assert.Equal(["Show", "Hide"], no.Calls);
        Assert.NotSame(no, stack.prevUI);
        Assert.DoesNotContain(stack.uiStack, e => ReferenceEquals(e.ui, no));
    }

    /// <summary>
    /// With a dot, the first part becomes a capitalised folder and the second keeps its case:
    /// shop.buy gives Shop/buyCtrl. Without one, the name itself is capitalised: login gives
    /// LoginCtrl.
    /// </summary>
    [Theory]
    [InlineData("shop.buy", "ctrl/Shop/buyCtrl")]
    [InlineData("bag.main", "ctrl/Bag/mainCtrl")]
    [InlineData("login", "ctrl/LoginCtrl")]
    public void Hide_requests_find_script_controllers_by_path(string name, string key) =>
        Assert.Equal(key, tq.game.UIController.LuaCtrlKey(name));

    /// <summary>
    /// The full name only gains the suffix Ctrl. The class name is the part behind the dot, except
    /// that a dot in first position does not split, so .main keeps it.
    /// </summary>
    [Theory]
    [InlineData("shop.main", "shop.mainCtrl", "mainCtrl")]
    [InlineData(".main", ".mainCtrl", ".mainCtrl")]
    public void Script_controllers_take_their_names(string name, string ctrlName, string cls)
    {
        var c = new LuaUICtrl(name);
        Assert.Equal(ctrlName, c.uiCtrlName);
        Assert.Equal(cls, c.uiCtrlCls);
    }

    [Fact]
    public void Dialog_requests_reach_the_scripts_at_the_next_pump()
    {
        // Touching the instance creates the controller, so that it is there to receive the
        // requests dispatched below.
        _ = tq.game.UIController.Instance;
        using var heard = new Heard(tq.game.UIController.CS_SAY_LUA_SHOW_UI);
        EventDispatcher.DispatchEvent("ui.show.dialog", ["LoginUI", new ShowDialogData("acc") { layer = LayerType.TOPMOST }]);
        EventDispatcher.DispatchEvent("ui.show.dialog.sub", ["Empty", new ShowDialogData()]);
        // Both requests wait in a queue until OnUpdate, which then delivers them in the order they
        // were made.
        Assert.Empty(heard.Events);
        EventDispatcher.OnUpdate();
        Assert.Equal(["LoginUI", "acc"], heard.Of(tq.game.UIController.CS_SAY_LUA_SHOW_UI)[0]);
        // The sub-dialog request arrives under the same event; data built without an argument
        // reaches the scripts as null.
        Assert.Equal(["Empty", null], heard.Of(tq.game.UIController.CS_SAY_LUA_SHOW_UI)[1]);
    }

    [Fact]
    public void Window_names_and_hiding()
    {
        var w = new LuaUIBase("bag", "");
        Assert.Equal("bag", w.getPanelName());
        Assert.Equal("BagPanel", new LuaUIBase("bag", "BagPanel").getPanelName());
        int hidden = 0;
        w.OnHideCallback = () => hidden++;
        Assert.True(w.Hide());
        Assert.Equal(0, hidden); // no panel: nothing happens
        var panel = new Realm.Engine.Scene.SceneObject(host.Engine, "p");
        w.SetNowPanel(panel);
        // IsCloseDel decides what Hide does with the panel: false keeps it for reuse, true lets go
        // of it. The callback runs in both cases, hence the count of 2 at the end.
        w.IsCloseDel = false;
        w.Hide();
        Assert.Equal(1, hidden);
        Assert.Same(panel, w.GetNowPanel());
        w.IsCloseDel = true;
        w.Hide();
        Assert.Null(w.GetNowPanel());
        Assert.Equal(2, hidden);
    }
}
