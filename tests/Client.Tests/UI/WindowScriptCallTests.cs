/*
 * Calls client types from Lua and checks both sides of each call. The constructor registers the
 * exports and then starts a script host; each test defines small script functions, calls them
 * through _lua.M and compares what the script returns or leaves in a global with what the C#
 * object holds. Callbacks given by a script are invoked directly from C#, so no input or frames
 * are needed. Tips are seen through the event they raise, collected in Events.
 */
using Client.Tests.Core;
using Client.Tests.Game;
using Client.Tests.Script;
using Realm.Engine.Scene;

namespace Client.Tests.UI;

/// <summary>The window stack's touch control, the message box's tips and the long press's callback as scripts call them.</summary>
[Collection(CoreCollection.Name)]
public sealed class WindowScriptCallTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaHost _lua;

    public WindowScriptCallTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        // The arguments are copied as the event arrives, so the checks read what was sent then,
        // and a null list stays null.
        EventDispatcher.AddEventListener(MessageBox.SHOW_TIPS, a => Events.Add((MessageBox.SHOW_TIPS, a?.ToArray())));
        tq.ui.UiExports.Register();
        tq.ui.UiExtExports.Register();
        tq.ui.InterfaceWidgetExports.Register();
        _lua = new LuaHost(packContent: false);
        _lua.Start();
    }

    public override void Dispose()
    {
        // The script leaves a scene object of this host's engine in the static TouchCtrl, so it is
        // cleared before the script host and the engine's host go.
        tq.ui.UILayer.ResetTouch();
        _lua.Dispose();
        base.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_script_sets_the_touch_control_shows_tips_and_gets_its_long_press_callback_with_the_parameter()
    {
        var joystick = new SceneObject(_host.Engine, "joystick");
        var press = new SceneObject(_host.Engine, "button").AddComponent<UILongPress>();
        _lua.M.DoString("""
            function touch(o) tq.ui.UILayer.TouchCtrl = o; return tq.ui.UILayer.TouchCtrl == o end
            function tips()
              MessageBox.ShowSpecialLableTips("gold", nil, nil, 1, nil, 20)
              MessageBox.ShowItemHasNum("box", "how many", function(n) end, MessageBoxEventMuti(function(n) end), { "a" }, 3, "b")
              return MessageBox.loadingList ~= nil
            end
            function listen(lp) lp:SetEvent(function(go, p) pressed = go.name .. ":" .. p end, "kept") end
            """);
        // True only if the object read back equals, for Lua, the one just set.
        Assert.True(_lua.M.InvokeFunction<bool>("touch", joystick));
        Assert.Same(joystick, tq.ui.UILayer.TouchCtrl);
        Assert.True(_lua.M.InvokeFunction<bool>("tips"));
        // One tip from two calls: ShowItemHasNum raises no SHOW_TIPS event.
        Assert.Equal(["gold"], Events.Where(e => e.Event == MessageBox.SHOW_TIPS).Select(e => e.Args?[0] as string));
        _lua.M.CallFunction("listen", press);
        // Fires the callback as a finished press would, passing on the parameter that SetEvent
        // stored: button and kept join to button:kept.
        press.OnTime!(press.SceneObject, press.parameter);
        Assert.Equal("button:kept", _lua.Eval<string>("return pressed"));
    }

    [Fact]
    public void A_script_makes_dialog_data_with_a_payload_and_a_position_and_moves_it()
    {
        _lua.M.DoString("""
            function dialog(pos) return tq.ui.ctrl.ShowDialogData.New("payload", pos) end
            function move(d, pos) d.pos = pos; return d.pos end
            """);
        var d = _lua.M.InvokeFunction<tq.ui.ctrl.ShowDialogData>("dialog", new System.Numerics.Vector3(1, 2, 3))!;
        Assert.Equal(("payload", new System.Numerics.Vector3(1, 2, 3)), (d.data as string, d.pos));
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), _lua.M.InvokeFunction<object>("move", d, new System.Numerics.Vector3(4, 5, 6)));
        // The script's assignment reached this very object and not a copy.
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), d.pos);
    }

    [Fact]
    public void A_list_takes_a_script_s_table_handlers_and_calls_them_with_the_indices()
    {
        var grid = new SceneObject(_host.Engine, "grid").AddComponent<User.UIGrid>();
        _lua.M.DoString("""
            function hook(l)
              l.OnLuaRendererClick = function(t, i, r) clicked = tostring(t) .. ":" .. i .. ":" .. r end
              l.OnWillDestroyItem = function(item, i, r) kept = item.name .. ":" .. r end
            end
            """);
        _lua.M.CallFunction("hook", grid);
        // The null table arrives as nil, which tostring makes printable, and the indices 2 and 5
        // pass unchanged.
        grid.OnLuaRendererClick!(null, 2, 5);
        grid.OnWillDestroyItem!(new SceneObject(_host.Engine, "item"), 0, 7);
        Assert.Equal(("nil:2:5", "item:7"), (_lua.Eval<string>("return clicked"), _lua.Eval<string>("return kept")));
    }
}
