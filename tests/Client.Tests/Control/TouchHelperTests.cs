/*
 * Tests pointer helpers on scene objects of a headless engine. Each test gets its own host, made
 * after the core's reset and released in Dispose. The helpers' handlers and step methods are
 * called directly with chosen times and positions, so no real input or frame loop is needed.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Control;

/// <summary>The held-press signal, closing a panel by a press outside it, and turning a model by drags.</summary>
[Collection(CoreCollection.Name)]
public sealed class TouchHelperTests : IDisposable
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;

    public TouchHelperTests(CoreFixture core)
    {
        core.Reset();
        _host = core.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_held_press_signals_once_after_its_threshold_and_ends_once()
    {
        var now = 10f;
        var l = EventListener.Get(new SceneObject(_host.Engine, "button"));
        l.now = () => now;
        var seen = new List<bool>();
        l.onRepeat = b => seen.Add(b);
        // The press begins at 10 s. At 0.04 s held there is no signal, at 0.06 s there is one, and
        // a further Tick adds none.
        l.OnPointerDown(new PointerEventData());
        now += 0.04f;
        l.Tick();
        Assert.Empty(seen);
        now += 0.02f;
        l.Tick();
        l.Tick();
        Assert.Equal([true], seen);
        // Leaving the button already ends the press, so the release after it must not signal a
        // second end.
        l.OnPointerExit(new PointerEventData());
        l.OnPointerUp(new PointerEventData());
        Assert.Equal([true, false], seen);
        // Asking again for the same object returns the listener already on it, with its handlers
        // kept.
        Assert.Same(l, EventListener.Get(l.SceneObject));
    }

    [Fact]
    public void A_selection_is_told_once_when_it_begins_and_once_when_it_ends()
    {
        var l = EventListener.Get(new SceneObject(_host.Engine, "field"));
        var seen = new List<string>();
        l.onSelect = _ => seen.Add("select");
        l.onDeselect = _ => seen.Add("deselect");
        // The update handler may run repeatedly while the field is selected, so its first call
        // alone counts as the beginning. A deselect ends that and lets the next update count as a
        // new selection.
        var input = _host.Engine.Input;
        ((IUpdateSelectedHandler)l).OnUpdateSelected(input);
        ((IUpdateSelectedHandler)l).OnUpdateSelected(input);
        ((IDeselectHandler)l).OnDeselect();
        ((IDeselectHandler)l).OnDeselect();
        ((IUpdateSelectedHandler)l).OnUpdateSelected(input);
        Assert.Equal(["select", "deselect", "select"], seen);
    }

    [Theory]
    // what is selected, panel's own press under way, disable on close, closed (deactivated), OnClose ran
    [InlineData("outside", false, true, true, true)]
    [InlineData("child", false, true, false, false)]
    [InlineData("panel", false, true, false, false)]
    [InlineData("none", false, true, true, true)]
    [InlineData("outside", true, true, false, false)]
    [InlineData("outside", false, false, false, true)]
    public void A_press_outside_the_panel_closes_it(string selected, bool ownPress, bool disable, bool deactivated, bool closed)
    {
        var panel = new SceneObject(_host.Engine, "panel");
        var child = new SceneObject(_host.Engine, "child");
        // Being below the panel in the hierarchy is what makes a press on the child count as
        // inside.
        child.Transform.SetParent(panel.Transform, false);
        var other = new SceneObject(_host.Engine, "other");
        var c = panel.AddComponent<EmptyClickClose>();
        c.DisableOnClose = disable;
        // A press that began on the panel keeps it open, even when the selection has moved
        // outside.
        c.IsPointerDown = ownPress;
        var ran = false;
        c.OnClose = () => ran = true;
        // Selecting nothing counts as outside. With DisableOnClose off, OnClose still runs but the
        // panel stays active.
        c.Check(selected switch { "outside" => other, "child" => child, "panel" => panel, _ => null });
        Assert.Equal(deactivated, !panel.ActiveSelf);
        Assert.Equal(closed, ran);
    }

    [Fact]
    public void A_drag_of_twenty_pixels_right_turns_the_model_ten_degrees_back()
    {
        var model = new SceneObject(_host.Engine, "model");
        var spin = model.AddComponent<RoleSpinWithMouse>();
        // The first step only sets the starting point at x = 100; the second moves to 120, and 20
        // pixels at half a degree each give -10.
        spin.Step(true, false, true, new Vector2(100, 50));
        spin.Step(false, false, true, new Vector2(120, 50));
        // Recovers the angle from the quaternion's Y and W, which is valid because the model turns
        // about the vertical axis alone.
        var yaw = 2 * MathF.Atan2(model.Transform.LocalRotation.Y, model.Transform.LocalRotation.W) * 180 / MathF.PI;
        Assert.Equal(-10f, yaw, 3);
        // With this flag set, the step that reports the release switches the component off.
        spin.btnup_disable = true;
        spin.Step(false, true, false, new Vector2(120, 50));
        Assert.False(spin.Enabled);
    }
}
