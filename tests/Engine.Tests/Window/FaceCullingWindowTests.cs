/*
 * Draws small scenes through a real RaylibHost window and compares single pixels with the colours
 * expected there. Each test builds its scene inside WindowThread.Run, moves the camera from object
 * to object, takes a picture with WindowWaits.Settled after each move and judges the collected
 * readings after the tour, so one failing run lists its mismatches together. ColouredCube and
 * NestedBoxes give their surfaces different vertex colours, which lets one pixel tell which
 * surface won. When XDisplay gives a skip reason, a test prints it and returns, which counts as a
 * pass.
 */
using System.Numerics;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Engine.Tests.Window;

/// <summary>
/// Solid meshes seen from outside show the face nearest the camera, whichever way they are drawn: a plain mesh, a
/// skinned one, into the screen and into a render target; a lone quad seen from behind is culled.
/// </summary>
[Collection("window")]
public class FaceCullingWindowTests
{
    /// <summary>
    /// Differs from the host's black ClearColor, so a pixel of this grey shows that the camera
    /// cleared the view and nothing covered it. Bytes turns it into (26, 26, 26).
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    // Mesh.Cube's faces in its order: -z, +z, +x, -x, +y, -y
    private static readonly Color[] Faces =
        [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(1, 0, 1), new(0, 1, 1)];

    private static Mesh ColouredCube()
    {
        var cube = Mesh.Cube("faces");
        // The division relies on the cube storing four vertices per face, face after face:
        // vertices 0 to 3 become red, 4 to 7 green. A 25th vertex would index past the six
        // colours.
        cube.Colors = cube.Vertices.Select((_, i) => Faces[i / 4]).ToArray();
        cube.MarkChanged();
        return cube;
    }

    /// <summary>Where the camera stands from the object and how it turns to look at it, and the face it sees.</summary>
    private static readonly (string Side, Vector3 Offset, Vector3 Euler, int Face)[] Views =
    [
        ("-z", new(0, 0, -3), new(0, 0, 0), 0),
        ("+z", new(0, 0, 3), new(0, 180, 0), 1),
        ("+x", new(3, 0, 0), new(0, -90, 0), 2),
        ("-x", new(-3, 0, 0), new(0, 90, 0), 3),
        ("+y", new(0, 3, 0), new(90, 0, 0), 4),
        ("-y", new(0, -3, 0), new(-90, 0, 0), 5),
    ];

    /// <summary>
    /// Fifteen looks (six at each cube, two at the quad, one at the sprite) give a screen and a
    /// target reading each, so thirty pixels are compared.
    /// </summary>
    [Fact]
    public void Each_mesh_shows_the_face_nearest_the_camera_and_a_quad_is_culled_from_behind()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var wrong = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 320, Height = 240, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var e = host.Engine;
            var cam = new SceneObject(e, "cam");
            var camera = cam.AddComponent<Camera>();
            camera.BackgroundColor = Background;
            // a second camera on the same spot draws into a target, as model images and post-processing do
            var targetCam = new SceneObject(e, "target cam");
            // As a child of cam this camera follows each move, so Look poses one object and both
            // outputs show the same view.
            targetCam.Transform.SetParent(cam.Transform, false);
            var toTarget = targetCam.AddComponent<Camera>();
            toTarget.BackgroundColor = Background;
            // 64 x 48 keeps the 4:3 shape of the 320 x 240 window, so the target frames the scene
            // as the screen does.
            toTarget.TargetTexture = new RenderTexture(64, 48, 24) { Name = "view" };

            var plain = new SceneObject(e, "plain");
            plain.AddComponent<MeshFilter>().Mesh = ColouredCube();
            plain.AddComponent<MeshRenderer>().Material = new Material("plain");

            var skinned = new SceneObject(e, "skinned");
            // The objects stand 20 apart along x, far more than the camera's distance of 2 or 3,
            // so the one looked at is the nearest on the line of sight.
            skinned.Transform.Position = new Vector3(20, 0, 0);
            var cube = ColouredCube();
            var bone = new SceneObject(e, "bone");
            bone.Transform.SetParent(skinned.Transform, false);
            var skin = skinned.AddComponent<SkinnedMeshRenderer>();
            // Every vertex hangs on bone 0, which rests at its parent's pose with an identity
            // matrix. Skinning therefore leaves the cube's shape alone, and the same expected
            // colours serve both cubes.
            skin.SharedMesh = new SkinnedMesh(cube, cube.Vertices.Select(_ => BoneWeight4.Single(0)).ToArray(), ["bone"], [Matrix4x4.Identity]);
            skin.Material = new Material("skinned");

            var quad = new SceneObject(e, "quad");
            quad.Transform.Position = new Vector3(40, 0, 0);
            quad.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
            quad.AddComponent<MeshRenderer>().Material = new Material("quad") { Color = new Color(1, 1, 1) };

            var sprite = new SceneObject(e, "sprite");
            sprite.Transform.Position = new Vector3(60, 0, 0);
            var sr = sprite.AddComponent<SpriteRenderer>();
            sr.Texture = new Texture2D("white", 2, 2, TestImages.SolidRgba(2, 2, 255, 255, 255));
            sr.Color = new Color(1, 0.5f, 0);

            var shots = new List<(string What, Color Expected, (byte R, byte G, byte B) Screen, (byte R, byte G, byte B) Target)>();
            // Poses the camera, lets the picture settle and only then reads the centre pixel of
            // both outputs; reading the target earlier could return the previous view. The
            // expected colour is stored beside the readings for the comparison at the end.
            void Look(string what, Vector3 at, Vector3 euler, Color expected)
            {
                cam.Transform.Position = at;
                cam.Transform.EulerAngles = euler;
                var shot = WindowWaits.Settled(host, what);
                var px = shot[shot.Width / 2, shot.Height / 2];
                var target = new byte[64 * 48 * 4];
                Assert.True(toTarget.TargetTexture!.TryReadPixels(e, target), "the target camera's texture reads back");
                // Byte offset of pixel (32, 24), the middle of the target, at four bytes a pixel
                // and 64 pixels a row: 128 + 6144 = 6272.
                var t = (32 * 4) + (24 * 64 * 4);
                shots.Add((what, expected, (px.R, px.G, px.B), (target[t], target[t + 1], target[t + 2])));
            }
            foreach (var (side, offset, euler, face) in Views)
            {
                // The plain cube sits at the origin, so the offset alone is the camera's position;
                // the skinned cube needs its own position added.
                Look("plain cube from " + side, offset, euler, Faces[face]);
                Look("skinned cube from " + side, skinned.Transform.Position + offset, euler, Faces[face]);
            }
            Look("quad from its front", quad.Transform.Position + new Vector3(0, 0, -2), Vector3.Zero, new Color(1, 1, 1));
            // Behind the quad there is nothing else in view, so a culled quad leaves the camera's
            // background, while one drawn from both sides would show white.
            Look("quad from behind", quad.Transform.Position + new Vector3(0, 0, 2), new Vector3(0, 180, 0), Background);
            Look("sprite from its front", sprite.Transform.Position + new Vector3(0, 0, -2), Vector3.Zero, sr.Color);

            var bad = new List<string>();
            foreach (var (what, expected, screen, target) in shots)
            {
                // The match is exact, with no tolerance, so the expected colours must reach the
                // screen unlit and unblended. The sprite's (1, 0.5, 0) must read (255, 128, 0).
                var want = Bytes(expected);
                if (screen != want) bad.Add($"{what}: the screen shows {screen}, not {want}");
                if (target != want) bad.Add($"{what}: the target shows {target}, not {want}");
            }
            return bad;
        });
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Two boxes in one mesh, a small green one in front of a big red one, seen straight on along +z.</summary>
    private static Mesh NestedBoxes()
    {
        var near = Mesh.Cube(); var far = Mesh.Cube();
        // The near box's triangles come first, so drawing in order without a depth test would
        // leave red over green. The far box's indices are shifted by the near box's vertex count
        // to reach the second half of the joined arrays. With a cube reaching 0.5 from its centre,
        // the green front lies at z = -0.9 and the red one at -0.6.
        var mesh = new Mesh("nested")
        {
            Vertices = [.. near.Vertices.Select(v => v * 0.6f + new Vector3(0, 0, -0.6f)), .. far.Vertices.Select(v => v * 1.2f)],
            Triangles = [.. near.Triangles, .. far.Triangles.Select(i => i + near.Vertices.Length)],
            Colors = [.. near.Vertices.Select(_ => new Color(0, 1, 0)), .. far.Vertices.Select(_ => new Color(1, 0, 0))],
            Normals = [.. near.Normals, .. far.Normals],
        };
        mesh.MarkChanged();
        return mesh;
    }

    [Fact]
    public void An_x_ray_surface_shows_through_others_but_not_through_itself()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var seen = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 320, Height = 240, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var e = host.Engine;
            var cam = new SceneObject(e, "cam");
            cam.AddComponent<Camera>().BackgroundColor = Background;
            Material XRay(string name)
            {
                var m = new Material(name);
                m.EnableKeyword("X_RAY");
                m.SetColor("_XRayColor", new Color(0, 0, 1, 1));
                return m;
            }
            var plain = new SceneObject(e, "plain");
            plain.AddComponent<MeshFilter>().Mesh = NestedBoxes();
            plain.AddComponent<MeshRenderer>().Material = XRay("plain");
            var skinned = new SceneObject(e, "skinned");
            skinned.Transform.Position = new Vector3(20, 0, 0);
            new SceneObject(e, "bone").Transform.SetParent(skinned.Transform, false);
            var mesh = NestedBoxes();
            var skin = skinned.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = new SkinnedMesh(mesh, mesh.Vertices.Select(_ => BoneWeight4.Single(0)).ToArray(), ["bone"], [Matrix4x4.Identity]);
            skin.Material = XRay("skinned");
            // a grey wall in front of the skinned boxes' right half
            var wall = new SceneObject(e, "wall");
            // The wall spans x 20.2 to 21, between the camera at z = -4 and the boxes. The centre
            // pixel looks along x = 20 and passes it on the left, so the near face stays in plain
            // view there.
            wall.Transform.Position = new Vector3(20.6f, 0, -1.5f);
            wall.Transform.LocalScale = new Vector3(0.8f, 2, 0.1f);
            wall.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            wall.AddComponent<MeshRenderer>().Material = new Material("wall") { Color = new Color(0.5f, 0.5f, 0.5f) };

            var result = new List<(string What, (byte, byte, byte) Pixel)>();
            foreach (var (what, at) in new[] { ("plain", Vector3.Zero), ("skinned", skinned.Transform.Position) })
            {
                cam.Transform.Position = at + new Vector3(0, 0, -4);
                var shot = WindowWaits.Settled(host, "the " + what + " boxes");
                var middle = shot[shot.Width / 2, shot.Height / 2];
                result.Add((what + " boxes' near face", (middle.R, middle.G, middle.B)));
                if (what == "skinned")
                {
                    // Thirty pixels to the right of the centre the line of sight meets the wall
                    // first, with the boxes behind it.
                    var behind = shot[shot.Width / 2 + 30, shot.Height / 2];
                    result.Add(("skinned boxes behind the wall", (behind.R, behind.G, behind.B)));
                }
            }
            return result;
        });
        // An even mix of the wall's grey 128 and blue 255 gives 64, 64 and 191. The second value
        // only appears in the failure message; the check itself uses wider bounds.
        var (near, wallOver) = ((0, 255, 0), (64, 64, 191)); // the green box; the blue X-ray colour at its faintest over the grey wall
        var wrong = new List<string>();
        foreach (var (what, (r, g, b)) in seen)
        {
            // The end of the label picks the rule, so the labels built in the loop above must keep
            // ending in "near face" or "wall" for their pixel to be checked.
            if (what.EndsWith("near face", StringComparison.Ordinal) && (r, g, b) != near) wrong.Add($"{what}: {(r, g, b)}, not {near}");
            if (what.EndsWith("wall", StringComparison.Ordinal) && !(b > 150 && r < 110 && g < 110)) wrong.Add($"{what}: {(r, g, b)}, not near {wallOver}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte: 0.1 gives 26, not 25, and 0.5 gives
    /// 128. Channels must lie between 0 and 1 to fit a byte.
    /// </summary>
    private static (byte, byte, byte) Bytes(Color c) => ((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f));
}
