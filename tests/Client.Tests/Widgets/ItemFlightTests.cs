/*
 * Runs two animated components frame by frame and checks where they stand at given moments. The
 * item flight is started by SetAddEffectItem with two callbacks and then followed on a clock the
 * test keeps itself. The button effect is driven by calling its pointer handlers directly and
 * letting enough frames pass for the scale to settle.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The gained item's flight: in while fading in, a wait, then on while shrinking.</summary>
public sealed class ItemFlightTests
{
    [Fact]
    public void The_item_arrives_waits_and_flies_on_with_its_callbacks_on_time()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<AddItemEffectItemUI>("AddItemEffectItemUI", _ => { });
        var rt = bed.Element("Item", Vector2.Zero, new Vector2(80, 80));
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var fx = rt.SceneObject.AddComponent<AddItemEffectItemUI>();
        double t = 0, started = -1, ended = -1;
        fx.SetAddEffectItem(() => started = t, () => ended = t);
        // The start state is set within the call, before a frame has run: 230 below its place and
        // fully transparent, so the item can't flash up at its old position.
        Assert.Equal((new Vector2(0, -230), 0f), (rt.AnchoredPosition, group.Alpha));
        // The 120 frames are two seconds, more than the 1.6 the flight needs, and keep the loop
        // finite if the end callback never comes. The clock moves on after the step, so a callback
        // notes the time at which its frame began.
        for (int i = 0; i < 120 && ended < 0; i++)
        {
            bed.Step(1, 1.0 / 60);
            t += 1.0 / 60;
        }
        Assert.Equal(0.6, started, 1);
        // Flight in 0.6, wait 0.3 and flight on 0.7 make 1.6 seconds; one decimal leaves room for
        // callbacks landing on whole frames.
        Assert.Equal(0.6 + 0.3 + 0.7, ended, 1);
        Assert.Equal(new Vector2(-220, -315), rt.AnchoredPosition);
        Assert.Equal(1, group.Alpha);
        Assert.True(rt.Transform.LocalScale.X < 0.01f);
    }

    /// <summary>
    /// Both callbacks are required: with either one null the item is destroyed within a frame and
    /// not animated.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_missing_callback_removes_the_item(bool start, bool end)
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<AddItemEffectItemUI>("AddItemEffectItemUI", _ => { });
        var rt = bed.Element("Item", Vector2.Zero, new Vector2(80, 80));
        rt.SceneObject.AddComponent<CanvasGroup>();
        var fx = rt.SceneObject.AddComponent<AddItemEffectItemUI>();
        fx.SetAddEffectItem(start ? () => { } : null, end ? () => { } : null);
        bed.Step(1);
        Assert.True(rt.SceneObject.IsDestroyed);
    }
}

/// <summary>The button that grows while pressed.</summary>
public sealed class BtnScaleEffectTests
{
    [Theory]
    [InlineData(true, 1.1f)]
    [InlineData(false, 1f)]     // a button that cannot be used does not grow
    public void A_pressed_button_grows_and_is_back_at_its_size_after_the_release(bool interactable, float pressed)
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<BtnScaleEffect>("BtnScaleEffect", _ => { });
        bed.Engine.Components.Register<tq.ui.TweenScale>("TweenScale", _ => { });
        var rt = bed.Element("Btn", Vector2.Zero, new Vector2(80, 40));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.Interactable = interactable;
        var fx = rt.SceneObject.AddComponent<BtnScaleEffect>();
        bed.Step(1);
        // The handlers get null for the event data, so they have to work without reading it.
        fx.OnPointerEnter(null!);
        fx.OnPointerDown(null!);
        // Twenty frames are a third of a second, within which the growth to 1.1, and later the way
        // back to 1, must be over.
        bed.Step(20, 1.0 / 60);
        Assert.Equal(pressed, rt.Transform.LocalScale.X, 3);
        fx.OnPointerUp(null!);
        bed.Step(20, 1.0 / 60);
        Assert.Equal(1f, rt.Transform.LocalScale.X, 3);
    }
}
