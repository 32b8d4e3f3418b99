/*
 * Checks how PhotographCapture takes a photo on a headless host: a CLICK_PHOTO event prepares the
 * shot, the next frame renders it, and a finish event follows. The nested scene builds the two
 * cameras, a canvas and the capture, and counts finish events. Tests dispatch the event or call
 * ScreenShot, step the host, then look at the photo, the cameras' targets and the counter. A
 * camera whose target texture is null draws to the screen, which is how they tell that it was
 * given back.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.PlatformBridges;

/// <summary>Photo mode's capture on a headless engine: sizes, the cameras given back, the interface drawn into the photo, refusals.</summary>
[Collection(CoreCollection.Name)]
public sealed class PhotographCaptureTests(CoreFixture fx)
{
    /// <summary>
    /// Builds the cameras before the capture and ends with one frame, after which the capture holds
    /// both. Disposing it disposes the host.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly Realm.Engine.Hosting.HeadlessHost Host;
        public readonly Camera Main, Interface;
        public readonly Canvas PhotoCanvas;
        public readonly PhotographCapture Capture;
        public int Finished;

        public Scene(CoreFixture fx)
        {
            Host = fx.NewHost();
            fx.Reset(Host.Engine);
            var e = Host.Engine;
            Ui.Use(e);
            // Both cameras carry the names PhotographCapture declares, since the capture is never
            // handed them here.
            Main = new SceneObject(e, PhotographCapture.MainCameraName).AddComponent<Camera>();
            Interface = new SceneObject(e, PhotographCapture.InterfaceCameraName).AddComponent<Camera>();
            (Interface.Depth, Interface.ClearFlags, Interface.CullingMask) = (5, CameraClearFlags.Depth, 0);
            // Bound to the interface camera, so the canvas follows that camera's target into the
            // photo. The border image gives it vertices to count.
            PhotoCanvas = Ui.CreateCanvas(e, "photo frame");
            PhotoCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            PhotoCanvas.WorldCamera = Interface;
            Ui.CreateElement(PhotoCanvas.RectTransform, "border", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
            Capture = new SceneObject(e, "photo").AddComponent<PhotographCapture>();
            EventDispatcher.AddEventListener(tq.game.evt.UIEventType.CLICK_PHOTO_FINISH, _ => Finished++);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // photo width -> height on the 1280 x 720 screen
    [InlineData(640.0, 360)]
    [InlineData(1280.0, 720)]
    [InlineData(333.7, 187)]
    public void A_click_photo_takes_a_picture_of_the_screens_proportions_and_gives_the_cameras_back(double width, int height)
    {
        using var s = new Scene(fx);
        Assert.Same(s.Main, s.Capture.mainCamera);
        Assert.Same(s.Interface, s.Capture.photographUI);

        EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.CLICK_PHOTO, [width, s.Main]);
        // The width is cut to whole pixels and the height follows the screen: 333.7 becomes 333,
        // and 333 * 720 / 1280 = 187.3 gives 187.
        Assert.Equal(new Vector4(0, 0, (int)width, height), s.Capture.rect);
        Assert.Equal(height, s.Capture.Screen_height);
        // The event only prepares the shot; the finish comes with the frame stepped next.
        Assert.Equal(0, s.Finished);
        s.Host.Step();

        var photo = s.Capture._taget;
        Assert.NotNull(photo);
        Assert.Equal(((int)width, height), (photo.Width, photo.Height));
        Assert.Equal(1, s.Finished);
        // drawn into the photo in that frame, not onto the screen
        Assert.True(s.Host.Engine.RenderLists.Single(l => l.Camera == s.Interface).Interface.Vertices.Length > 0);
        Assert.Equal(0, s.Host.Engine.Overlay.Vertices.Length);
        Assert.Null(s.Interface.TargetTexture);
        Assert.Null(s.Main.TargetTexture);
        // Each fourth byte is alpha: the photo must be opaque throughout.
        Assert.True(photo.Pixels.Where((_, i) => i % 4 == 3).All(a => a == 255));

        // back on the screen the next frame, and one finish per photo
        s.Host.Step();
        Assert.True(s.Host.Engine.Overlay.Vertices.Length > 0);
        Assert.Equal(1, s.Finished);
    }

    [Theory]
    [InlineData("no arguments")]
    [InlineData("no camera")]
    [InlineData("zero width")]
    [InlineData("huge width")]
    [InlineData("text width")]
    public void A_click_photo_it_cannot_take_is_logged_and_takes_nothing(string what)
    {
        using var s = new Scene(fx);
        // Each row spoils one thing: the argument list, the camera, or the width as zero, far too
        // large or not a number.
        object?[]? args = what switch
        {
            "no arguments" => null,
            "no camera" => [640.0, null],
            "zero width" => [0.0, s.Main],
            "huge width" => [100000.0, s.Main],
            _ => ["wide", s.Main],
        };
        EventDispatcher.DispatchEvent(tq.game.evt.UIEventType.CLICK_PHOTO, args);
        // One frame more than a good photo needs, so a late shot would show up too.
        s.Host.Step(2);
        Assert.Null(s.Capture._taget);
        Assert.Equal(0, s.Finished);
        Assert.Contains(fx.Lines(), l => l.Contains("CLICK_PHOTO", StringComparison.Ordinal));
        Assert.Null(s.Interface.TargetTexture);
    }

    [Fact]
    public void A_destroyed_capture_stops_listening_and_gives_back_a_shot_in_flight()
    {
        using var s = new Scene(fx);
        // Kept now, because the listener is looked up again after the capture is destroyed.
        var id = s.Capture.clickphotograph;
        Assert.True(EventDispatcher.HasEventListener(tq.game.evt.UIEventType.CLICK_PHOTO, id));
        // Redirects the interface camera at once. No frame is stepped before the destroy, so the
        // shot is still unfinished at that point.
        s.Capture.ScreenShot(s.Main, s.Interface, new Vector4(0, 0, 64, 36));
        Assert.NotNull(s.Interface.TargetTexture);
        s.Host.Engine.DestroyImmediate(s.Capture.SceneObject);
        Assert.False(EventDispatcher.HasEventListener(tq.game.evt.UIEventType.CLICK_PHOTO, id));
        Assert.Null(s.Interface.TargetTexture);
        // A shot that outlived its capture would finish in this frame and raise the counter.
        s.Host.Step();
        Assert.Equal(0, s.Finished);
    }
}
