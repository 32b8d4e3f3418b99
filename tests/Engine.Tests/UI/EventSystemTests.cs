/*
 * Checks which graphic the event system finds under the pointer and which handlers then hear of
 * it. Each test places boxes in a UiBed, runs a frame so that they can be hit, then feeds pointer
 * input through the bed and compares what was recorded. PointerLog components of one test write
 * into a single list, so the order of events between objects can be checked. A box at offset zero
 * is centred on window point (640, 360), from which the spans that the clicks aim at follow.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>Writes each pointer event it receives as "name:Event" into a shared log.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();
    private void Note(string e) => Log.Add(Name + ":" + e);
    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) => Note("Click");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    /// <summary>
    /// The amount goes into the entry, so a wheel of 2 is noted as "Scroll2" and a test can check
    /// the delta too.
    /// </summary>
    public void OnScroll(PointerEventData e) => Note("Scroll" + e.ScrollDelta.Y);
}

/// <summary>
/// Keeps the count carried by each click event in order of arrival, which shows where a run of
/// quick clicks starts again at 1.
/// </summary>
public sealed class ClickCounter : Behaviour, IPointerClickHandler
{
    public List<int> Counts { get; } = new();
    public void OnPointerClick(PointerEventData e) => Counts.Add(e.ClickCount);
}

/// <summary>Notes the click count each press's down handler is told.</summary>
public sealed class DownCounter : Behaviour, IPointerDownHandler
{
    public List<int> Counts { get; } = new();
    public void OnPointerDown(PointerEventData e) => Counts.Add(e.ClickCount);
}

public class EventSystemTests
{
    /// <summary>
    /// Swaps the test's shared list in for the component's own. Call it before any pointer input,
    /// since entries noted earlier would stay in the replaced list.
    /// </summary>
    private static PointerLog Logged(UiBed bed, Image image, List<string> log)
    {
        var l = image.SceneObject.AddComponent<PointerLog>();
        l.Log = log;
        return l;
    }

    /// <summary>
    /// Front covers x 615 to 665 and Back x 540 to 740. The click at 640 lies in both, yet only
    /// Front may hear it; the one at 560 lies in Back alone.
    /// </summary>
    [Fact]
    public void The_topmost_graphic_wins_the_press_and_a_release_on_it_clicks()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var back = bed.Box("Back", Vector2.Zero, new Vector2(200, 200));
        var front = bed.Box("Front", Vector2.Zero, new Vector2(50, 50));
        Logged(bed, back, log);
        Logged(bed, front, log);
        bed.Step();

        bed.Click(640, 360);
        Assert.Equal(["Front:Enter", "Front:Down", "Front:Up", "Front:Click"], log);

        // beside the front box the back one takes it
        log.Clear();
        bed.Click(560, 360);
        Assert.Equal(["Front:Exit", "Back:Enter", "Back:Down", "Back:Up", "Back:Click"], log);
    }

    /// <summary>
    /// The three boxes cover the same spot. Glass is the last one on the popup canvas but is no
    /// raycast target, so the click passes to Cover, whose canvas at order 10 lies over Low's.
    /// </summary>
    [Fact]
    public void A_later_canvas_of_a_higher_order_covers_an_earlier_one_and_a_non_target_lets_the_pointer_through()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        Logged(bed, bed.Box("Low", Vector2.Zero, new Vector2(100, 100)), log);
        var top = Ui.CreateCanvas(bed.Engine, "Popup");
        top.SortingOrder = 10;
        var cover = bed.Box("Cover", Vector2.Zero, new Vector2(100, 100), top.RectTransform);
        Logged(bed, cover, log);
        var glass = bed.Box("Glass", Vector2.Zero, new Vector2(100, 100), top.RectTransform);
        glass.RaycastTarget = false;
        bed.Step();

        bed.Click(640, 360);
        Assert.Contains("Cover:Click", log);
        Assert.DoesNotContain("Low:Click", log);

        // The popup now sorts beneath the bed's own canvas, so the same spot must go to Low.
        top.SortingOrder = -10;
        log.Clear();
        bed.Step();
        bed.Click(641, 360);
        Assert.Contains("Low:Click", log);
    }

    /// <summary>
    /// Travel decides between click and drag: 80 px is a drag, while a move by (5, 2), about 5.4
    /// px, stays a click. Both releases land on Item, so leaving the target plays no part.
    /// </summary>
    [Fact]
    public void A_press_that_becomes_a_drag_does_not_click()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var item = bed.Box("Item", Vector2.Zero, new Vector2(200, 200));
        Logged(bed, item, log);
        bed.Step();

        bed.Drag(new Vector2(600, 360), new Vector2(680, 360), steps: 4);
        // The filter matches BeginDrag, Drag and EndDrag alike, so finding BeginDrag first proves
        // that no other drag event came ahead of it.
        Assert.Equal("Item:BeginDrag", log.First(e => e.Contains("Drag")));
        Assert.Contains("Item:EndDrag", log);
        Assert.DoesNotContain("Item:Click", log);

        // a wobble under the threshold still clicks
        log.Clear();
        bed.Drag(new Vector2(600, 360), new Vector2(605, 362), steps: 2);
        Assert.Contains("Item:Click", log);
        Assert.DoesNotContain("Item:BeginDrag", log);
    }

    /// <summary>
    /// The drag goes to View, the parent that has drag handlers. The pointer is released at y 420,
    /// outside the button's 340 to 380, yet the button must still be told, or IsPointerDown would
    /// stay true.
    /// </summary>
    [Fact]
    public void A_button_inside_a_scroll_view_gives_the_drag_to_the_view_and_hears_its_release()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var view = bed.Box("View", Vector2.Zero, new Vector2(300, 300));
        Logged(bed, view, log);
        var button = bed.Box("Button", Vector2.Zero, new Vector2(100, 40), view.RectTransform);
        var b = button.SceneObject.AddComponent<Button>();
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        bed.Step();

        bed.Drag(new Vector2(640, 360), new Vector2(640, 420), steps: 3);
        Assert.Equal(0, clicks);
        Assert.Contains("View:BeginDrag", log);
        Assert.False(b.IsPointerDown);

        bed.Click(640, 360);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A spans x 490 to 590 with AInner inside it, B spans 690 to 790, and Panel holds them all.
    /// Moving from 540 to 740 therefore leaves AInner and A and enters B. Exits come before enters,
    /// and children before parents in both.
    /// </summary>
    [Fact]
    public void Enter_and_exit_walk_the_hovered_chain_deepest_first()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var panel = bed.Box("Panel", Vector2.Zero, new Vector2(400, 400));
        var a = bed.Box("A", new Vector2(-100, 0), new Vector2(100, 100), panel.RectTransform);
        var b = bed.Box("B", new Vector2(100, 0), new Vector2(100, 100), panel.RectTransform);
        var inner = bed.Box("AInner", Vector2.Zero, new Vector2(50, 50), a.RectTransform);
        foreach (var i in new[] { panel, a, b, inner }) Logged(bed, i, log);
        bed.Step();

        bed.Pointer(540, 360, false);
        Assert.Equal(["AInner:Enter", "A:Enter", "Panel:Enter"], log);
        log.Clear();
        bed.Pointer(740, 360, false);
        // the panel stays hovered: it hears nothing
        Assert.Equal(["AInner:Exit", "A:Exit", "B:Enter"], log);
        log.Clear();
        bed.Pointer(5, 5, false);
        Assert.Equal(["B:Exit", "Panel:Exit"], log);
    }

    /// <summary>
    /// Under spans x 340 to 940 behind the rest, so it takes the click whenever the graphic in
    /// front of it is ruled out.
    /// </summary>
    [Fact]
    public void Groups_that_stop_raycasts_hide_their_tree_and_masks_cut_off_what_lies_outside()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var under = bed.Box("Under", Vector2.Zero, new Vector2(600, 600));
        Logged(bed, under, log);
        var group = bed.Element("Group", Vector2.Zero, new Vector2(100, 100));
        var cg = bed.Add<CanvasGroup>(group);
        var inGroup = bed.Box("InGroup", Vector2.Zero, new Vector2(100, 100), group);
        Logged(bed, inGroup, log);
        var clip = bed.Element("Clip", new Vector2(200, 0), new Vector2(50, 50));
        bed.Add<RectMask2D>(clip);
        // Spill's rect runs from x 740 to 940, but the mask lets only 815 to 865 be hit. So 840
        // reaches it, while 920, still within its rect, falls to Under.
        var spill = bed.Box("Spill", Vector2.Zero, new Vector2(200, 50), clip);
        Logged(bed, spill, log);
        bed.Step();

        bed.Click(640, 360);
        Assert.Contains("InGroup:Click", log);

        cg.BlocksRaycasts = false;
        log.Clear();
        bed.Step();
        bed.Click(641, 360);
        Assert.Contains("Under:Click", log);
        Assert.DoesNotContain("InGroup:Click", log);

        // inside the mask the spill is hit, outside it the pointer falls through
        log.Clear();
        bed.Click(840, 360);
        Assert.Contains("Spill:Click", log);
        log.Clear();
        bed.Click(920, 360);
        Assert.Contains("Under:Click", log);
        Assert.DoesNotContain("Spill:Click", log);
    }

    /// <summary>
    /// Child is the graphic under the wheel but has no scroll handler, so the event climbs to
    /// Panel, its parent.
    /// </summary>
    [Fact]
    public void Pointer_over_ui_follows_the_hit_and_scroll_goes_up_to_the_nearest_handler()
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var panel = bed.Box("Panel", Vector2.Zero, new Vector2(200, 200));
        Logged(bed, panel, log);
        bed.Box("Child", Vector2.Zero, new Vector2(50, 50), panel.RectTransform);
        bed.Step();
        var es = EventSystem.Current(bed.Engine)!;

        bed.Pointer(10, 10, false);
        Assert.False(es.IsPointerOverUi());
        bed.Wheel(640, 360, 2);
        Assert.True(es.IsPointerOverUi());
        Assert.Contains("Panel:Scroll2", log);
        // the wheel amount is spent in its frame
        log.Clear();
        bed.Step();
        Assert.DoesNotContain(log, e => e.Contains("Scroll"));
    }

    /// <summary>
    /// Running the host for 1 between clicks is long enough to end the run, so the third click
    /// counts as 1 again.
    /// </summary>
    [Fact]
    public void Quick_presses_on_one_target_count_up_and_a_pause_starts_again()
    {
        using var bed = new UiBed();
        var counter = bed.Box("B", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<ClickCounter>();
        var counts = counter.Counts;
        bed.Step();
        bed.Click();
        bed.Click();
        bed.Host.RunFor(1);
        bed.Click();
        Assert.Equal([1, 2, 1], counts);
    }

    /// <summary>
    /// The count has to be settled before the down handler is called; raised only afterwards, it
    /// would reach the handler one press late.
    /// </summary>
    [Fact]
    public void A_down_handler_hears_the_count_of_the_press_it_handles()
    {
        using var bed = new UiBed();
        var counter = bed.Box("B", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<DownCounter>();
        bed.Step();
        bed.Click();
        bed.Click();
        bed.Click();
        bed.Host.RunFor(1);
        bed.Click();
        Assert.Equal([1, 2, 3, 1], counter.Counts);
    }

    /// <summary>
    /// The throwing listener is added first, so ran reaches 1 only if the exception is caught
    /// around each listener and not around the whole list. The logged line must name both the error
    /// and the object.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var bed = new UiBed();
        var b = bed.Box("B", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Button>();
        var ran = 0;
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => ran++);
        bed.Step();
        bed.Click(640, 360);
        Assert.Equal(1, ran);
        Assert.Contains(bed.T.Lines, l => l.Message.Contains("boom") && l.Message.Contains("on B"));
    }
    /// <summary>
    /// The boxes share a centre and stack in creation order, so the expected hit is the last
    /// created one that is still enabled, active and not destroyed.
    /// </summary>
    [Fact]
    public void A_still_pointer_over_an_unchanged_hit_list_follows_the_graphics_switched_on_and_off_between_frames()
    {
        using var bed = new UiBed();
        var bottom = bed.Box("Bottom", Vector2.Zero, new Vector2(200, 200));
        var middle = bed.Box("Middle", Vector2.Zero, new Vector2(100, 100));
        var top = bed.Box("Top", Vector2.Zero, new Vector2(50, 50));
        bed.Step();
        var es = EventSystem.Current(bed.Engine)!;
        var at = new Vector2(640, 360);
        // each change made with no frame between it and the look, so the hit list is the one before it; a frame
        // where the table says so
        var steps = new (string What, Action Change, string? Hit)[]
        {
            ("as drawn", () => { }, "Top"),
            ("the top one disabled", () => top.Enabled = false, "Middle"),
            ("the middle one disabled too", () => middle.Enabled = false, "Bottom"),
            ("the top one enabled again", () => top.Enabled = true, "Top"),
            ("the top one's object switched off", () => top.SceneObject.SetActive(false), "Bottom"),
            ("the middle one enabled again", () => middle.Enabled = true, "Middle"),
            ("a frame", () => bed.Step(), "Middle"),
            ("the middle one disabled after the frame", () => middle.Enabled = false, "Bottom"),
            ("the top one's object back, and a frame", () =>
            {
                middle.Enabled = true;
                top.SceneObject.SetActive(true);
                bed.Step();
            }, "Top"),
            ("the top one destroyed, and a frame", () =>
            {
                bed.Engine.Destroy(top);
                bed.Step();
            }, "Middle"),
            ("every one disabled", () =>
            {
                middle.Enabled = false;
                bottom.Enabled = false;
            }, null),
            ("the bottom one enabled again", () => bottom.Enabled = true, "Bottom"),
        };
        // Each row acts on the state left by the rows before it, so their order matters: switching
        // Top's object off gives Bottom, not Middle, because Middle was disabled two rows earlier.
        foreach (var (what, change, hit) in steps)
        {
            change();
            // With no hit both sides are null, so the row with every box disabled passes only when
            // nothing is found.
            Assert.True(es.Raycast(at)?.Name == hit, what + ": " + (es.Raycast(at)?.Name ?? "nothing") + " is hit, not " + (hit ?? "nothing"));
        }
        // and the pointer the event system follows sees the same
        bed.Pointer(640, 360, false);
        // Top is destroyed and Middle disabled by now, which leaves Bottom as the one box to
        // hover.
        Assert.Same(bottom.SceneObject, es.CurrentHover);
    }
}
