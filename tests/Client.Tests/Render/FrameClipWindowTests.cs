using System.Buffers.Binary;
using System.Numerics;
using Client.Tests.Login;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.anim;

namespace Client.Tests.Render;

/// <summary>
/// A sheet clip of four frames drawn in a window: a ball rising over a bar, one sheet cell a frame, then the last
/// frame mirrored. Set REALM_SHOT_DIR to keep the strip.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class FrameClipWindowTests
{
    private const int W = 480, H = 270, Cell = 64;

    [Fact]
    public void The_clip_draws_each_frame_of_its_sheet_and_mirrors_it()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "realm-frameclip-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (shots, centre) = WindowThread.Run(() => Draw(root));
            if (Environment.GetEnvironmentVariable("REALM_SHOT_DIR") is { } dir)
            {
                var strip = new byte[W * shots.Count * H * 4];
                for (var n = 0; n < shots.Count; n++)
                    for (var y = 0; y < H; y++)
                        Array.Copy(shots[n].Pixels, y * W * 4, strip, (y * W * shots.Count + n * W) * 4, W * 4);
                ShotFile.WritePng(Path.Combine(dir, "render-frame-clip.png"), strip, W * shots.Count, H);
            }

            // the ball (red) rises frame by frame; the bar (white) stays at the bottom of the quad
            var heights = shots.Take(4).Select(s => RedRow(s)).ToList();
            Assert.All(heights, h => Assert.True(h >= 0, "no ball drawn"));
            for (var i = 1; i < 4; i++) Assert.True(heights[i] < heights[i - 1] - 5, $"frame {i + 1} at row {heights[i]}, before {heights[i - 1]}");
            // the last frame's ball sits right of the centre; mirrored, left of it
            Assert.True(RedRow(shots[4]) >= 0, "the mirrored frame is not drawn");
            Assert.True(RedColumn(shots[3]) > centre.X + 5 && RedColumn(shots[4]) < centre.X - 5, $"{RedColumn(shots[3])} / {RedColumn(shots[4])} about {centre.X}");
            // the sheet's transparent parts show the background
            var corner = shots[0][(int)centre.X - 60, (int)centre.Y - 60];
            Assert.True(corner.B > 100 && corner.R < 80, corner.ToString());
        }
        finally
        {
            LoginFixture.ResetStatics();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static (List<RgbaImage>, Vector2) Draw(string root)
    {
        using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
            new EngineOptions { PersistentDataPath = root, MakeCurrent = true, EchoLogToConsole = false });
        var engine = host.Engine;
        ClientRuntime.Begin(engine);
        var cam = new SceneObject(engine, "cam");
        cam.Transform.Position = new Vector3(0, 0, -4);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.15f, 0.25f, 0.55f);

        var clip = new MovieClip();
        clip.SetupObject(null);
        clip.OnDataLoaded(SheetData(engine), "");
        var shots = new List<RgbaImage>();
        for (var frame = 1; frame <= 4; frame++)
        {
            clip.GotoAndStop(frame, 1);
            shots.Add(WindowWaits.Settled(host, "the clip's cell " + frame));
        }
        clip.IsFlip = true;
        shots.Add(WindowWaits.Settled(host, "the last cell flipped"));
        var c = camera.WorldToScreenPoint(Vector3.Zero);
        return (shots, new Vector2(c.X, H - c.Y));
    }

    /// <summary>Four 64 x 64 cells side by side: a white bar along the bottom and a red ball higher and further right in each.</summary>
    private static MovieClipDataContainer SheetData(Engine engine)
    {
        var px = new byte[Cell * 4 * Cell * 4];
        for (var n = 0; n < 4; n++)
        {
            var (bx, by) = (20 + n * 8, 44 - n * 10);
            for (var y = 0; y < Cell; y++)
                for (var x = 0; x < Cell; x++)
                {
                    var i = (y * Cell * 4 + n * Cell + x) * 4;
                    if (y >= 56) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (240, 240, 240, 255);
                    else if ((x - bx) * (x - bx) + (y - by) * (y - by) <= 64) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (230, 40, 30, 255);
                }
        }
        var texture = new Texture2D("ball_sheet", Cell * 4, Cell, px);
        var frames = new FrameInfo?[4];
        for (var n = 0; n < 4; n++)
        {
            // the quad spans -1 to 1; uv (0, 0) is the sheet's top left
            float u0 = n / 4f, u1 = (n + 1) / 4f;
            var bytes = new byte[FrameInfo.RecordSize];
            var floats = new[] { -1f, 1, 1, -1, u0, 0, u1, 0, u1, 1, u0, 1 };
            for (var k = 0; k < floats.Length; k++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(2 + k * 4), floats[k]);
            frames[n] = FrameInfo.read(new tq.util.ByteArray(bytes), "ball sheet");
        }
        var data = new MovieClipDataContainer(new() { [1] = frames }, "anim/ball_sheet");
        data.OnLoadTex(texture, null, 0, 1);
        return data;
    }

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G < 90 && p.B < 90;

    /// <summary>The mean row of the red pixels, -1 without any.</summary>
    private static double RedRow(RgbaImage s)
    {
        var rows = new List<int>();
        for (var y = 0; y < s.Height; y++)
            for (var x = 0; x < s.Width; x++)
                if (Red(s[x, y])) rows.Add(y);
        return rows.Count == 0 ? -1 : rows.Average();
    }

    private static double RedColumn(RgbaImage s)
    {
        var cols = new List<int>();
        for (var y = 0; y < s.Height; y++)
            for (var x = 0; x < s.Width; x++)
                if (Red(s[x, y])) cols.Add(x);
        return cols.Count == 0 ? -1 : cols.Average();
    }
}
