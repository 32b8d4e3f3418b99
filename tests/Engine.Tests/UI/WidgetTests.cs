/*
 * Drives buttons, toggles, sliders and input fields through simulated frames, pointer moves and
 * keys. A test builds its elements on a UiBed, sends input or steps frames, then checks widget
 * state, tints and the events it has recorded in a list or counter. Changes made directly to
 * groups are followed by a Step before a tint is read, because the tint is checked as of the next
 * frame. Positions are offsets from the screen centre at (640, 360), one unit to a pixel, so a box
 * at x = 100 is clicked at x = 740. The button tests under nested groups share the Panels fixture,
 * and the text tests get their bed and field from one helper.
 */
using System.Numerics;
using Realm.Engine.Input;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests.UI;

public class WidgetTests
{
    [Theory]
    // own flag, group flag -> clicks
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_clicks_only_while_it_and_its_groups_are_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        using var bed = new UiBed();
        var group = bed.Element("Group", Vector2.Zero, new Vector2(200, 200));
        bed.Add<CanvasGroup>(group).Interactable = groupInteractable;
        var image = bed.Box("B", Vector2.Zero, new Vector2(100, 40), group);
        var button = image.SceneObject.AddComponent<Button>();
        button.Interactable = interactable;
        button.TargetGraphic = image;
        var n = 0;
        button.OnClick.AddListener(() => n++);
        bed.Step();
        bed.Click();
        Assert.Equal(clicks, n);
        // The pointer still rests on the button after the click, so a working button shows
        // Highlighted and not Normal. Either flag being false gives both zero clicks and the
        // Disabled tint.
        Assert.Equal(clicks == 0 ? ColorBlock.Default.Disabled : ColorBlock.Default.Highlighted, image.Tint);
    }

    /// <summary>A button under two nested panels, the outer one with a group, and a locked panel beside them.</summary>
    private sealed class Panels
    {
        public readonly UiBed Bed = new();
        public readonly RectTransform Outer, Inner, Locked;
        public readonly CanvasGroup OuterGroup;
        public readonly Button Button;
        public readonly Image Image;

        /// <summary>
        /// The chain above the button is Inner, then Outer, and only Outer starts with a group.
        /// Inner has none, so edits can add a nearer group there.
        /// </summary>
        public Panels()
        {
            Outer = Bed.Element("Outer", Vector2.Zero, new Vector2(400, 400));
            OuterGroup = Bed.Add<CanvasGroup>(Outer);
            Inner = Bed.Element("Inner", Vector2.Zero, new Vector2(300, 300), Outer);
            // Centred 400 to the right and 300 wide, it spans 250 to 550, clear of Outer, which
            // ends at 200.
            Locked = Bed.Element("Locked", new Vector2(400, 0), new Vector2(300, 300));
            // Locked from the start, so that moving something under this panel is enough to make
            // it non-interactable.
            Bed.Add<CanvasGroup>(Locked).Interactable = false;
            Image = Bed.Box("B", Vector2.Zero, new Vector2(100, 40), Inner);
            Button = Image.SceneObject.AddComponent<Button>();
            Button.TargetGraphic = Image;
        }
    }

    /// <summary>
    /// Test cases carry only the name of an edit, and the test looks the delegate up by it. This
    /// must stay a property: static initializers run in textual order, so a field declared here
    /// would read GroupEdits while it is still null.
    /// </summary>
    public static TheoryData<string> GroupChanges => new(GroupEdits.Keys);

    // each change, and whether the button is interactable after it
    private static readonly Dictionary<string, (Action<Panels> Change, bool Interactable)> GroupEdits = new()
    {
        ["the outer group turned off interaction"] = (p => p.OuterGroup.Interactable = false, false),
        ["a locking group added on the inner panel"] = (p => p.Bed.Add<CanvasGroup>(p.Inner).Interactable = false, false),
        ["a locking group added on the button itself"] = (p => p.Bed.Add<CanvasGroup>(p.Image.RectTransform).Interactable = false, false),
        ["the inner panel moved under the locked one"] = (p => p.Inner.Transform.SetParent(p.Locked.Transform, false), false),
        ["the button moved under the locked one"] = (p => p.Button.Transform.SetParent(p.Locked.Transform, false), false),
        ["a locked group's interaction back on"] = (p =>
        {
            p.OuterGroup.Interactable = false;
            // This frame lets the button take on the locked state first. Without it the two writes
            // would cancel out before any frame ran, and the case would pass even if unlocking
            // were never noticed.
            p.Bed.Step();
            p.OuterGroup.Interactable = true;
        }, true),
        ["the locking group disabled"] = (p =>
        {
            p.OuterGroup.Interactable = false;
            p.Bed.Step();
            // Interactable stays false here, so the button can only come back if a disabled group
            // no longer counts.
            p.OuterGroup.Enabled = false;
        }, true),
        ["the locking group destroyed"] = (p =>
        {
            p.OuterGroup.Interactable = false;
            p.Bed.Step();
            // gone at the end of the frame
            p.Bed.Engine.Destroy(p.OuterGroup);
            // The group lasts until this frame ends, so the step the test itself makes afterwards
            // is the first one to run without it.
            p.Bed.Step();
        }, true),
        ["a nearer group that ignores the locked one"] = (p =>
        {
            p.OuterGroup.Interactable = false;
            p.Bed.Step();
            // OuterGroup stays locked. The button recovers because the group on Inner is met first
            // on the way up and cuts off what lies above it.
            p.Bed.Add<CanvasGroup>(p.Inner).IgnoreParentGroups = true;
        }, true),
        ["the inner panel moved out from under the locked group"] = (p =>
        {
            p.Inner.Transform.SetParent(p.Locked.Transform, false);
            p.Bed.Step();
            // The group on Locked never changes in this case. Only the way up from the button
            // does, and it again leads through the interactable OuterGroup.
            p.Inner.Transform.SetParent(p.Outer.Transform, false);
        }, true),
        // the top of the way gains a parent: nothing below it changed parent, yet the way up grew
        ["the canvas put under an object with a locking group"] = (p =>
        {
            var holder = new SceneObject(p.Bed.Engine, "Holder");
            holder.AddComponent<CanvasGroup>().Interactable = false;
            p.Bed.Root.Transform.SetParent(holder.Transform, false);
        }, false),
        ["the canvas put under a locking group and back at the top"] = (p =>
        {
            var holder = new SceneObject(p.Bed.Engine, "Holder");
            holder.AddComponent<CanvasGroup>().Interactable = false;
            p.Bed.Root.Transform.SetParent(holder.Transform, false);
            p.Bed.Step();
            // A null parent makes the canvas a root again, so the holder's group drops out of the
            // way up.
            p.Bed.Root.Transform.SetParent(null, false);
        }, true),
        ["a panel moved between the button and the outer group, locked"] = (p =>
        {
            var between = p.Bed.Element("Between", Vector2.Zero, new Vector2(300, 300), p.Outer);
            p.Bed.Add<CanvasGroup>(between).Interactable = false;
            // The way up becomes button, Inner, Between, Outer. The button's own parent is still
            // Inner, so the change has to be noticed two levels above it.
            p.Inner.Transform.SetParent(between.Transform, false);
        }, false),
    };

    [Theory]
    [MemberData(nameof(GroupChanges))]
    public void A_buttons_tint_follows_the_groups_above_it_as_they_change(string change)
    {
        var p = new Panels();
        using var bed = p.Bed;
        bed.Step(2);
        // The starting state is checked first, or the cases that expect false would also pass for
        // a button that had never been interactable.
        Assert.True(p.Button.IsInteractable());
        Assert.Equal(ColorBlock.Default.Normal, p.Image.Tint);
        var (edit, interactable) = GroupEdits[change];
        edit(p);
        bed.Step();
        Assert.Equal(interactable, p.Button.IsInteractable());
        // Tint and IsInteractable are checked separately: the method could give the right answer
        // while the graphic still showed the old colour.
        Assert.Equal(interactable ? ColorBlock.Default.Normal : ColorBlock.Default.Disabled, p.Image.Tint);
    }

    [Fact]
    public void A_new_buttons_first_tint_finds_its_groups_without_allocating()
    {
        var p = new Panels();
        using var bed = p.Bed;
        bed.Step(2);
        // a second button comes under the same panels, as a plate's or a row's button does in play
        var image = bed.Box("B2", new Vector2(0, 60), new Vector2(100, 40), p.Inner);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Locking the outer group before the measurement makes the expected answer false, so the
        // lookup has to reach two levels up to get it right.
        p.OuterGroup.Interactable = false;
        // No frame is stepped between adding the button and this point, so the call measured below
        // comes before any frame could have prepared the answer. The assertions stay outside the
        // window so that their own allocations are not counted.
        var before = AllocationWindow.Begin();
        var interactable = button.IsInteractable();
        AllocationWindow.AssertNone(before, "a new button's first look up its way");
        Assert.False(interactable);
        p.OuterGroup.Interactable = true;
        bed.Step();
        Assert.Equal(ColorBlock.Default.Normal, image.Tint);
        // under a second group, the nearer of two, one that ignores those above
        var near = bed.Add<CanvasGroup>(p.Inner);
        near.IgnoreParentGroups = true;
        p.OuterGroup.Interactable = false;
        bed.Step();
        Assert.True(button.IsInteractable());
        // With the flag cleared, the near group lets the lookup go on to OuterGroup, which is
        // still locked, so the button turns Disabled although nothing else changed.
        near.IgnoreParentGroups = false;
        bed.Step();
        Assert.Equal(ColorBlock.Default.Disabled, image.Tint);
    }

    [Fact]
    public void A_button_tints_its_graphic_as_the_pointer_hovers_and_presses()
    {
        using var bed = new UiBed();
        var image = bed.Box("B", Vector2.Zero, new Vector2(100, 40));
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Four different colours, so that a mix-up of states shows. The steps below meet the first
        // three in order: pointer away, hovering, pressed.
        button.Colors = new ColorBlock(Color.White, new Color(1, 1, 0), new Color(0.5f, 0.5f, 0.5f), Color.Black);
        // The box covers x 590 to 690 and y 340 to 380, so (10, 10) is well outside it and (640,
        // 360) is its centre.
        bed.Pointer(10, 10, false);
        Assert.Equal(Color.White, image.Tint);
        bed.Pointer(640, 360, false);
        Assert.Equal(new Color(1, 1, 0), image.Tint);
        bed.Pointer(640, 360, true);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Tint);
        // the drawn colour is the graphic's colour times the tint
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), bed.Overlay.Vertices[0].Color);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_show_their_check_marks()
    {
        using var bed = new UiBed();
        var groupObj = bed.Element("Tabs", Vector2.Zero, new Vector2(400, 50));
        var group = bed.Add<ToggleGroup>(groupObj);
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The three boxes are centred at screen x 540, 640 and 740 and are 80 wide, so they do
            // not overlap.
            var bg = bed.Box("T" + i, new Vector2(-100 + i * 100, 0), new Vector2(80, 40), groupObj);
            var check = bed.Box("Check", Vector2.Zero, new Vector2(20, 20), bg.RectTransform);
            // The mark lies over the middle of its box, where the clicks land. Taking it out of
            // raycasts leaves the box, which has the Toggle, to receive them.
            check.RaycastTarget = false;
            var t = bg.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            // The listener must capture a variable made anew in each pass. The loop variable is
            // shared by all the lambdas and would read 3 by the time they ran.
            var name = "T" + i;
            t.OnValueChanged.AddListener(on => changes.Add(name + "=" + on));
            toggles[i] = t;
        }
        toggles[0].IsOn = true;
        bed.Step();
        // T1 and T2 were off already, so switching T0 on reports one change and nothing for them.
        Assert.Equal(["T0=True"], changes);
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        changes.Clear();

        bed.Click(640 + 100, 360);
        // The order matters: the old toggle reports going off before the new one reports going on.
        Assert.Equal(["T0=False", "T2=True"], changes);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal(["T0=False", "T2=True"], changes);
        Assert.Equal([false, false, true], toggles.Select(t => t.Graphic!.Enabled));

        // the one on stays on when clicked again: the group may not be empty
        bed.Click(740, 360);
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        // The same click that was ignored a moment ago now switches off the last toggle, because
        // AllowSwitchOff permits an empty group.
        bed.Click(740, 360);
        Assert.False(group.AnyTogglesOn());
    }

    [Theory]
    // direction, screen x or y clicked (slider 200 long centred, from 540 to 740 / 260 to 460) -> value in 0..10
    [InlineData(SliderDirection.LeftToRight, 590, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 590, 7.5f)]
    [InlineData(SliderDirection.BottomToTop, 310, 7.5f)]
    [InlineData(SliderDirection.TopToBottom, 310, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, 100, 0f)]
    [InlineData(SliderDirection.LeftToRight, 900, 10f)]
    public void Pressing_a_slider_sets_the_value_under_the_pointer(SliderDirection direction, float at, float value)
    {
        using var bed = new UiBed();
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The long side follows the direction: 200 pixels along the axis of travel and 20 across
        // it.
        var bg = bed.Box("Slider", Vector2.Zero, vertical ? new Vector2(20, 200) : new Vector2(200, 20));
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MaxValue = 10;
        bed.Step();
        // press on the slider, then slide to the point being tested
        bed.Pointer(640, 360, true);
        // The points 100 and 900 lie off the slider, so a press there would miss it. Having been
        // pressed at the centre, it follows the pointer and clamps to 0 or 10. Inside, 590 is 50
        // of 200 pixels from the left, giving 2.5, or 7.5 from the right. Screen y grows
        // downwards, so 310 is a quarter of the way from the top and gives 7.5 for BottomToTop.
        bed.Click(vertical ? 640 : at, vertical ? at : 360);
        Assert.Equal(value, slider.Value, 3);
    }

    [Fact]
    public void A_slider_anchors_its_fill_and_handle_and_rounds_whole_numbers()
    {
        using var bed = new UiBed();
        var bg = bed.Box("Slider", Vector2.Zero, new Vector2(200, 20));
        var area = bed.Element("Fill Area", Vector2.Zero, Vector2.Zero, bg.RectTransform).Stretch();
        var fill = bed.Box("Fill", Vector2.Zero, Vector2.Zero, area).RectTransform;
        var handle = bed.Box("Handle", Vector2.Zero, new Vector2(10, 20), bg.RectTransform).RectTransform;
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 4;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        // The value 2.6 rounds to 3, and 3 of 4 is 0.75. The vector only pairs two numbers for one
        // assertion: the fill's right anchor at 0.75 and its left anchor at 0.
        Assert.Equal(new Vector2(0.75f, 0), new Vector2(fill.AnchorMax.X, fill.AnchorMin.X));
        Assert.Equal(0.75f, handle.AnchorMin.X);
        slider.SetValueWithoutNotify(1);
        slider.Value = 9;
        // The silent 1 is missing from the list, and 9 is clamped to the maximum and reported as
        // 4.
        Assert.Equal([3f, 4f], seen);
        Assert.Equal(1, slider.NormalizedValue);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_from_the_first_pixel()
    {
        using var bed = new UiBed();
        var slider = bed.Box("Slider", Vector2.Zero, new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        bed.Step();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        bed.Drag(new Vector2(640, 360), new Vector2(660, 360), steps: 4);
        Assert.Equal(0.6f, slider.Value, 3);
        // The press at the centre reports 0.5, then four moves over 20 of the 200 pixels end at
        // 0.6. That makes five changes, so even the first small move counts, with no drag
        // threshold swallowing it.
        Assert.Equal(5, seen.Count);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Builds a 300 by 40 field at the screen centre with a stretched label and placeholder,
    /// neither taking raycasts, so that clicks reach the box holding the InputField. The caller
    /// owns the returned bed and has to dispose it, which the tests do through a using variable.
    /// </summary>
    private static (UiBed Bed, InputField Field, Text Label) Field(InputContentType type = InputContentType.Standard)
    {
        var bed = new UiBed();
        var bg = bed.Box("Input", Vector2.Zero, new Vector2(300, 40));
        var label = bed.Add<Text>(bed.Element("Text", Vector2.Zero, Vector2.Zero, bg.RectTransform).Stretch());
        label.RaycastTarget = false;
        var placeholder = bed.Add<Text>(bed.Element("Placeholder", Vector2.Zero, Vector2.Zero, bg.RectTransform).Stretch());
        placeholder.Value = "输入名字";
        placeholder.RaycastTarget = false;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.ContentType = type;
        bed.Step();
        return (bed, field, label);
    }

    private static void Focus(UiBed bed)
    {
        // Hits the centre of the box made by Field, so it works only while that box stays at the
        // middle of the screen.
        bed.Click(640, 360);
    }

    [Theory]
    [InlineData(InputContentType.Standard, "Ab 1-.\t中", "Ab 1-.中")]
    [InlineData(InputContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.5.2,x", "-1.52")]
    [InlineData(InputContentType.Alphanumeric, "a1 B2_中", "a1B2")]
    public void Typed_characters_pass_the_content_type(InputContentType type, string typed, string kept)
    {
        var (bed, field, _) = Field(type);
        using var _b = bed;
        Focus(bed);
        // Refused characters are dropped one at a time and the rest still go in. For integers
        // "-12-3a4" loses the second minus and the letter, leaving "-1234". For decimals a second
        // point is dropped, so "-1.5.2,x" becomes "-1.52".
        bed.Type(typed);
        Assert.Equal(kept, field.Value);
    }

    [Fact]
    public void The_validation_hook_refuses_characters_and_the_limit_holds()
    {
        var (bed, field, _) = Field();
        using var _b = bed;
        // refuse the halves of characters outside the basic plane
        field.OnValidateInput = (_, _, ch) => char.IsSurrogate(ch) ? '\0' : ch;
        field.CharacterLimit = 4;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Focus(bed);
        bed.Type("a😀b中cd");
        // The emoji arrives as two surrogate chars, both answered with '\0' and so refused, and
        // neither uses up the limit. The letters a, b, 中 and c fill the four places, then d is
        // refused without a change being reported.
        Assert.Equal("ab中c", field.Value);
        Assert.Equal(["a", "ab", "ab中", "ab中c"], changes);
    }

    [Fact]
    public void Keys_move_the_caret_and_delete_around_it()
    {
        var (bed, field, label) = Field();
        using var _b = bed;
        Focus(bed);
        bed.Type("ab😀c");
        // Positions count UTF-16 chars: a, b, two for the emoji and c make 5.
        Assert.Equal(5, field.CaretPosition);
        // left over c, then the emoji goes as one, then b; home, and a goes forwards
        bed.Press(Key.Left, Key.Backspace, Key.Backspace, Key.Home, Key.Delete);
        Assert.Equal("c", field.Value);
        Assert.Equal(0, field.CaretPosition);
        bed.Press(Key.End);
        bed.Type("!😀");
        bed.Press(Key.Left);
        bed.Type("?");
        Assert.Equal("c!?😀", field.Value);
        // Typing at the end puts the caret at 4. Left steps over both halves of the emoji to 2,
        // and the question mark moves it to 3.
        Assert.Equal(3, field.CaretPosition);
        Assert.Equal(3, label.CaretIndex);
    }

    [Fact]
    public void Enter_ends_the_edit_escape_restores_and_a_press_elsewhere_deselects()
    {
        var (bed, field, label) = Field();
        using var _b = bed;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var placeholder = field.Placeholder!;
        Assert.True(placeholder.Enabled);

        Focus(bed);
        Assert.True(field.IsFocused);
        // typed and entered in one frame: the text goes in first
        bed.Input.AddText("名字");
        bed.Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["名字"], ended);
        Assert.False(placeholder.Enabled);
        // An index of -1 means that the label shows no caret.
        Assert.Equal(-1, label.CaretIndex);

        Focus(bed);
        bed.Type("xyz");
        bed.Press(Key.Escape);
        // Escape brings back the text as it was when this edit began, not an empty field.
        Assert.Equal("名字", field.Value);

        Focus(bed);
        bed.Type("!");
        bed.Click(10, 10);
        Assert.False(field.IsFocused);
        // Losing focus keeps the typed text, unlike Escape. Only the last entry is read, so the
        // test does not depend on whether Escape reported an end of its own.
        Assert.Equal("名字!", ended[^1]);
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        var (bed, field, _) = Field();
        using var _b = bed;
        Focus(bed);
        bed.Type("abcdefghij");
        // The key is set down directly and left down, because the test needs it held over many
        // frames.
        bed.Input.SetKey(Key.Backspace, true);
        // frames of 0.1 s: one at once, none until 0.5 s, then one a frame (the interval is shorter than a frame)
        bed.Step(1, 0.1);
        Assert.Equal("abcdefghi", field.Value);
        bed.Step(4, 0.1);
        Assert.Equal("abcdefghi", field.Value);
        bed.Step(3, 0.1);
        // Nine letters were left after the first deletion, and three repeating frames take three
        // more, leaving six.
        Assert.Equal("abcdef", field.Value);
        bed.Input.SetKey(Key.Backspace, false);
        bed.Step(3, 0.1);
        Assert.Equal("abcdef", field.Value);
    }

    [Fact]
    public void A_password_shows_stars_and_the_caret_blinks_on_the_unscaled_clock()
    {
        var (bed, field, label) = Field(InputContentType.Password);
        using var _b = bed;
        field.CaretBlinkRate = 1;
        Focus(bed);
        bed.Type("secret");
        Assert.Equal("******", label.Value);
        Assert.Equal("secret", field.Value);
        var seen = new List<bool>();
        for (var i = 0; i < 30; i++)
        {
            bed.Step(1, 0.1);
            seen.Add(label.CaretIndex >= 0);
        }
        // half a second lit, half a second dark
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        // Thirty frames of 0.1 s cover three blinks of one second, so about 15 are lit. The margin
        // of 3 allows for where in a blink the sampling starts and for rounding at the edges.
        Assert.InRange(seen.Count(x => x), 12, 18);
    }
}
