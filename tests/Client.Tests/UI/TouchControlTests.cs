/*
 * Checks how UILayer runs the touch joystick: its colours while moved and idle, and requests made
 * before the control exists. Attach builds the control by hand and gives it to the stack, keys
 * stand in for a finger, and frames of a set length move the clock so that no real time is waited
 * for. Each test works on the static UILayer.Instance and sets the flags it depends on first.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.ui;
using tq.ui.ext;

namespace Client.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which the static UILayer and ClientRuntime
/// need.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class TouchControlTests : EngineTest
{
    /// <summary>A touch control as its template builds it: a canvas with the "MoveJoystick" area and its knob.</summary>
    private TouchJoystick Attach(UILayer stack)
    {
        var canvas = Ui.CreateCanvas(f.Engine, "TouchControl", 0.5f);
        var area = Ui.CreateElement(canvas.RectTransform, "MoveJoystick", new Vector2(-450, -200), new Vector2(200, 200));
        var knob = Ui.CreateElement(area, "Knob", Vector2.Zero, new Vector2(90, 90));
        var joystick = area.SceneObject.AddComponent<TouchJoystick>();
        joystick.area = area.SceneObject.AddComponent<Image>();
        joystick.touch = knob.SceneObject.AddComponent<Image>();
        // The stack gets the canvas's object, with the joystick two levels down already holding
        // both its images.
        stack.AttachTouch(canvas.SceneObject);
        return joystick;
    }

    /// <summary>
    /// Rounding in the running sum can add one step of 0.1 s, so the cases stay at least 0.2 s away
    /// from the five-second limit: 4.8 may become 4.9, still before it.
    /// </summary>
    private void Seconds(double s)
    {
        for (double t = 0; t < s; t += 0.1) f.Frame(0.1);
    }

    public static TheoryData<double, bool, bool> Fades => new()
    {
        // seconds after the move ends, moved again at 2 s -> faded
        { 4.8, false, false },
        { 5.3, false, true },
        { 5.3, true, false },      // the joystick is in use again when the timer fires: it stays bright
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void The_joystick_brightens_while_moved_and_fades_five_seconds_after(double after, bool movedAgain, bool faded)
    {
        var stack = UILayer.Instance;
        stack.showTounch = true;
        var joystick = Attach(stack);
        f.Engine.Input.SetKey(Realm.Engine.Input.Key.Right, true);
        f.Frame();
        f.Frame();
        Assert.True(stack.isTouchJoyStick);
        Assert.Equal(UILayer.AreaColor, joystick.areaColor);
        // A held key counts as a full push: the knob sits a whole radius to the right.
        Assert.Equal(new Vector2(joystick.radius, 0), joystick.touch!.RectTransform.AnchoredPosition);
        f.Engine.Input.SetKey(Realm.Engine.Input.Key.Right, false);
        f.Frame();
        Assert.False(stack.isTouchJoyStick);
        if (movedAgain)
        {
            // The key is not released again, so the remaining 3.3 s of the 5.3 pass with the
            // joystick held.
            Seconds(2);
            f.Engine.Input.SetKey(Realm.Engine.Input.Key.Right, true);
            f.Frame();
            Seconds(after - 2);
        }
        else Seconds(after);

        Assert.Equal(faded ? UILayer.FadedAreaColor : UILayer.AreaColor, joystick.areaColor);
        Assert.Equal(faded ? UILayer.FadedTouchColor : UILayer.TouchColor, joystick.touchColor);
    }

    [Fact]
    public void Requests_before_the_control_exists_start_one_load_and_its_visibility_is_applied_once_it_comes()
    {
        var stack = UILayer.Instance;
        var shown = new List<bool>();
        var saved = ClientRuntime.Current.Ui.TouchShowRequest;
        // The hook belongs to the shared runtime, so the finally block puts it back even when an
        // assertion fails.
        ClientRuntime.Current.Ui.TouchShowRequest = shown.Add;
        try
        {
            stack.loadTounch = true;   // a load under way
            EventDispatcher.DispatchEvent("SHOW_HIDE_YAOGAN", [false]);
            Assert.False(stack.showTounch);
            Attach(stack);
            Assert.False(UILayer.TouchCtrl!.ActiveSelf);
            Assert.Same(tq.util.SceneUtil.NoDestroy, UILayer.TouchCtrl.Transform.Parent?.SceneObject);
            stack.IsLogin = false;
            stack.UpdateTouchShow();
            Assert.True(UILayer.TouchCtrl.ActiveSelf);
            // A single entry: the hide request made before the control came passed no false to the
            // hook.
            Assert.Equal([true], shown);

            var heard = new List<string>();
            var id = EventDispatcher.AddEventListener("CHANGE_SCENE_ALL_READY", _ => heard.Add("ready"));
            // The listener is called within this dispatch, as no OnUpdate runs before the check.
            EventDispatcher.DispatchEvent("scene.all.ready.first", null);
            EventDispatcher.RemoveEventListener("CHANGE_SCENE_ALL_READY", id);
            Assert.Equal(["ready"], heard);

            EventDispatcher.DispatchEvent("gm.cmd.resetjoystick", [1.5f]);
            Assert.Equal(1.5f, stack.joyStick!.Transform.LocalScale.X);
        }
        finally { ClientRuntime.Current.Ui.TouchShowRequest = saved; }
    }
}
