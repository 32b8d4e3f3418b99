/*
 * Checks the debug view that shows how many layers are drawn over each pixel. OverdrawStage builds
 * one scene for both test classes. The headless tests compare the camera's settings and its render
 * list with the view on and off, while the window test reads pixels, where each further layer
 * should add the same amount of colour. In both, the view must give the camera its own settings
 * back when it is switched off.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Render;
using Realm.Tests.Shared;
using Color = Realm.Engine.Scene.Color;

namespace Client.Tests.Render;

/// <summary>Three cubes one behind the other on the view's axis and one alone, seen by a camera on a blue background with fog.</summary>
internal static class OverdrawStage
{
    /// <summary>
    /// Fog, clear flags and background are set to values the view replaces, so a setting that is
    /// not restored shows up. Without the mode the second result is null, and the caller can add
    /// the component later.
    /// </summary>
    public static (Camera Camera, DebugOverdrawMode? Mode) Build(Engine e, bool withMode)
    {
        e.RenderSettings.Fog = true;
        var cam = new SceneObject(e, "cam");
        cam.Transform.Position = new Vector3(0, 0, -7);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.6f);
        // The row lies along the view axis at depths 0, 2.5 and 5, so its centre pixel is covered
        // by three cubes.
        for (var i = 0; i < 3; i++) Block(e, "row" + i, new Vector3(0, 0, i * 2.5f), new Color(0.8f, 0.7f, 0.2f));
        Block(e, "alone", new Vector3(3.5f, 0, 0), new Color(0.3f, 0.8f, 0.3f));
        return (camera, withMode ? cam.AddComponent<DebugOverdrawMode>() : null);
    }

    private static void Block(Engine e, string name, Vector3 at, Color color)
    {
        var o = new SceneObject(e, name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        o.AddComponent<MeshRenderer>().Material = new Material(name) { Color = color };
    }
}

public sealed class OverdrawTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { EchoLogToConsole = false, MakeCurrent = false });

    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own engine and closes it
    /// here.
    /// </summary>
    public void Dispose() => _host.Dispose();

    private (Camera, DebugOverdrawMode) Start()
    {
        var (camera, mode) = OverdrawStage.Build(_host.Engine, withMode: true);
        // The step lets the mode take effect and gives the camera a render list, which State
        // needs.
        _host.Step();
        return (camera, mode!);
    }

    /// <summary>
    /// The shader comes from the render list of the last step, so call Step after a change and
    /// before this. Single throws unless the camera has exactly one list.
    /// </summary>
    private (CameraClearFlags, Color, bool, string?) State(Camera c) =>
        (c.ClearFlags, c.BackgroundColor, _host.Engine.RenderSettings.Fog, _host.Engine.RenderLists.Single(l => l.Camera == c).ReplacementShader);

    [Fact]
    public void The_view_is_on_while_enabled_and_change_mode_toggles_it_back_to_the_cameras_own_settings()
    {
        var (camera, mode) = Start();
        var own = (CameraClearFlags.Skybox, new Color(0.2f, 0.3f, 0.6f), true, (string?)null);
        var overdraw = (CameraClearFlags.SolidColor, new Color(0, 0, 0, 1), false, (string?)ReplacementShaders.Overdraw);
        Assert.Equal(overdraw, State(camera));

        mode.ChangeMode();
        _host.Step();
        Assert.Equal(own, State(camera));
        mode.ChangeMode();
        _host.Step();
        Assert.Equal(overdraw, State(camera));

        // The view is on again at this point, so disabling the component has something to restore.
        mode.Enabled = false;
        _host.Step();
        Assert.Equal(own, State(camera));
    }
}

/// <summary>
/// Turning parallel runs off keeps other collections from running beside the window test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OverdrawWindowCollection : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "overdraw window";
}

/// <summary>The overdraw view in a real window. Set REALM_SHOT_DIR to keep the picture.</summary>
[Collection(OverdrawWindowCollection.Name)]
public sealed class OverdrawWindowTests
{
    private const int W = 640, H = 360;

    [Fact]
    public void Each_layer_over_a_pixel_adds_the_same_colour_on_black()
    {
        // Without a usable display the test returns early and counts as passed.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var (plain, overdraw, back, centreRow, centreAlone) = WindowThread.Run(() =>
        {
            var root = Path.Combine(Path.GetTempPath(), "realm-overdraw-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                new EngineOptions { PersistentDataPath = root, MakeCurrent = false, EchoLogToConsole = false });
            // One window takes all three pictures in order: plain, then with the mode added, then
            // toggled off. The scene and camera stay the same, so the pictures can be compared
            // pixel by pixel.
            var (camera, _) = OverdrawStage.Build(host.Engine, withMode: false);
            var a = WindowWaits.Settled(host, "the plain blocks");
            var mode = camera.SceneObject.AddComponent<DebugOverdrawMode>();
            var b = WindowWaits.Settled(host, "the overdraw view");
            mode.ChangeMode();
            var c = WindowWaits.Settled(host, "the view back to plain");
            var row = camera.WorldToScreenPoint(new Vector3(0, 0, 0));
            var alone = camera.WorldToScreenPoint(new Vector3(3.5f, 0, 0));
            // Screen points count up from the bottom and picture rows down from the top, hence H -
            // Y.
            return (a, b, c, new Vector2(row.X, H - row.Y), new Vector2(alone.X, H - alone.Y));
        });
        if (Environment.GetEnvironmentVariable("REALM_SHOT_DIR") is { } dir)
        {
            var both = new byte[W * 2 * H * 4];
            for (var y = 0; y < H; y++)
            {
                // A row of the joined picture is two pictures wide, W * 8 bytes; the plain half
                // comes first and the overdraw half starts W * 4 bytes in.
                Array.Copy(plain.Pixels, y * W * 4, both, y * W * 8, W * 4);
                Array.Copy(overdraw.Pixels, y * W * 4, both, y * W * 8 + W * 4, W * 4);
            }
            ShotFile.WritePng(Path.Combine(dir, "render-overdraw.png"), both, W * 2, H);
        }

        // No cube reaches this corner, so it shows the view's black background.
        var corner = overdraw[5, 5];
        Assert.Equal((0, 0, 0), (corner.R, corner.G, corner.B));
        var one = overdraw[(int)centreAlone.X, (int)centreAlone.Y];
        var three = overdraw[(int)centreRow.X, (int)centreRow.Y];
        // One cube covers this pixel, which gives the amount a single layer adds. If that is 20,
        // the row of three must read between 54 and 66.
        Assert.InRange(one.R, 15, 30);
        // the nearest cube hides the others in the picture, not in the count
        Assert.InRange(three.R, one.R * 3 - 6, one.R * 3 + 6);
        // The added colour has more red than green and more green than blue, and the sum keeps
        // that order.
        Assert.True(three.G < three.R && three.B < three.G, three.ToString());

        // switched off, the camera draws as before
        var p = plain[5, 5];
        var q = back[5, 5];
        Assert.Equal((p.R, p.G, p.B), (q.R, q.G, q.B));
        Assert.True(p.B > 100, "the background is blue: " + p);
    }
}
