/*
 * Checks the raw input state that a host feeds and a frame publishes. Each test sets keys, mouse,
 * scroll or text, steps the host and reads the result, so it sees which values last and which are
 * gone after one frame. The left button also appears as touch 0.
 */
using System.Numerics;
using Realm.Engine.Hosting;
using Realm.Engine.Input;

namespace Realm.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Each host gets a data folder of its own and does not become the current engine, so tests
    /// running side by side share neither.
    /// </summary>
    private static HeadlessHost NewHost() => new(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-input-" + Guid.NewGuid().ToString("N")) });

    [Fact]
    public void Key_down_and_up_last_one_frame_each()
    {
        using var host = NewHost();
        var input = host.Engine.Input;
        var seen = new List<(bool held, bool down, bool up)>();
        bool[] feed = [true, true, false, false];
        foreach (var f in feed)
        {
            // Setting a held key down again is no new press: the second frame reads held, not
            // down.
            input.SetKey(Key.W, f);
            host.Step();
            seen.Add((input.GetKey(Key.W), input.GetKeyDown(Key.W), input.GetKeyUp(Key.W)));
        }
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void Mouse_gives_y_up_positions_scroll_text_and_a_simulated_touch()
    {
        using var host = NewHost();
        var input = host.Engine.Input;
        input.SetMousePositionTopDown(new Vector2(100, 20));
        input.SetMouseButton(0, true);
        input.AddScroll(1.5f);
        input.AddText("你好");
        host.Step();
        // Positions count from the bottom: 20 from the top of a height of 720 is 700.
        Assert.Equal(new Vector2(100, 700), input.MousePosition);
        Assert.Equal(new Vector2(100, 20), input.MousePositionTopDown);
        Assert.Equal(1.5f, input.MouseScrollDelta);
        Assert.Equal("你好", input.InputString);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);

        input.SetMousePositionTopDown(new Vector2(110, 20));
        host.Step();
        Assert.Equal(0f, input.MouseScrollDelta);
        Assert.Equal("", input.InputString);
        // The delta is 110 - 100 = 10 across and 0 up, since only x moved.
        Assert.Equal(new Touch(0, new Vector2(110, 700), new Vector2(10, 0), TouchPhase.Moved), input.GetTouch(0));

        input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }
}
