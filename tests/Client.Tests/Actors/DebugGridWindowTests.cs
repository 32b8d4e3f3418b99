/*
 * Renders DebugGrid in a real window and judges the result by counting pixels. The scene is built
 * and drawn inside WindowThread.Run, which hands back the image with its red and white counts; the
 * screenshot is written and the counts are asserted after the host is disposed. The grid reads its
 * walkability from DebugGridTests.Ground, while the visible ground is a separate flat mesh.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.scene.util;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Client.Tests.Actors;

/// <summary>The walk-grid overlay drawn in a real window over a plain ground round a target.</summary>
[Collection(AssetStatics.Name)]
public sealed class DebugGridWindowTests
{
    private const int W = 960, H = 540;

    [Fact]
    public void The_grid_lines_are_white_over_walkable_cells_and_red_over_a_blocked_one()
    {
        // With no usable display the test prints the reason and returns, so it counts as passed
        // without having drawn anything.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-grid-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (shot, red, white) = WindowThread.Run(() =>
            {
                using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                    new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
                var engine = host.Engine;
                RenderComponents.Register(engine.Components);
                engine.RenderSettings.AmbientLight = new Color(0.7f, 0.7f, 0.7f);
                var ground = new SceneObject(engine, "ground");
                // The quad spans x from -2 to 8 and z from 2 to -8, which leaves ground behind the
                // whole grid, about x 1 to 4.5 and z -1 to -4.5.
                var gm = new Mesh("ground")
                {
                    Vertices = [new(-2, 0, 2), new(8, 0, 2), new(8, 0, -8), new(-2, 0, -8)],
                    Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                    Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                    Triangles = [0, 1, 2, 0, 2, 3], // clockwise seen from above
                };
                gm.MarkChanged();
                ground.AddComponent<MeshFilter>().Mesh = gm;
                ground.AddComponent<MeshRenderer>().Material = new Material("ground", "Standard") { Color = new Color(0.3f, 0.45f, 0.3f) };
                var target = new SceneObject(engine, "target");
                target.Transform.Position = new Vector3(2.7f, 0, -2.7f); // the blocked cell (5, 5) of the test grid
                var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                // Pitched 55 degrees down from a height of 4.5, the view meets the ground about
                // 3.15 units ahead, near z = -2.85, so the blocked cell sits close to the middle
                // of the picture.
                cam.Transform.Position = new Vector3(2.7f, 4.5f, 0.3f);
                cam.Transform.EulerAngles = new Vector3(55, 180, 0); // the grid runs along -z
                var camera = cam.AddComponent<Camera>();
                camera.BackgroundColor = new Color(0.2f, 0.25f, 0.35f);
                camera.FieldOfView = 50;
                // Size 3 gives 7 by 7 cells, 2 to 8 on both axes and so inside the 10 by 10 map.
                // The 0.02 offset lifts the lines clear of the ground mesh at height 0.
                var grid = new SceneObject(engine, "grid").AddComponent<DebugGrid>();
                (grid.terrainMan, grid.target, grid.gridSize, grid.heightOff, grid.lineWidth) = (new DebugGridTests.Ground(), target.Transform, 3, 0.02f, 2f);
                var image = WindowWaits.Settled(host, "the grid drawn over the ground");
                int Count(Func<(byte R, byte G, byte B, byte A), bool> test)
                {
                    var n = 0;
                    for (var y = 0; y < H; y++)
                        for (var x = 0; x < W; x++)
                            if (test(image[x, y])) n++;
                    return n;
                }
                // The limits leave room for blended line edges, yet neither the green ground nor
                // the blue-grey background can pass them: their brightest channel is 0.45, about
                // 115 of 255.
                return (image, Count(p => p.R > 200 && p.G < 60 && p.B < 60), Count(p => p.R > 220 && p.G > 220 && p.B > 220));
            });
            // The picture is written before the asserts, and outside the folder deleted below, so
            // it can still be looked at when a count is wrong.
            var outDir = Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath();
            ShotFile.Write(Path.Combine(outDir, "actors-debug-grid.png"), WindowShots.Png(shot));
            Console.WriteLine("grid screenshot: " + Path.Combine(outDir, "actors-debug-grid.png"));
            Assert.True(red > 20, $"{red} red pixels: the blocked cell's lines");
            // One blocked cell gives 2 red lines against 96 white ones, a ratio near 48, so a
            // factor of 10 allows for perspective and overlapping lines.
            Assert.True(white > red * 10, $"{white} white pixels against {red} red: the walkable cells' lines");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
