using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Camera = Realm.Engine.Rendering.Camera;

using Realm.Tests.Shared;

namespace Realm.Engine.Tests.Window;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("window")]
public class WindowTests
{
    private sealed class Quad(Vector2 at, Vector2 size, Color color) : IOverlayProducer
    {
        public int OverlayOrder => 0;
        public void BuildOverlay(Engine engine, OverlayDrawList list) => list.AddQuad(at, size, default, color, TextureHandle.None);
    }

    private sealed class TexturedQuad : IOverlayProducer
    {
        private TextureHandle _texture;
        public int OverlayOrder => 1;
        public void BuildOverlay(Engine engine, OverlayDrawList list)
        {
            if (!_texture.IsValid)
            {
                var px = new byte[4 * 4 * 4];
                for (var i = 0; i < 16; i++) { px[i * 4 + 1] = 255; px[i * 4 + 3] = 255; } // green
                _texture = engine.Textures.Create(4, 4, px);
            }
            list.AddQuad(new Vector2(200, 300), new Vector2(40, 40), new Vector4(0, 0, 1, 1), Color.White, _texture,
                new ClipRect(200, 300, 20, 40)); // only the left half shows
        }
    }

    /// <summary>A plain quad and a textured one in one list, no clip: the textured one must keep its shape.</summary>
    private sealed class PlainThenTextured : IOverlayProducer
    {
        private TextureHandle _texture;
        public int OverlayOrder => 2;
        public void BuildOverlay(Engine engine, OverlayDrawList list)
        {
            if (!_texture.IsValid)
            {
                var px = new byte[8 * 8 * 4];
                for (var i = 0; i < 64; i++) { px[i * 4] = 255; px[i * 4 + 1] = 255; px[i * 4 + 3] = 255; } // yellow
                _texture = engine.Textures.Create(8, 8, px);
            }
            list.AddQuad(new Vector2(20, 300), new Vector2(30, 30), default, new Color(1, 0, 1), TextureHandle.None);
            list.AddQuad(new Vector2(60, 300), new Vector2(60, 60), new Vector4(0, 0, 1, 1), Color.White, _texture);
        }
    }

    [Fact]
    public void The_window_draws_the_overlay_and_reads_the_frame_back()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var graphics = GraphicsInfo.Null;
        var image = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 640, Height = 400, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            graphics = host.Engine.Graphics;
            host.Engine.AddOverlayProducer(new Quad(new Vector2(100, 50), new Vector2(60, 30), new Color(1, 0, 0)));
            host.Engine.AddOverlayProducer(new TexturedQuad());
            host.Engine.AddOverlayProducer(new DebugOverlay());
            host.Engine.AddOverlayProducer(new PlainThenTextured());

            // a camera over the right half with a green cube ahead and a hidden one on a masked-out layer
            var cam = new SceneObject(host.Engine, "cam");
            var camera = cam.AddComponent<Camera>();
            camera.Rect = new Vector4(0.5f, 0, 0.5f, 1);
            camera.BackgroundColor = new Color(0, 0, 1);
            camera.CullingMask = ~(1 << 5);
            SceneObject Cube(string name, Vector3 at, Color color, int layer)
            {
                var o = new SceneObject(host.Engine, name) { Layer = layer };
                o.Transform.Position = at;
                o.Transform.EulerAngles = new Vector3(0, 30, 0);
                o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
                o.AddComponent<MeshRenderer>().Material = new Material(name) { Color = color };
                return o;
            }
            Cube("seen", new Vector3(0, 0, 5), new Color(0, 1, 0), 0);
            Cube("masked", new Vector3(0, 1.2f, 5), new Color(1, 1, 1), 5);
            // the frame counter in the top left changes every frame
            return WindowWaits.Settled(host, "the overlay and the cubes drawn", watched: (_, y) => y > 40);
        });

        if (Environment.GetEnvironmentVariable("REALM_SHOT") is { } shot) File.WriteAllBytes(shot, image.Pixels);
        Assert.Equal((640, 400), (image.Width, image.Height));
        // the window tells the engine what it draws with: the GL context's own strings
        Assert.Equal("OpenGLCore", graphics.DeviceType);
        Assert.False(string.IsNullOrEmpty(graphics.DeviceName), "the GL renderer string");
        Assert.False(string.IsNullOrEmpty(graphics.Version), "the GL version string");
        Assert.Equal((255, 0, 0), Rgb(image[130, 65]));      // the red quad, y down from the top
        Assert.Equal((0, 0, 0), Rgb(image[200, 65]));        // background beside it
        Assert.Equal((0, 255, 0), Rgb(image[480, 200]));     // the cube in the middle of the right-half camera
        Assert.Equal((0, 0, 255), Rgb(image[630, 390]));     // that camera's clear colour
        Assert.Equal((0, 0, 255), Rgb(image[480, 115]));     // the masked cube above it is not drawn
        Assert.Equal((0, 255, 0), Rgb(image[210, 320]));     // textured, inside the clip
        foreach (var (x, y) in new[] { (62, 302), (118, 302), (62, 358), (118, 358), (90, 330) })
            Assert.Equal((255, 255, 0), Rgb(image[x, y]));   // every corner of the textured quad after a plain one
        Assert.Equal((0, 0, 0), Rgb(image[230, 320]));       // clipped away
        var overlayPixels = 0;                               // the frame counter's glyphs, top left
        for (var y = 8; y < 30; y++)
            for (var x = 8; x < 200; x++)
                if (image[x, y].R > 200 && image[x, y].G > 180) overlayPixels++;
        Assert.True(overlayPixels > 20, "frame counter not drawn: " + overlayPixels);
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
