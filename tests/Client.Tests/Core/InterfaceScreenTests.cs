using System.Numerics;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

namespace Client.Tests.Core;

/// <summary>Screen, world and interface conversions of the interface helpers; screen points are y up from the bottom-left.</summary>
[Collection(CoreCollection.Name)]
public sealed class InterfaceScreenTests : IDisposable
{
    private readonly HeadlessHost host;
    private Engine E => host.Engine;

    public InterfaceScreenTests(CoreFixture fx)
    {
        fx.Reset();
        host = fx.NewHost();
        UGUICSUtil.ClearCommonRoot(E);
    }

    public void Dispose()
    {
        UGUICSUtil.ClearCommonRoot(E);
        host.Dispose();
    }

    private void Screen(int w, int h)
    {
        host.Width = w;
        host.Height = h;
    }

    /// <summary>At the origin looking along +z with a vertical field of 90°: (x, y, 5) lands x·h/10 and y·h/10 from the centre.</summary>
    private Camera NewCamera(bool main = true)
    {
        var o = new SceneObject(E, "cam");
        if (main) o.Tag = Camera.MainCameraTag;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 90;
        return c;
    }

    private CanvasScaler NewScaler(string name, float refW, float refH, float match)
    {
        var o = new SceneObject(E, name);
        o.AddComponent<RectTransform>();
        var s = o.AddComponent<CanvasScaler>();
        s.ReferenceResolution = new Vector2(refW, refH);
        s.MatchWidthOrHeight = match;
        o.AddComponent<Canvas>();
        return s;
    }

    public static TheoryData<int, int, float, float, float, Vector3, Vector2> WorldToUi => new()
    {
        // screen w, h, reference w, h, match, world point, expected interface point (screen point / scale)
        { 1280, 720, 1334, 750, 0, new(0, 0, 5), new Vector2(640, 360) / (1280f / 1334) },
        { 1280, 720, 1334, 750, 1, new(0, 0, 5), new Vector2(640, 360) / (720f / 750) },
        { 2340, 1080, 1334, 750, 0, new(1, 2, 5), new Vector2(1170 + 108, 540 + 216) / (2340f / 1334) },
        { 2340, 1080, 1334, 750, 1, new(1, 2, 5), new Vector2(1170 + 108, 540 + 216) / (1080f / 750) },
        { 1280, 720, 1280, 720, 1, new(-2, -1, 5), new Vector2(640 - 144, 360 - 72) },
    };

    [Theory]
    [MemberData(nameof(WorldToUi))]
    public void World_positions_become_canvas_units_from_the_bottom_left(int w, int h, float rw, float rh, float match, Vector3 world, Vector2 expected)
    {
        Screen(w, h);
        var cam = NewCamera();
        var scaler = NewScaler("UIRoot", rw, rh, match);
        var byCam = UGUICSUtil.WorldPossToUguiPosByCam(cam, world, scaler);
        Assert.Equal(expected.X, byCam.X, 2);
        Assert.Equal(expected.Y, byCam.Y, 2);
        // the main camera gives the same; without a scaler the screen point stays as it is
        Assert.Equal(byCam, UGUICSUtil.WorldPossToUguiPos(world, scaler, E));
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(new Vector2(screen.X, screen.Y), UGUICSUtil.WorldPossToUguiPosByCam(cam, world, null));
    }

    [Fact]
    public void Without_a_camera_the_point_is_zero()
    {
        var scaler = NewScaler("UIRoot", 1334, 750, 0);
        Assert.Equal(Vector2.Zero, UGUICSUtil.WorldPossToUguiPosByCam(null, new Vector3(1, 2, 5), scaler));
        NewCamera(main: false);
        Assert.Equal(Vector2.Zero, UGUICSUtil.WorldPossToUguiPos(new Vector3(1, 2, 5), scaler, E));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void A_point_between_width_and_height_lands_where_the_canvas_draws_it(float match)
    {
        Screen(2340, 1080);
        var cam = NewCamera();
        var scaler = NewScaler("UIRoot", 1334, 750, match);
        var canvas = scaler.SceneObject.GetComponent<Canvas>()!;
        var world = new Vector3(1, 2, 5);
        var ui = UGUICSUtil.WorldPossToUguiPosByCam(cam, world, scaler);

        // an element anchored at the canvas's lower-left corner, placed at that point, sits on the camera's screen point
        var marker = Ui.CreateElement(canvas, "marker", ui, new Vector2(10, 10));
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        Span<Vector2> corners = stackalloc Vector2[4];
        marker.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, centre.X, 1);
        Assert.Equal(screen.Y, centre.Y, 1);
    }

    [Theory]
    [InlineData(2340, 1080, 1)]
    [InlineData(1024, 768, 0)]
    [InlineData(1334, 750, 0)] // the same shape as the reference matches the width
    [InlineData(750, 1334, 0)]
    public void Wider_screens_than_the_reference_match_the_height(int w, int h, float match)
    {
        Screen(w, h);
        var scaler = NewScaler("UIRoot", 1334, 750, 0.5f);
        UGUICSUtil.SetCanvasWidthHeightMatch(E);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_scaler_is_kept_and_looked_up_again_after_the_root_is_gone()
    {
        UGUICSUtil.SetCanvasWidthHeightMatch(E); // no root: nothing
        Assert.Null(UGUICSUtil.GetCanvasScaler(E));
        var first = NewScaler("UIRoot", 1334, 750, 0);
        Assert.Same(first, UGUICSUtil.GetCanvasScaler(E));
        first.SceneObject.Name = "renamed";
        Assert.Same(first, UGUICSUtil.GetCanvasScaler(E));

        E.DestroyImmediate(first.SceneObject);
        var second = NewScaler("UIRoot", 1280, 720, 0);
        Assert.Same(second, UGUICSUtil.GetCanvasScaler(E));
        UGUICSUtil.ClearCommonRoot(E);
        Assert.Null(UGUICSUtil.GetCanvasScaler(E));
    }

    public static TheoryData<int, int, Vector2, Vector2> ScreenToLocal => new()
    {
        // screen, screen point (y up), expected local point of an element at (100, 50) sized 200×100 with a 1280×720 reference
        { 1280, 720, new(740, 410), Vector2.Zero },
        { 1280, 720, new(640, 360), new(-100, -50) },           // the element's lower-left corner
        { 1280, 720, new(840, 460), new(100, 50) },
        { 1280, 720, new(740, 310), new(0, -100) },             // y up: lower on screen is lower in the element
        { 2560, 1440, new(1480, 820), Vector2.Zero },           // scale 2
        { 2560, 1440, new(1280, 720), new(-100, -50) },
        { 640, 360, new(375, 210), new(10, 10) },               // scale 0.5
    };

    [Theory]
    [MemberData(nameof(ScreenToLocal))]
    public void Screen_points_in_an_elements_local_space(int w, int h, Vector2 screenPoint, Vector2 expected)
    {
        Screen(w, h);
        var canvas = NewScaler("UIRoot", 1280, 720, 0).SceneObject.GetComponent<Canvas>()!;
        var element = Ui.CreateElement(canvas, "e", new Vector2(100, 50), new Vector2(200, 100));
        var local = UGUICSUtil.ScreenPointToLocalPoint(element, screenPoint, NewCamera());
        Assert.Equal(expected.X, local.X, 2);
        Assert.Equal(expected.Y, local.Y, 2);
    }

    [Fact]
    public void Screen_to_local_without_an_element_or_a_camera_is_zero()
    {
        var canvas = NewScaler("UIRoot", 1280, 720, 0).SceneObject.GetComponent<Canvas>()!;
        var element = Ui.CreateElement(canvas, "e", new Vector2(100, 50), new Vector2(200, 100));
        Assert.Equal(Vector2.Zero, UGUICSUtil.ScreenPointToLocalPoint(element, new Vector2(1, 1), null));
        Assert.Equal(Vector2.Zero, UGUICSUtil.ScreenPointToLocalPoint(null, new Vector2(1, 1), NewCamera()));
    }

    public static TheoryData<bool[], double, Vector3> Fingers => new()
    {
        // left button per frame (the window reports the pointer at (100, 20) from the top), finger asked, position after the last frame
        { [true], 0, new(100, 700, 0) },           // began; y flipped to bottom-up
        { [true, true], 0, new(100, 700, 0) },     // stationary
        { [true, false], 0, new(100, 700, 0) },    // ended this frame: still a current touch
        { [true, false, false], 0, Vector3.Zero }, // gone
        { [false], 0, Vector3.Zero },              // the mouse alone is no touch
        { [true], 1, Vector3.Zero },               // only finger 0 comes from the mouse
        { [true], 0.5, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void Finger_positions_come_from_the_mouse_touch(bool[] buttonPerFrame, double finger, Vector3 expected)
    {
        Screen(1280, 720);
        host.Step(); // the input takes the window height
        foreach (var down in buttonPerFrame)
        {
            E.Input.SetMousePositionTopDown(new Vector2(100, 20));
            E.Input.SetMouseButton(0, down);
            host.Step();
        }
        Assert.Equal(expected, UGUICSUtil.GetFingerPos(finger, E));
    }
}
