/*
 * Renders a small scene in a real window, takes one photo of it through the game's events, and
 * compares sampled pixels of the photo with those of the screen. All engine work runs inside one
 * WindowThread.Run call, which returns two plain images; the asserts on pixels follow outside it,
 * when the window is gone. The photo is asked for by dispatching CLICK_PHOTO, and the test steps
 * the host until CLICK_PHOTO_FINISH is heard. Block builds the scene's solid pieces.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using Color = Realm.Engine.Scene.Color;

namespace Client.Tests.PlatformBridges;

/// <summary>
/// A photo taken in a real window: the scene (ground and two boxes) with the photo interface's frame and caption
/// over it, and without the HUD (a red bar) that the screen shows.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class PhotographWindowTests(CoreFixture core)
{
    [Fact]
    public void The_photo_holds_the_scene_and_its_frame_but_not_the_hud()
    {
        // Without a usable display the test prints the reason and returns, so the runner counts it
        // as passed.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("photograph window test skipped: " + reason);
            return;
        }
        var (screen, photo) = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-photo-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 960, Height = 540, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var e = host.Engine;
            // MakeCurrent is false, so this engine is handed explicitly to the core fixture, the
            // render components and Ui before any scene object is made.
            core.Reset(e);
            RenderComponents.Register(e.Components);
            Ui.Use(e);
            e.RenderSettings.AmbientLight = new Color(0.7f, 0.7f, 0.7f);
            new SceneObject(e, "sun") { Transform = { EulerAngles = new Vector3(50, -30, 0) } }.AddComponent<Light>().Intensity = 0.6f;
            // Each piece sits at half its height from the floor level: the ground, 1 thick at
            // -0.5, has its top at 0, and the blue box, 2 high at 1, spans 0 to 2.
            Block(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), new Color(0.3f, 0.5f, 0.25f));
            Block(e, "blue box", new Vector3(-1.5f, 1, 0), new Vector3(2, 2, 2), new Color(0.15f, 0.3f, 0.95f));
            Block(e, "yellow box", new Vector3(2, 0.75f, 1), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.95f, 0.85f, 0.1f));
            var main = new SceneObject(e, PhotographCapture.MainCameraName) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            main.Transform.Position = new Vector3(0, 3, -8);
            main.Transform.EulerAngles = new Vector3(15, 0, 0);
            main.BackgroundColor = new Color(0.55f, 0.7f, 0.9f);

            // the HUD: on the screen, never in a photo
            var hud = Ui.CreateCanvas(e, "HUD");
            var bar = Ui.CreateElement(hud.RectTransform, "hp bar", new Vector2(-440, 300), new Vector2(320, 50));
            bar.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.1f, 0.1f);

            // the photo interface: a white frame and a caption, drawn by its own camera
            var ui = new SceneObject(e, PhotographCapture.InterfaceCameraName).AddComponent<Camera>();
            (ui.Depth, ui.ClearFlags, ui.CullingMask) = (5, CameraClearFlags.Depth, 0);
            var frame = Ui.CreateCanvas(e, "photo frame");
            frame.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            // This camera is what sets the frame's canvas apart from the HUD's, which is given
            // none. The camera's culling mask of 0 keeps scene objects out of it, and its
            // depth-only clear leaves the colours already drawn.
            frame.WorldCamera = ui;
            foreach (var (name, anchorMin, anchorMax) in new[]
            {
                ("top", new Vector2(0, 1), new Vector2(1, 1)), ("bottom", new Vector2(0, 0), new Vector2(1, 0)),
                ("left", new Vector2(0, 0), new Vector2(0, 1)), ("right", new Vector2(1, 0), new Vector2(1, 1)),
            })
            {
                // Each anchor pair spans one side of the canvas, such as (0, 1) to (1, 1) for the
                // whole top, so the strip follows the picture's size. The samples 3 pixels inside
                // the photo's edges depend on that.
                var edge = Ui.CreateElement(frame.RectTransform, name, Vector2.Zero, new Vector2(24, 24));
                (edge.AnchorMin, edge.AnchorMax) = (anchorMin, anchorMax);
                edge.SceneObject.AddComponent<Image>().Color = Color.White;
            }
            var caption = Ui.CreateElement(frame.RectTransform, "caption", new Vector2(430, -300), new Vector2(400, 60));
            var text = caption.SceneObject.AddComponent<Text>();
            (text.Value, text.FontSize, text.Color, text.Alignment) = ("Realm · 拍照", 40, new Color(1, 1, 1), TextAnchor.MiddleRight);

            // Nothing here hands the interface camera to the capture; it is only created under
            // PhotographCapture.InterfaceCameraName, so that name has to stay.
            var capture = new SceneObject(e, "photo").AddComponent<PhotographCapture>();
            // The listener is added before the request is dispatched, so a finish cannot be
            // missed.
            var finished = 0;
            EventDispatcher.AddEventListener(tq.game.evt.UIEventType.CLICK_PHOTO_FINISH, _ => finished++);
            // The screen is taken before the photo is requested, as the reference that does show
            // the HUD.
            var shot = WindowWaits.Settled(host, "the scene and its HUD");
            EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.CLICK_PHOTO, [640.0, main]);
            WindowWaits.Until(host, () => finished > 0, "the photo finished", most: 60);
            // The wait ends at the first finish, so this catches a second one raised in the same
            // step.
            Assert.Equal(1, finished);
            var picture = capture._taget!;
            // The pixels are cloned because the host is disposed when this lambda returns, while
            // the asserts still need them.
            return (shot, new RgbaImage(picture.Width, picture.Height, (byte[])picture.Pixels.Clone()));
        });

        // An empty variable counts as unset and falls back to the temp folder. The pictures are
        // written before the pixel asserts, so a failing run leaves them to look at.
        var folder = Environment.GetEnvironmentVariable("REALM_PHOTO_SHOTS") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "realm-photo-shots");
        Directory.CreateDirectory(folder);
        foreach (var (name, image) in new[] { ("photograph-screen", screen), ("photograph", photo) })
        {
            ShotFile.WritePng(Path.Combine(folder, name + ".png"), image.Pixels, image.Width, image.Height);
        }
        Console.WriteLine("photograph screenshots: " + folder);

        // 640 wide at the screen's 16:9
        Assert.Equal((640, 360), (photo.Width, photo.Height));
        // the screen has the red bar; the photo, at the same place scaled, does not
        var onScreen = screen[100, 30];
        Assert.True(onScreen.R > 200 && onScreen.G < 60, $"the screen's HUD bar is {onScreen}");
        Assert.True(screen[480, 3] is { R: > 240, G: > 240, B: > 240 }, $"the screen's photo frame is {screen[480, 3]}");
        // The photo is 640 wide against the screen's 960, a scale of 2/3, so the screen's (100,
        // 30) falls on (67, 20).
        var inPhoto = photo[67, 20];
        Assert.False(inPhoto.R > 200 && inPhoto.G < 60, $"the photo shows the HUD bar: {inPhoto}");
        // the frame's edges are white, top and bottom the right way up; the sky and the ground inside them
        foreach (var (x, y) in new[] { (320, 3), (320, 356), (3, 180), (636, 180) })
            Assert.True(photo[x, y] is { R: > 240, G: > 240, B: > 240 }, $"the frame at ({x}, {y}) is {photo[x, y]}");
        // The background colour has more blue than green (0.9 against 0.7) and the ground more
        // green than blue (0.5 against 0.25), so comparing channels tells them apart whatever the
        // lighting does to brightness. A picture upside down would fail both.
        Assert.True(photo[320, 40].B > photo[320, 40].G, $"sky expected near the top, got {photo[320, 40]}");
        Assert.True(photo[320, 330].G > photo[320, 330].B, $"ground expected near the bottom, got {photo[320, 330]}");
        // the blue box left of the middle
        var blue = 0;
        // Every fourth pixel gives 40 columns by 35 rows, 1400 samples, of which more than 30 must
        // be blue; the box's exact outline is not fixed.
        for (var x = 160; x < 320; x += 4)
            for (var y = 120; y < 260; y += 4)
                if (photo[x, y] is { B: > 150, R: < 120 }) blue++;
        Assert.True(blue > 30, $"the blue box is missing from the photo ({blue} samples)");
    }

    private static SceneObject Block(Engine e, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = new SceneObject(e, name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        o.AddComponent<MeshRenderer>().Material = new Material(name, "Standard") { Color = color };
        return o;
    }
}
