using System.Numerics;
using Client.Tests.Cameras;
using Client.Tests.Core;
using Realm.Content.Maps;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using Color = Realm.Engine.Scene.Color;

namespace Client.Tests.Scene;

/// <summary>
/// The town drawn in a real window with the game's camera rig on a player (a blue box): under the market awning
/// looking up along it, south of the first house with the camera turned to the house, and under the tallest tree
/// looking straight down. The camera stays on the player's side of the awning's roof, the house and the crown, so
/// the player is in sight in every shot; with the camera's layers cut to the terrain's the same poses hide him.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class TownCameraWindowTests(CoreFixture core)
{
    [Fact]
    public void The_camera_kept_in_front_of_roofs_houses_and_crowns_shows_the_player()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("town camera window test skipped: " + reason);
            return;
        }
        var map = TownScene.Map("1001.map.json");
        var compiled = MapCompiler.Compile(map);
        var dir = Path.Combine(Path.GetTempPath(), "realm-town-camera-window-" + Guid.NewGuid().ToString("N"));
        var bundles = TownScene.Bundles(compiled, dir);
        Vector3 Cell(int x, int y)
        {
            var (wx, wz) = compiled.Grid.CellCenter(x, y);
            return new Vector3(wx, map.HeightAt(wx, wz), wz);
        }
        var awning = map.Cells.First(c => c.Kind == "awning").Bounds;
        var house = map.Props.First(p => p.Kind == "house");
        var houseRegion = map.Cells.First(c => c.Kind == "house").Bounds;
        var tree = map.Props.Where(p => p.Kind == "tree").OrderByDescending(p => p.Scale).First();
        var (distance, max, _) = TownCameraTests.CameraRow(map.Id);
        // where the player stands and how the camera is turned (yaw, pitch, distance); each a pose where the camera,
        // left to pass through, would be over the roof, behind the house or above the crown, with the player hidden
        var poses = new (string Name, Vector3 At, Vector2 Rotation, float Distance)[]
        {
            // the middle of the awning, the camera along its length and up
            ("awning", Cell(awning.X + awning.W / 2, awning.Y + awning.H / 2), new Vector2(90, 40), distance),
            // 4 m south of the house's yard (the house lies towards +z): a yaw of 180 puts the camera on the house's side
            ("house", Cell(house.X + 4, houseRegion.Y + houseRegion.H + 8), new Vector2(180, 15), max),
            // beside the trunk of the tallest tree, the camera straight over the player
            ("tree", Cell(tree.X + 1, tree.Y), new Vector2(135, 80), distance),
        };
        var shots = WindowThread.Run(() =>
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = 960, Height = 540 },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var e = host.Engine;
            core.Reset(e);
            tq.util.CoreServices.RegisterComponents(e.Components);
            tq.scene.story.StoryController.DisposeClass();
            TownScene.Open(e, bundles, map);
            Until(host, () => e.ActiveScene.GetRootObjects().Any(o => o.Name == "Colliders"), "the town's scene to load");
            ClientRuntime.Current.Camera.CameraPattern = () => 1;
            var sun = new SceneObject(e, "sun");
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            sun.AddComponent<Light>().Intensity = 0.9f;
            e.RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
            var player = Player(e);
            var ctrl = CameraRig.Create(e);
            ctrl.target = player.Transform;
            var orbit = ctrl.rpgCam!;
            var images = new List<(string Name, RgbaImage Image, Vector3 Camera)>();
            var layers = orbit.collisionLayers;
            // each pose with the rig's layers, then with only the terrain's (what the camera had before the map's
            // buildings and crowns were on its layers)
            foreach (var (suffix, mask) in new[] { ("", layers), ("-terrain-only", 1 << tq.util.LayerUtil.TerrainLayer) })
                foreach (var (name, at, rotation, d) in poses)
                {
                    orbit.collisionLayers = mask;
                    player.Transform.Position = at;
                    orbit.MoveToTarget();
                    orbit.CurrentRotation = rotation;
                    orbit.CurrentDistance = d;
                    // the camera settles where its layers let it (a frame that leaves it where it was)
                    var last = new Vector3(float.NaN);
                    bool Settled()
                    {
                        var now = orbit.Transform.Position;
                        var same = now == last;
                        last = now;
                        return same;
                    }
                    Until(host, Settled, "the camera to settle at the " + name + suffix + " pose");
                    var count = images.Count;
                    host.CaptureNextFrame(i => images.Add((name + suffix, i, orbit.Transform.Position)));
                    Until(host, () => images.Count > count, "the " + name + suffix + " frame to be captured");
                }
            tq.scene.story.StoryController.DisposeClass();
            return images;
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var folder = Environment.GetEnvironmentVariable("REALM_TOWN_CAMERA_SHOTS") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "realm-town-camera-shots");
        Directory.CreateDirectory(folder);
        foreach (var (name, image, _) in shots)
        {
            ShotFile.WritePng(Path.Combine(folder, name + ".png"), image.Pixels, image.Width, image.Height);
        }
        Console.WriteLine("town camera screenshots: " + folder);
        var byName = shots.ToDictionary(s => s.Name);
        foreach (var (name, _, _, _) in poses)
        {
            var (_, image, camera) = byName[name];
            var seen = CameraWindowTests.Count(image, CameraWindowTests.IsPlayer);
            Assert.True(seen > 400, $"{name}: the player is out of sight of the camera at {camera} ({seen} player pixels)");
            var (_, hiddenImage, hiddenCamera) = byName[name + "-terrain-only"];
            var hidden = CameraWindowTests.Count(hiddenImage, CameraWindowTests.IsPlayer);
            Assert.True(hidden * 4 < seen, $"{name}: with the terrain's layer alone the camera at {hiddenCamera} still sees the player ({hidden} pixels against {seen}): the pose does not try the colliders");
        }
    }

    /// <summary>Runs frames one at a time until <paramref name="done"/> holds; gives up after 600 frames and half a minute both.</summary>
    private static void Until(RaylibHost host, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; !done(); frames++)
        {
            if (frames > 600 && clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("gave up waiting for " + what);
            host.Run(1);
        }
    }

    private static SceneObject Block(Engine e, string name, Vector3 size, Color color)
    {
        var o = new SceneObject(e, name);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        o.AddComponent<MeshRenderer>().Material = new Material(name) { Color = color };
        return o;
    }

    private static SceneObject Player(Engine e)
    {
        var root = new SceneObject(e, "player") { Tag = "Player", Layer = tq.util.LayerUtil.LayerPlayer };
        var body = Block(e, "body", new Vector3(0.6f, 1.8f, 0.6f), new Color(0.15f, 0.3f, 0.9f));
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        return root;
    }
}
