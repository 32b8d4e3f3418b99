/*
 * Checks GameInput, which turns the engine's raw keyboard, mouse and finger state into what a game
 * reads: stored key codes, touches, taps, a joystick, axes and skill keys. The tests feed changes
 * into Input or GameInput, step a frame and only then read, because a change becomes visible
 * through the frame. Several collect one line of text per frame and compare the whole sequence,
 * which pins down the order of phases as well as how long each lasts. The last test uses a UI bed
 * to show that a focused text field takes the keyboard away from the game.
 */
using System.Numerics;
using Realm.Engine.Input;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.Input;

public class GameInputTests
{
    /// <summary>
    /// Letters use their lower-case codes, and the function keys run on from 282, so 293 is F12
    /// (282 + 11). The arrows go up, down, right, left, not in a circle. Two codes, 13 and 271,
    /// share Enter, so the mapping cannot be reversed. Unknown codes give Key.None instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(32, Key.Space)]
    [InlineData(97, Key.A)]
    [InlineData(100, Key.D)]
    [InlineData(115, Key.S)]
    [InlineData(119, Key.W)]
    [InlineData(122, Key.Z)]
    [InlineData(48, Key.Alpha0)]
    [InlineData(53, Key.Alpha5)]
    [InlineData(273, Key.Up)]
    [InlineData(274, Key.Down)]
    [InlineData(275, Key.Right)]
    [InlineData(276, Key.Left)]
    [InlineData(277, Key.Insert)]
    [InlineData(278, Key.Home)]
    [InlineData(279, Key.End)]
    [InlineData(280, Key.PageUp)]
    [InlineData(281, Key.PageDown)]
    [InlineData(282, Key.F1)]
    [InlineData(293, Key.F12)]
    [InlineData(8, Key.Backspace)]
    [InlineData(9, Key.Tab)]
    [InlineData(13, Key.Enter)]
    [InlineData(271, Key.Enter)]
    [InlineData(27, Key.Escape)]
    [InlineData(127, Key.Delete)]
    [InlineData(303, Key.RightShift)]
    [InlineData(304, Key.LeftShift)]
    [InlineData(306, Key.LeftControl)]
    [InlineData(308, Key.LeftAlt)]
    [InlineData(257, Key.None)] // keypad 1: its own key
    [InlineData(265, Key.None)]
    [InlineData(0, Key.None)]
    [InlineData(65, Key.None)] // upper-case letters are not key codes
    [InlineData(999, Key.None)]
    public void Stored_key_codes_name_engine_keys(int code, Key key) => Assert.Equal(key, GameKeyCodes.ToKey(code));

    /// <summary>
    /// The digit is the code less 256 within 256 to 265, so 261 gives 5. Anything outside gives -1,
    /// as 0 is a real digit; 49, from the upper row, is outside too.
    /// </summary>
    [Theory]
    [InlineData(256, 0)]
    [InlineData(257, 1)]
    [InlineData(261, 5)]
    [InlineData(265, 9)]
    [InlineData(266, -1)]
    [InlineData(49, -1)]
    public void Keypad_codes_name_their_digit(int code, int digit) => Assert.Equal(digit, GameKeyCodes.KeypadDigit(code));

    [Fact]
    public void Key_codes_read_down_held_and_up_through_the_keyboard_the_keypad_and_the_mouse()
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        var input = t.Engine.Input;
        var seen = new List<string>();
        // Feeds the changes first and reads after the step, so each text shows the state of the
        // frame that took them in.
        void Frame(Action feed)
        {
            feed();
            t.Step();
            // Code 53 stays False throughout: a 5 on the keypad must not read as the 5 of the
            // upper row. Code 323 follows mouse button 0.
            seen.Add($"{game.GetKeyDown(32)}{game.GetKey(32)}{game.GetKeyUp(32)} {game.GetKeyDown(261)}{game.GetKey(261)}{game.GetKeyUp(261)} {game.GetKey(53)} {game.GetKeyDown(323)}");
        }
        Frame(() => { input.SetKey(Key.Space, true); game.SetKeypadDigit(5, true); input.SetMouseButton(0, true); });
        // Nothing is fed here, so held keys must stay held while their down flags drop.
        Frame(() => { });
        Frame(() => { input.SetKey(Key.Space, false); game.SetKeypadDigit(5, false); });
        Assert.Equal([
            "TrueTrueFalse TrueTrueFalse False True",
            "FalseTrueFalse FalseTrueFalse False False",
            "FalseFalseTrue FalseFalseTrue False False",
        ], seen);
    }

    [Fact]
    public void A_left_press_is_finger_0_through_began_stationary_moved_and_ended()
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        var input = t.Engine.Input;
        var seen = new List<string>();
        (Vector2 at, bool down)[] frames = [
            (new(100, 100), false), (new(100, 100), true), (new(100, 100), true), (new(110, 95), true), (new(110, 95), false), (new(110, 95), false),
        ];
        // The release still counts as a touch for one frame, with phase Ended, and only the frame
        // after has none. The third change gives the delta 10,-5, from (100,100) to (110,95).
        foreach (var (at, down) in frames)
        {
            input.SetMousePosition(at);
            input.SetMouseButton(0, down);
            t.Step();
            seen.Add(game.TouchCount == 0 ? "-" : $"{game.GetTouch(0).FingerId} {game.GetTouch(0).Phase} {game.GetTouch(0).DeltaPosition.X},{game.GetTouch(0).DeltaPosition.Y}");
        }
        Assert.Equal(["-", "0 Began 0,0", "0 Stationary 0,0", "0 Moved 10,-5", "0 Ended 0,0", "-"], seen);
    }

    [Fact]
    public void Touch_screen_fingers_keep_their_ids_and_can_be_cancelled()
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        string Phases() => string.Join(" ", game.Touches.Select(x => x.FingerId + ":" + x.Phase));
        // A finger stays down until it is released or cancelled; finger 3 is not set again below
        // and reads Stationary.
        game.SetFinger(3, new Vector2(10, 10));
        game.SetFinger(7, new Vector2(50, 50));
        t.Engine.Input.SetMouseButton(0, true); // the mouse gives way to real fingers
        t.Step();
        Assert.Equal("3:Began 7:Began", Phases());
        game.SetFinger(7, new Vector2(55, 50));
        t.Step();
        Assert.Equal("3:Stationary 7:Moved", Phases());
        Assert.Equal(new Vector2(5, 0), game.Touches[1].DeltaPosition);
        // Cancelling and releasing both leave the finger in the list for one more frame, with
        // different last phases; the next frame shows only finger 4.
        game.CancelFinger(3);
        game.ReleaseFinger(7);
        t.Step();
        Assert.Equal("3:Canceled 7:Ended", Phases());
        game.SetFinger(4, new Vector2(1, 1));
        t.Step();
        Assert.Equal("4:Began", Phases());
        t.Engine.NotifyFocus(false); // leaving the application cancels what is held
        t.Step();
        Assert.Equal("4:Canceled", Phases());
    }

    /// <summary>
    /// The limits lie between the cases: a drift of 9 still passes and 20 does not, a hold of 0.1 s
    /// passes and 0.6 s does not.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0f, true)]
    [InlineData(0.1, 9f, true)]
    [InlineData(0.1, 20f, false)] // a drag
    [InlineData(0.6, 0f, false)]  // a long press
    public void A_short_click_that_stays_put_is_a_tap(double heldSeconds, float drift, bool tap)
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        var input = t.Engine.Input;
        input.SetMousePosition(new Vector2(200, 300));
        input.SetMouseButton(0, true);
        t.Step(1, 0.02);
        Assert.True(game.TouchDown);
        Assert.Equal(new Vector2(200, 300), game.TouchDownPosition);
        input.SetMousePosition(new Vector2(200 + drift, 300));
        // The hold passes inside this one frame, in which TouchDown must already have dropped
        // although the button is still held.
        t.Step(1, heldSeconds);
        Assert.False(game.TouchDown);
        input.SetMouseButton(0, false);
        t.Step(1, 0.02);
        Assert.Equal(tap, game.Tapped);
        // A tap is placed where the button was let go, not where it went down: with a drift of 9
        // that is x = 209.
        if (tap) Assert.Equal(new Vector2(200 + drift, 300), game.TapPosition);
        t.Step();
        Assert.False(game.Tapped);
    }

    /// <summary>
    /// Directions are summed and kept to length 1: W and D give (1,1) scaled to about (0.707,
    /// 0.707). Opposite keys cancel out, and W with Up counts once, not as 2.
    /// </summary>
    public static TheoryData<Key[], float, float> Sticks => new()
    {
        { [Key.W], 0, 1 },
        { [Key.S], 0, -1 },
        { [Key.A], -1, 0 },
        { [Key.D], 1, 0 },
        { [Key.Up], 0, 1 },
        { [Key.Left], -1, 0 },
        { [Key.W, Key.D], MathF.Sqrt(0.5f), MathF.Sqrt(0.5f) },
        { [Key.Down, Key.Left], -MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f) },
        { [Key.W, Key.S], 0, 0 },
        { [Key.W, Key.Up], 0, 1 },
        { [Key.Alpha1], 0, 0 },
    };

    [Theory, MemberData(nameof(Sticks))]
    public void Move_keys_make_the_joystick(Key[] held, float x, float y)
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        foreach (var k in held) t.Engine.Input.SetKey(k, true);
        t.Step();
        Assert.Equal(x, game.JoystickAxis.X, 5);
        Assert.Equal(y, game.JoystickAxis.Y, 5);
        // W with S leaves a zero axis, which counts as not held although two keys are down.
        Assert.Equal(x != 0 || y != 0, game.JoystickHeld);
        Assert.Equal(game.JoystickAxis.X, game.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_joystick_begins_holds_turns_and_ends()
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        var input = t.Engine.Input;
        var seen = new List<string>();
        void Frame(Key key, bool down)
        {
            input.SetKey(key, down);
            t.Step();
            // The phase is null while nothing is held, shown here as "idle".
            seen.Add((game.JoystickPhase?.ToString() ?? "idle") + " " + game.JoystickAxis.X + "," + game.JoystickAxis.Y);
        }
        Frame(Key.W, true);
        Frame(Key.W, true);
        Frame(Key.Right, true);
        Frame(Key.W, false);
        // Letting the last key go gives one frame of Ended with a zero axis before the stick is
        // idle.
        Frame(Key.Right, false);
        Frame(Key.Right, false);
        var h = MathF.Sqrt(0.5f);
        // Compared as text with no tolerance, so the diagonal must print exactly as the square
        // root of 0.5 does.
        Assert.Equal(["Began 0,1", "Stationary 0,1", $"Moved {h},{h}", "Moved 1,0", "Ended 0,0", "idle 0,0"], seen);
    }

    [Fact]
    public void Axes_wheel_right_drag_and_skill_keys_follow_the_desktop()
    {
        using var t = new TestEngine();
        var game = t.Engine.GameInput;
        var input = t.Engine.Input;
        input.SetMousePosition(new Vector2(100, 100));
        // Settles the pointer at (100,100), so that the next frame's movement is exactly (30,-20).
        t.Step();
        input.SetMousePosition(new Vector2(130, 80));
        input.AddScroll(2);
        input.SetMouseButton(1, true);
        input.SetKey(Key.Alpha3, true);
        t.Step();
        // Axes give a tenth of the raw movement: 30 becomes 3, -20 becomes -2 and a scroll of 2
        // becomes 0.2. Zoom keeps the raw 2, and CameraRotation below the raw 10.
        Assert.Equal(3f, game.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, game.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.2f, game.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(2f, game.Zoom);
        Assert.False(game.CameraRotating); // the press frame turns nothing
        Assert.True(game.GetSkillButtonDown(3));
        Assert.False(game.GetSkillButtonDown(2));
        Assert.False(game.GetSkillButtonDown(6));
        input.SetMousePosition(new Vector2(140, 80));
        t.Step();
        Assert.True(game.CameraRotating);
        Assert.Equal(new Vector2(10, 0), game.CameraRotation);
        Assert.Equal(0f, game.Zoom);
        Assert.False(game.GetSkillButtonDown(3));
        Assert.True(game.GetSkillButton(3));
        Assert.Empty(game.Touches); // the right button is not a touch

        // Asked for twice: an unknown axis reads 0 each time but is logged only once.
        Assert.Equal(0f, game.GetAxis("JoystickHorizontal"));
        Assert.Equal(0f, game.GetAxis("JoystickHorizontal"));
        Assert.Single(t.Lines, l => l.Message.Contains("'JoystickHorizontal' is not defined", StringComparison.Ordinal));
    }

    [Fact]
    public void Typing_into_a_text_field_moves_nobody_and_casts_no_skill()
    {
        using var bed = new Realm.Engine.Tests.UI.UiBed();
        var bg = bed.Box("Chat", Vector2.Zero, new Vector2(300, 40));
        var label = bed.Add<Text>(bed.Element("Text", Vector2.Zero, Vector2.Zero, bg.RectTransform).Stretch());
        // The label lies over the whole box; without this it could take the click meant for the
        // field.
        label.RaycastTarget = false;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        var game = bed.Engine.GameInput;
        bed.Step();
        bed.Click();
        Assert.True(field.IsFocused);
        bed.Input.SetKey(Key.W, true);
        bed.Input.SetKey(Key.Alpha1, true);
        bed.Step();
        Assert.True(game.KeyboardCaptured);
        Assert.False(game.JoystickHeld);
        Assert.False(game.GetSkillButtonDown(1));
        // Both keys are still held. Once the field lets go, the joystick starts with Began, as if
        // W had just been pressed, and the skill key reads as held.
        field.DeactivateInputField();
        bed.Step();
        Assert.False(game.KeyboardCaptured);
        Assert.Equal(TouchPhase.Began, game.JoystickPhase);
        Assert.True(game.GetSkillButton(1));
    }
}
