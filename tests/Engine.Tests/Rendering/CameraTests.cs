/*
 * Checks camera projection, frustum and layer culling, and render list order by running whole
 * frames of a real engine on a headless host. A test builds a scene in the host's engine, calls
 * Step so that a frame culls and fills RenderLists, then reads the lists and each renderer's
 * IsVisible. Many tests step once first, so the culling has something remembered, then make a
 * single change and step again: a stale result shows up as wrong visibility. NewCamera fixes the
 * view that the numbers are worked out for, Model builds a small skinned body, Grown stretches a
 * mesh, and ClearlyInView is an independent frustum check for the randomised run.
 */
using System.Numerics;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Rendering;

/// <summary>
/// xUnit makes a new instance of this class for each test case, so a case starts with an empty
/// engine and its RenderLists hold only the cameras it made itself.
/// </summary>
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The 800 × 600 size is what the expected numbers rest on: centre (400, 300) and aspect 4:3.
    /// The Guid gives each host a data folder of its own, so cases don't meet in the same files.
    /// </summary>
    private readonly HeadlessHost _host = new(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-cam-" + Guid.NewGuid().ToString("N")) }, 800, 600);

    /// <summary>
    /// Field of view 90 makes the half-height of the view equal to the distance, and the half-width
    /// 4/3 of it: at z = 10 the view spans x from -13.3 to 13.3. Positions throughout the tests are
    /// chosen against this. Both sizes are set whichever projection is used; with OrthographicSize
    /// 3 the half-height is 3 units, so a unit is 100 pixels.
    /// </summary>
    private Camera NewCamera(Vector3 at, Vector3 euler, bool ortho = false)
    {
        var o = new SceneObject(_host.Engine, "cam");
        o.Transform.Position = at;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.FieldOfView = 90;
        c.OrthographicSize = 3;
        return c;
    }

    /// <summary>
    /// The second row traced: x/z = 5/5 = 1, divided by the half-width 4/3 gives 0.75, and 0.75 of
    /// the 400 pixels right of centre is 300, so x = 700. Screen y grows upwards, which is why the
    /// top edge is 600 and not 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, Vector3, Vector3> Projections => new()
    {
        // camera at, euler, ortho, world point, expected screen (x, y up, z distance)
        { Vector3.Zero, Vector3.Zero, false, new(0, 0, 5), new(400, 300, 5) },
        { Vector3.Zero, Vector3.Zero, false, new(5, 0, 5), new(400 + 300, 300, 5) },          // 45° right with fov 90, aspect 4:3
        { Vector3.Zero, Vector3.Zero, false, new(0, 5, 5), new(400, 600, 5) },                // top edge
        { Vector3.Zero, new(0, 90, 0), false, new(5, 0, 0), new(400, 300, 5) },               // yaw 90 faces +x
        { new(0, 10, 0), new(90, 0, 0), false, new(0, 0, 0), new(400, 300, 10) },            // pitch 90 looks down
        { Vector3.Zero, Vector3.Zero, true, new(4, 3, 7), new(400 + 400, 600, 7) },           // ortho: half-width 3 × 4/3
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_to_screen_and_back(Vector3 at, Vector3 euler, bool ortho, Vector3 world, Vector3 screen)
    {
        var camera = NewCamera(at, euler, ortho);
        // The computed point, not the expected one, is fed to the way back, so the round trip is
        // judged on its own and not by the rounding allowed in the comparisons below.
        var s = camera.WorldToScreenPoint(world);
        Assert.Equal(screen.X, s.X, 2);
        Assert.Equal(screen.Y, s.Y, 2);
        Assert.Equal(screen.Z, s.Z, 3);
        var back = camera.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back} != {world}");

        // The direction is measured from the ray's own origin, not from the camera's position, so
        // the check holds for the orthographic row too, where rays are parallel. A dot product
        // above 0.9999 allows an angle of about 0.8 degrees.
        var ray = camera.ScreenPointToRay(s);
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.9999f, "ray misses the point");
    }

    [Fact]
    public void Viewport_rect_and_render_target_set_the_pixel_space()
    {
        var camera = NewCamera(Vector3.Zero, Vector3.Zero);
        // The rect is x, y, width, height in fractions of the target: the right half covers pixels
        // 400 to 800, so the centre of the view lands on x = 600.
        camera.Rect = new Vector4(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Vector3(600, 300, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)));
        // The full rect is put back first, so that the next result depends on the texture's size
        // alone: half of 256 × 128 is (128, 64).
        camera.Rect = new Vector4(0, 0, 1, 1);
        camera.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Vector3(128, 64, 5), camera.WorldToScreenPoint(new Vector3(0, 0, 5)));
    }

    [Fact]
    public void Render_lists_follow_depth_cull_by_layer_and_frustum_and_sort_by_queue()
    {
        // The camera with the higher Depth is made first on purpose: lists in order of creation
        // would then fail the check on their order.
        var back = NewCamera(Vector3.Zero, Vector3.Zero);
        back.Depth = 5;
        var front = NewCamera(Vector3.Zero, Vector3.Zero);
        front.Depth = -1;
        // The mask has a bit per layer, so this camera draws layer 3 alone; the other keeps its
        // default mask and is expected to draw layers 0 and 3.
        front.CullingMask = 1 << 3;

        // The object, its material and its renderer go by the same name, so the lists can be
        // compared as plain strings.
        Renderer Cube(string name, Vector3 at, int layer = 0, int queue = Material.QueueGeometry)
        {
            var o = new SceneObject(_host.Engine, name) { Layer = layer };
            o.Transform.Position = at;
            o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            var r = o.AddComponent<MeshRenderer>();
            r.Material = new Material(name) { RenderQueue = queue };
            return r;
        }
        Cube("far", new Vector3(0, 0, 20));
        Cube("near", new Vector3(0, 0, 3));
        Cube("glassFar", new Vector3(0, 0, 30), queue: Material.QueueTransparent);
        Cube("glassNear", new Vector3(0, 0, 4), queue: Material.QueueTransparent);
        Cube("behind", new Vector3(0, 0, -10));
        // At z = 10 the view ends at x = 13.3, so this one is beyond the side plane while its
        // depth is well within range.
        Cube("outside", new Vector3(100, 0, 10));
        Cube("ui3", new Vector3(0, 0, 10), layer: 3);
        _host.Step(2);

        var lists = _host.Engine.RenderLists;
        Assert.Equal([front, back], lists.Select(l => l.Camera));
        Assert.Equal(["ui3"], lists[0].Items.Select(i => i.Renderer.Name));
        // Geometry comes first, near to far (3, 10, 20), then the transparent queue far to near
        // (30, 4). The cubes were added in another order, so neither part can pass by insertion
        // order.
        Assert.Equal(["near", "ui3", "far", "glassFar", "glassNear"], lists[1].Items.Select(i => i.Renderer.Name));
        // The two are "behind" and "outside"; the other five cubes are in the list.
        Assert.Equal(2, lists[1].Culled);
    }

    /// <summary>
    /// The text is the key that the switch in the test matches on, so the two must stay the same
    /// letter for letter. The switch has no default: a text without a case changes nothing, which
    /// is what the "nothing" row relies on as the control.
    /// </summary>
    public static TheoryData<string, bool> CullingChanges => new()
    {
        // what changed after a frame, whether the cube is in view after it
        { "nothing", false },
        { "its parent moved it into view", true },
        { "its parent scaled it until it reaches into view", true },
        { "the camera turned towards it", true },
        { "the camera's parent carried it to face the cube", true },
        { "it went under a parent in view", true },
        { "moved into view while disabled, then enabled", true },
        { "moved into view on a layer the camera does not draw", false },
        { "moved into view, then onto a layer the camera does not draw", false },
        { "moved into view on a layer the camera then takes in", true },
        { "its mesh was swapped for one that reaches into view", true },
        { "its mesh grew into view", true },
        { "its mesh grew, away from the view", false },
        { "its filter was given a new mesh, whose box was made after", true },
        { "its filter was given an empty mesh, which grew into view after a frame", true },
        { "its filter was given a mesh while it was disabled, then enabled", true },
    };

    [Theory]
    [MemberData(nameof(CullingChanges))]
    public void Culling_follows_what_moved_since_the_last_frame(string change, bool seen)
    {
        // The camera hangs under a rig and the cube under a holder, so a change can come from a
        // parent while the object's own local transform stays as it was. The cube starts at x =
        // 40, z = 10, well past the view's edge at 13.3.
        var camera = NewCamera(Vector3.Zero, Vector3.Zero);
        var rig = new SceneObject(_host.Engine, "rig");
        camera.Transform.SetParent(rig.Transform, false);
        var holder = new SceneObject(_host.Engine, "holder");
        holder.Transform.Position = new Vector3(40, 0, 10);
        var cube = new SceneObject(_host.Engine, "cube");
        cube.Transform.SetParent(holder.Transform, false);
        cube.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        var renderer = cube.AddComponent<MeshRenderer>();
        var inView = new SceneObject(_host.Engine, "in view");
        inView.Transform.Position = new Vector3(0, 0, 10);
        // made before the first frame, so that nothing but the swap says the cube's box changed
        var reaching = Grown(Mesh.Cube("long"), new Vector3(-60, 0, 0));
        // This frame gives the culling a result to remember. The asserts after it make sure the
        // cube starts culled, otherwise the rows expecting true would prove nothing.
        _host.Step();
        Assert.False(renderer.IsVisible);
        Assert.Equal(1, _host.Engine.RenderLists[0].Culled);

        switch (change)
        {
            case "its parent moved it into view": holder.Transform.Position = new Vector3(0, 0, 10); break;
            // The cube sits at the holder's origin, so scaling leaves its centre at x = 40; only
            // its size brings it into view.
            case "its parent scaled it until it reaches into view": holder.Transform.LocalScale = new Vector3(60, 60, 60); break;
            case "the camera turned towards it": camera.Transform.LookAt(holder.Transform.Position); break;
            // Moving the rig carries the camera to x = 40, still looking along +z, which puts the
            // cube 10 straight ahead without the cube or its holder changing.
            case "the camera's parent carried it to face the cube": rig.Transform.Position = new Vector3(40, 0, 0); break;
            // Passing false keeps the local position, here zero, so the cube jumps to the new
            // parent's place at (0, 0, 10).
            case "it went under a parent in view": cube.Transform.SetParent(inView.Transform, false); break;
            case "moved into view while disabled, then enabled":
                // A frame runs after the disabling and another after the move, so the move happens
                // while the culling has no active renderer there; enabling must then pick up the
                // present position and not the one from before.
                cube.SetActive(false);
                _host.Step();
                holder.Transform.Position = new Vector3(0, 0, 10);
                _host.Step();
                cube.SetActive(true);
                break;
            case "its mesh was swapped for one that reaches into view":
                // The extra vertex at -60 in the cube's space is at x = 40 - 60 = -20 in the
                // world, so the bounds now stretch across the whole view at z = 10.
                cube.GetComponent<MeshFilter>()!.Mesh = reaching;
                break;
            case "its mesh grew into view":
                Grown(cube.GetComponent<MeshFilter>()!.Mesh!, new Vector3(-60, 0, 0));
                break;
            case "its mesh grew, away from the view":
                // The counterpart of the case above: the bounds change just as much, but reach to
                // x = 100, so taking the change in must not by itself make the cube visible.
                Grown(cube.GetComponent<MeshFilter>()!.Mesh!, new Vector3(60, 0, 0));
                break;
            case "its filter was given a new mesh, whose box was made after":
            {
                // The mesh is assigned while still empty and filled afterwards, so the news of its
                // box comes from the mesh and not from the filter's assignment. Its vertex lands
                // at 40 - 40 = 0, in the middle of the view.
                var made = new Mesh("made");
                cube.GetComponent<MeshFilter>()!.Mesh = made;
                Grown(made, new Vector3(-40, 0, 0));
                break;
            }
            case "its filter was given an empty mesh, which grew into view after a frame":
            {
                var empty = new Mesh("empty");
                cube.GetComponent<MeshFilter>()!.Mesh = empty;
                // This frame makes the culling deal with a mesh without vertices, which must not
                // be seen, before it gets its first vertex.
                _host.Step();
                Assert.False(renderer.IsVisible);
                Grown(empty, new Vector3(-40, 0, 0));
                break;
            }
            case "its filter was given a mesh while it was disabled, then enabled":
                // Here the renderer alone is switched off and its object stays active, unlike the
                // case that uses SetActive.
                renderer.Enabled = false;
                _host.Step();
                cube.GetComponent<MeshFilter>()!.Mesh = reaching;
                _host.Step();
                renderer.Enabled = true;
                break;
            case "moved into view on a layer the camera does not draw":
                // The mask takes in every layer but 5, so the cube is now inside the frustum and
                // is held back by its layer alone.
                camera.CullingMask = ~(1 << 5);
                cube.Layer = 5;
                holder.Transform.Position = new Vector3(0, 0, 10);
                break;
            case "moved into view, then onto a layer the camera does not draw":
                camera.CullingMask = ~(1 << 5);
                holder.Transform.Position = new Vector3(0, 0, 10);
                // The cube has to be seen once first, so that the change of layer takes away
                // something that was in the list.
                _host.Step();
                Assert.True(renderer.IsVisible);
                cube.Layer = 5;
                break;
            case "moved into view on a layer the camera then takes in":
                camera.CullingMask = ~(1 << 5);
                cube.Layer = 5;
                holder.Transform.Position = new Vector3(0, 0, 10);
                // After this frame the cube is in the frustum but masked out. The change that
                // follows is on the camera only, so nothing about the renderer itself signals it.
                _host.Step();
                Assert.False(renderer.IsVisible);
                camera.CullingMask = 1 << 5;
                break;
        }
        // For the "nothing" row this is simply a second frame, which must repeat the first one's
        // answer.
        _host.Step();

        Assert.Equal(seen, renderer.IsVisible);
        Assert.Equal(seen ? ["cube"] : [], _host.Engine.RenderLists[0].Items.Select(i => i.Renderer.Name));
        // Visibility alone could be right with an old matrix in the list, so the matrix to be
        // drawn with is compared as well.
        if (seen) Assert.Equal(cube.Transform.LocalToWorld, _host.Engine.RenderLists[0].Items.Single().World);
    }

    /// <summary>
    /// The numbers are places in the renderers array. The fourth row switches all three off, then 2
    /// and 0 on, in that order, leaving 1 off, so "0 2" is seen. The expected text must be
    /// ascending, as it is compared with a string built by counting from 0 to 2.
    /// </summary>
    [Theory]
    // renderers of one object switched off, then some switched on again, before the object moves into view
    [InlineData("0", "", "1 2")]
    [InlineData("1", "", "0 2")]
    [InlineData("2", "", "0 1")]
    [InlineData("0 1 2", "2 0", "0 2")]
    [InlineData("0", "0", "0 1 2")]
    [InlineData("0 1", "1", "1 2")]
    public void Each_renderer_of_an_object_follows_its_moves_while_others_on_it_come_and_go(string off, string on, string seen)
    {
        NewCamera(Vector3.Zero, Vector3.Zero);
        var cube = new SceneObject(_host.Engine, "cube");
        cube.Transform.Position = new Vector3(40, 0, 10);
        cube.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        // Three renderers share one transform and one mesh filter, so a single move has to reach
        // each one that is still switched on.
        MeshRenderer[] renderers = [cube.AddComponent<MeshRenderer>(), cube.AddComponent<MeshRenderer>(), cube.AddComponent<MeshRenderer>()];
        _host.Step();
        foreach (var i in Indices(off)) renderers[i].Enabled = false;
        // Frames run between the switching so that each round is taken in on its own while the
        // object stands still, instead of being settled together with the move.
        _host.Step();
        foreach (var i in Indices(on)) renderers[i].Enabled = true;
        _host.Step();
        Assert.Empty(_host.Engine.RenderLists[0].Items);

        // into view, and out again: every renderer on, and none off, goes with the object both ways
        cube.Transform.Position = new Vector3(0, 0, 10);
        _host.Step();
        Assert.Equal(seen, string.Join(" ", Enumerable.Range(0, 3).Where(i => renderers[i].IsVisible)));
        Assert.Equal(Indices(seen).Length, _host.Engine.RenderLists[0].Items.Count);
        // It leaves by the opposite side, so the result can't match the one remembered from the
        // start at x = 40.
        cube.Transform.Position = new Vector3(-40, 0, 10);
        _host.Step();
        Assert.Empty(_host.Engine.RenderLists[0].Items);
        Assert.DoesNotContain(renderers, r => r.IsVisible);

        static int[] Indices(string list) => [.. list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
    }

    [Fact]
    public void A_renderer_one_camera_sees_stays_seen_when_a_later_camera_draws_other_layers()
    {
        // All three cameras share place and direction, so only the masks tell their lists apart.
        NewCamera(Vector3.Zero, Vector3.Zero);
        var overlay = NewCamera(Vector3.Zero, Vector3.Zero);
        overlay.Depth = 10;
        overlay.CullingMask = 1 << 5;
        var blank = NewCamera(Vector3.Zero, Vector3.Zero);
        blank.Depth = 20;
        // A mask of zero takes in no layer, so this last camera sees nothing whatever is in front
        // of it.
        blank.CullingMask = 0;
        var o = new SceneObject(_host.Engine, "cube");
        o.Transform.Position = new Vector3(0, 0, 5);
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        var r = o.AddComponent<MeshRenderer>();
        _host.Step();
        // IsVisible sums up the frame over all cameras: the two that draw later find nothing and
        // must not clear what the first one set.
        Assert.True(r.IsVisible);
        Assert.Equal([1, 0, 0], _host.Engine.RenderLists.Select(l => l.Items.Count));
        // Once no camera sees the cube the flag has to drop, so it can't simply stay set after a
        // first sighting.
        o.Transform.Position = new Vector3(0, 0, -5);
        _host.Step();
        Assert.False(r.IsVisible);
    }

    // the mesh stretched by one more vertex at `reach` (in the object's space)
    private static Mesh Grown(Mesh mesh, Vector3 reach)
    {
        // Changes the given mesh in place and returns that same mesh, so a filter already holding
        // it is affected. The triangles are left alone: the new vertex widens the bounds and adds
        // no face.
        mesh.Vertices = [.. mesh.Vertices, reach];
        // Normals, uvs and colours run parallel to the vertices, so a list in use grows by one
        // too, and an empty one stays empty.
        if (mesh.Normals.Length != 0) mesh.Normals = [.. mesh.Normals, Vector3.UnitY];
        if (mesh.Uv.Length != 0) mesh.Uv = [.. mesh.Uv, Vector2.Zero];
        if (mesh.Colors.Length != 0) mesh.Colors = [.. mesh.Colors, Color.White];
        // Comes after all the lists have been extended, so the mesh is announced as changed only
        // when their lengths agree again.
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Moves its target to a place as its camera is about to draw.</summary>
    private sealed class MoveBeforeDrawing : Behaviour, ICameraCallbacks
    {
        /// <summary>
        /// While this is null the callback does nothing, so the component can be added first and
        /// set up afterwards.
        /// </summary>
        public Transform? Target;
        public Vector3 To;
        /// <summary>
        /// Null leaves the target on its present layer.
        /// </summary>
        public int? Layer;

        public void OnPreRender(Camera camera)
        {
            if (Target is null) return;
            // Sets a fixed place instead of adding an offset, so running again in a later frame
            // changes nothing more.
            Target.Position = To;
            if (Layer is { } layer) Target.SceneObject.Layer = layer;
        }

        public void OnPostRender(Camera camera, ImmediateDraw gl) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_camera_culls_by_what_an_earlier_cameras_callbacks_moved(bool onItsOwnLayer)
    {
        // the first camera looks back at the cube; the second, just before it draws, brings it in front of itself
        var away = NewCamera(Vector3.Zero, new Vector3(0, 180, 0));
        // Mask 1 is layer 0, where the cube starts. In the own-layer case the second camera draws
        // only layer 7, so the callback must change both place and layer before that camera can
        // see the cube.
        away.CullingMask = 1;
        var second = NewCamera(Vector3.Zero, Vector3.Zero);
        second.Depth = 1;
        second.CullingMask = onItsOwnLayer ? 1 << 7 : 1;
        var o = new SceneObject(_host.Engine, "cube");
        o.Transform.Position = new Vector3(0, 0, -10);
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        var r = o.AddComponent<MeshRenderer>();
        // The starting state: the turned camera sees the cube at z = -10 and the other has it
        // behind its back.
        _host.Step();
        Assert.True(r.IsVisible);
        Assert.Equal([1, 0], _host.Engine.RenderLists.Select(l => l.Items.Count));

        var mover = second.SceneObject.AddComponent<MoveBeforeDrawing>();
        (mover.Target, mover.To, mover.Layer) = (o.Transform, new Vector3(0, 0, 10), onItsOwnLayer ? 7 : null);
        _host.Step();
        // the first camera saw it behind before it moved; the second sees it where its callback put it, in this frame
        Assert.Equal([1, 1], _host.Engine.RenderLists.Select(l => l.Items.Count));
        // The entry must carry the moved matrix too: a list that gained the cube but kept z = -10
        // would pass the count above.
        Assert.Equal(new Vector3(0, 0, 10), _host.Engine.RenderLists[1].Items.Single().World.Translation);
        Assert.True(r.IsVisible);
    }

    // The culling makes a renderer's entry again only when something says it changed: the cases below hold the
    // visibility to where things are after moves and changes that reach a renderer in each of the ways it is told.

    /// <summary>A model 10 m in front of the camera (looking along +z): a root bone, a bone above it and a body.</summary>
    private (SceneObject Model, Transform Root, Transform Tip, SkinnedMeshRenderer Body) Model(Vector3 rootAt)
    {
        // The body is a sibling of the bones under the model, so moving a bone leaves the body's
        // own transform untouched, and moving the model carries both. rootAt is in the model's
        // space.
        var model = new SceneObject(_host.Engine, "model");
        model.Transform.Position = new Vector3(0, 0, 10);
        var root = new SceneObject(_host.Engine, "root");
        root.Transform.SetParent(model.Transform, false);
        root.Transform.LocalPosition = rootAt;
        var tip = new SceneObject(_host.Engine, "tip");
        tip.Transform.SetParent(root.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject(_host.Engine, "body");
        body.Transform.SetParent(model.Transform, false);
        // A strip 1.5 high: its two lower corners follow bone 0 and its two upper corners bone 1.
        var mesh = new Mesh("arm")
        {
            Vertices = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0.1f, 1.5f, 0), new(-0.1f, 1.5f, 0)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.MarkChanged();
        // Weights point into the list of names, 0 for "root" and 1 for "tip". The tip's bind pose
        // takes off the 1 it stands above the root: a corner at height 1.5 is 0.5 above the tip,
        // and the posed tip brings it back to 1.5.
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = new SkinnedMesh(mesh, [BoneWeight4.Single(0), BoneWeight4.Single(0), BoneWeight4.Single(1), BoneWeight4.Single(1)],
            ["root", "tip"], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        return (model, root.Transform, tip.Transform, r);
    }

    /// <summary>Runs an action in its late update once, after anything else of the frame read the bounds.</summary>
    private sealed class LateOnce : Behaviour
    {
        public Action? Then;

        protected override void LateUpdate()
        {
            // The field is cleared before the call, so the action runs once even if it throws, and
            // an action that sets Then anew is kept for the next frame.
            var then = Then;
            Then = null;
            then?.Invoke();
        }
    }

    /// <summary>
    /// Given to a root bone in the model's space: with the model at z = 10 the view ends at x =
    /// 13.3, so 60 is far outside.
    /// </summary>
    private static readonly Vector3 Away = new(60, 0, 0);

    /// <summary>
    /// Each change is listed once with two expectations and becomes two test rows, one per value of
    /// UpdateWhenOffscreen. They differ in two cases: when only the tip comes into view, and when
    /// the root bone is destroyed.
    /// </summary>
    public static TheoryData<string, bool, bool> BodyChanges
    {
        get
        {
            var rows = new (string Change, bool Seen, bool SeenByReach)[]
            {
                // change, seen after it following the bones, seen by the reach about the root bone
                ("its root bone walked out of view, the model standing", false, false),
                ("its root bone walked back into view", true, true),
                // the bone left its parent's reach: only the bones followed see it
                ("only the bone above the root walked into view", true, false),
                ("the model walked out of view", false, false),
                ("the model walked back, the bones out of view", false, false),
                ("its root bone walked into view after its bounds were read in the frame", true, true),
                ("its root bone walked into view while the body was disabled", true, true),
                ("the body went under a model in view", true, true),
                ("it was given a mesh of bones it does not have", true, true),
                // the bones followed stand where they were left, out of view; the reach is then about the body's own
                // object, in view
                ("its root bone was destroyed", false, true),
            };
            var data = new TheoryData<string, bool, bool>();
            foreach (var (change, seen, seenByReach) in rows)
            {
                data.Add(change, true, seen);
                data.Add(change, false, seenByReach);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(BodyChanges))]
    public void A_body_is_culled_by_where_its_bones_and_model_are_now(string change, bool followBones, bool seen)
    {
        NewCamera(Vector3.Zero, Vector3.Zero);
        // Only the cases that walk out of view need to begin inside it; the others begin with the
        // root bone 60 to the side. The texts must match those in BodyChanges.
        var startsInView = change is "its root bone walked out of view, the model standing" or "the model walked out of view";
        var (model, root, tip, body) = Model(startsInView ? Vector3.Zero : Away);
        // Selects which bounds the culling goes by: true follows the posed bones, false uses the
        // reach about the root bone.
        body.UpdateWhenOffscreen = followBones;
        var late = model.AddComponent<LateOnce>();
        var other = new SceneObject(_host.Engine, "other");
        other.Transform.Position = new Vector3(0, 0, 12);
        // a few frames with nothing moving, so that nothing but the change below tells the culling
        _host.Step(3);
        Assert.Equal(startsInView, body.IsVisible);

        switch (change)
        {
            case "its root bone walked out of view, the model standing": root.LocalPosition = Away; break;
            case "its root bone walked back into view": root.LocalPosition = Vector3.Zero; break;
            // The tip's place is relative to the root at x = 60, so -60 brings it to x = 0 at
            // height 1, in view, while the root stays outside.
            case "only the bone above the root walked into view": tip.LocalPosition = -Away + new Vector3(0, 1, 0); break;
            case "the model walked out of view": model.Transform.Position = new Vector3(60, 0, 10); break;
            case "the model walked back, the bones out of view":
                // The model is away for one whole frame, then returns. Its bones return only to x
                // = 60, so the body must stay unseen although its own object is back in the view.
                model.Transform.Position = new Vector3(60, 0, 10);
                _host.Step();
                model.Transform.Position = new Vector3(0, 0, 10);
                break;
            case "its root bone walked into view after its bounds were read in the frame":
                late.Then = () =>
                {
                    // Reading both bounds makes any remembered value fresh just before the bone
                    // moves, so the move has to invalidate it within the same frame.
                    _ = (body.LocalBounds, body.WorldBounds);
                    root.LocalPosition = Vector3.Zero;
                };
                // this frame's render may go by the bounds read before the move; the next one may not
                _host.Step();
                break;
            case "its root bone walked into view while the body was disabled":
                body.Enabled = false;
                // One frame passes with the body off, and another after the bone has moved, so
                // enabling it has to bring in a move made meanwhile.
                _host.Step();
                root.LocalPosition = Vector3.Zero;
                _host.Step();
                body.Enabled = true;
                break;
            case "the body went under a model in view":
                var (_, _, _, inView) = Model(Vector3.Zero);
                _host.Step();
                body.Transform.SetParent(inView.Transform.Parent, false);
                // Changing the parent moves only the body's object; binding again makes it follow
                // the bones of the model in view instead of its old ones at x = 60.
                body.BindBones(inView.Transform.Parent);
                break;
            case "its root bone was destroyed":
                _host.Engine.DestroyImmediate(root.SceneObject);
                break;
            case "it was given a mesh of bones it does not have":
                // Only the names differ; geometry, weights and bind poses stay. Both modes expect
                // it to be seen, so its bounds may no longer depend on the old bones out at x =
                // 60.
                body.SharedMesh = new SkinnedMesh(body.SharedMesh!.Mesh, body.SharedMesh.Weights, ["none", "neither"], body.SharedMesh.BindPoses);
                break;
        }
        _host.Step();
        Assert.Equal(seen, body.IsVisible);
        // Two more quiet frames must not alter the answer, which catches a result that is right
        // only in the frame of the change.
        _host.Step(2);
        Assert.Equal(seen, body.IsVisible);
    }

    /// <summary>
    /// Whether the sphere lies clearly inside or clearly outside the view of a camera at the origin looking along +z
    /// (field of view 90, 4:3), or null within a margin of the edge: what the culling can decide either way.
    /// </summary>
    private static bool? ClearlyInView(Vector3 center, float radius)
    {
        // These must agree with the camera that NewCamera makes. The half sizes are those at
        // distance 1: tan 45° = 1, and 4/3 of it for the width.
        const float margin = 0.05f, near = 0.3f, far = 1000f, halfH = 1f, halfW = 4f / 3f;
        // A sphere without size counts as in view wherever it is, before any plane is looked at.
        if (radius == 0) return true;
        // Scales the offset from a slanted side plane to a true distance: 1 / sqrt(1 + 16/9) =
        // 0.6.
        var nx = 1f / MathF.Sqrt(1 + halfW * halfW);
        var ny = 1f / MathF.Sqrt(1 + halfH * halfH);
        // The greatest distance by which the sphere lies beyond any plane. Centre (40, 0, 10) with
        // radius 1 gives (40 - 13.33) × 0.6 - 1 = 15, so false; centre (0, 0, 10) gives about
        // -8.07, so true. A sphere that crosses a plane by more than the margin also counts as in
        // view.
        var outside = MathF.Max(MathF.Max(near - (center.Z + radius), center.Z - radius - far),
            MathF.Max((MathF.Abs(center.X) - halfW * center.Z) * nx - radius, (MathF.Abs(center.Y) - halfH * center.Z) * ny - radius));
        return outside > margin ? false : outside < -margin ? true : null;
    }

    /// <summary>
    /// The culling keeps what it read of each renderer until it is told of a change; frame by frame through a seeded
    /// run of moves, turns, scales, bones posed, renderers and objects switched off and on and objects put under
    /// others, every renderer is seen exactly when a look at its bounds as they are now puts it in view. Only some of
    /// the bounds are looked at each frame, so that most placements stay unread between moves as in play. A crowd
    /// puts over a hundred renderers in view at once, as the field does.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(7, 6)]
    [InlineData(23, 6)]
    [InlineData(5, 40)]
    public void Culling_matches_a_fresh_look_at_each_renderer_frame_by_frame_through_moves_and_switches(int seed, int moverCount)
    {
        NewCamera(Vector3.Zero, Vector3.Zero);
        // The seed makes a failing run repeatable. Every draw comes from this one sequence, so
        // adding or reordering a draw changes all that follows in the run.
        var random = new Random(seed);
        float Between(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        // The range is wider than the view and starts behind the camera, so placements fall both
        // inside and outside.
        Vector3 Somewhere() => new(Between(-30, 30), Between(-8, 8), Between(-5, 30));
        var movers = new List<Transform>();
        var renderers = new List<Renderer>();
        var bones = new List<Transform>();
        // movers, each with cubes on itself, on a child and on a grandchild, and objects without renderers between
        for (var i = 0; i < moverCount; i++)
        {
            var mover = new SceneObject(_host.Engine, "mover " + i);
            mover.Transform.Position = Somewhere();
            movers.Add(mover.Transform);
            var parent = mover.Transform;
            // The chain runs mover, first cube, then a bare object under that cube: the second
            // cube hangs on a parent with a renderer, the third on one without, so moves must pass
            // through both kinds.
            for (var depth = 0; depth < 3; depth++)
            {
                var bare = new SceneObject(_host.Engine, $"bare {i}.{depth}");
                bare.Transform.SetParent(parent, false);
                bare.Transform.LocalPosition = new Vector3(0, 1, 0);
                var cube = new SceneObject(_host.Engine, $"cube {i}.{depth}");
                cube.Transform.SetParent(parent, false);
                cube.Transform.LocalPosition = new Vector3(depth == 0 ? 0 : 2, 0, 0);
                cube.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
                renderers.Add(cube.AddComponent<MeshRenderer>());
                parent = depth == 0 ? cube.Transform : bare.Transform;
            }
        }
        // bodies, carried by movers of their own, their root bones and the bones above them posed
        for (var i = 0; i < 3; i++)
        {
            var (model, root, tip, body) = Model(Vector3.Zero);
            // Replaces the place in front of the camera that Model gave it.
            model.Transform.Position = Somewhere();
            // Only the last body follows its bones, so both kinds of bounds take part in the run.
            body.UpdateWhenOffscreen = i == 2;
            movers.Add(model.Transform);
            bones.Add(root);
            bones.Add(tip);
            renderers.Add(body);
        }
        var sprite = new SceneObject(_host.Engine, "sprite");
        sprite.Transform.Position = Somewhere();
        movers.Add(sprite.Transform);
        renderers.Add(sprite.AddComponent<SpriteRenderer>());

        // The list must not be empty, as there would be no element to pick.
        T Any<T>(List<T> of) => of[random.Next(of.Count)];
        for (var frame = 0; frame < 150; frame++)
        {
            // One to four changes per frame, as the upper limit of Next is exclusive; several may
            // fall on the same object.
            for (var k = random.Next(1, 5); k > 0; k--)
            {
                switch (random.Next(9))
                {
                    case 0: case 1: Any(movers).Position = Somewhere(); break;
                    case 2: Any(movers).Rotation = EngineMath.FromEuler(Between(-60, 60), Between(-180, 180), 0); break;
                    case 3: Any(movers).LocalScale = new Vector3(Between(0.3f, 4f)); break;
                    case 4: Any(bones).LocalPosition = new Vector3(Between(-20, 20), Between(-2, 2), Between(-10, 10)); break;
                    case 5: Any(bones).LocalRotation = EngineMath.FromEuler(0, Between(-90, 90), Between(-45, 45)); break;
                    case 6:
                        var r = Any(renderers);
                        r.Enabled = !r.Enabled;
                        break;
                    case 7:
                        var o = Any(renderers).SceneObject;
                        // Switching an object off also takes out the renderers below it, which is
                        // why the check further down asks for IsActiveAndEnabled and not for the
                        // renderer's own switch.
                        o.SetActive(!o.ActiveSelf);
                        break;
                    case 8:
                        var cube = Any(renderers);
                        // Only cubes are put under others, and only under movers, which themselves
                        // are never given a parent, so no loop can form. The random flag tries
                        // both ways of attaching: keeping the local or the world placement.
                        if (cube is MeshRenderer && cube.Transform.Parent is { } p && !movers.Contains(cube.Transform))
                            cube.Transform.SetParent(Any(movers), random.Next(2) == 0);
                        break;
                }
            }
            _host.Step();
            // a few of the renderers looked at, as they stand after the render
            foreach (var r in renderers)
            {
                // About a third are examined. Reading WorldBounds on all of them every frame could
                // itself keep remembered bounds fresh and hide a missed change.
                if (random.Next(3) != 0) continue;
                var shown = r.IsActiveAndEnabled;
                // A renderer that is off must be unseen whatever its bounds. With null, too close
                // to an edge to call, nothing is asserted.
                var fresh = shown ? ClearlyInView(r.WorldBounds.Center, r.WorldBounds.Radius) : false;
                if (fresh is { } expected)
                    Assert.True(expected == r.IsVisible, $"frame {frame}: {r.Name} seen {r.IsVisible}, its bounds now {r.WorldBounds} (enabled {shown})");
            }
        }
    }

    [Fact]
    public void A_sprite_grown_into_view_is_drawn_and_one_shrunk_out_of_it_is_culled()
    {
        NewCamera(Vector3.Zero, Vector3.Zero);
        var o = new SceneObject(_host.Engine, "sprite");
        // The view ends at x = 13.3 here, so the sprite has to reach about 16.7 to the left to
        // show. Only Size changes in this test, never the transform.
        o.Transform.Position = new Vector3(30, 0, 10);
        var sprite = o.AddComponent<SpriteRenderer>();
        _host.Step(2);
        Assert.False(sprite.IsVisible);
        sprite.Size = new Vector2(60, 60);
        _host.Step();
        Assert.True(sprite.IsVisible);
        sprite.Size = Vector2.One;
        _host.Step();
        Assert.False(sprite.IsVisible);
    }

    [Fact]
    public void Renderers_that_stay_keep_their_culling_and_order_while_many_others_come_and_go()
    {
        // Kept for the last check, that the list still belongs to this camera.
        var camera = NewCamera(Vector3.Zero, Vector3.Zero);
        MeshRenderer Cube(int i, Vector3 at)
        {
            var o = new SceneObject(_host.Engine, "cube " + i);
            o.Transform.Position = at;
            o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            return o.AddComponent<MeshRenderer>();
        }
        // transparent, so that the list is drawn far to near and shows the order the culling handed over
        var stayers = new List<MeshRenderer>();
        var goers = new List<MeshRenderer>();
        // Every tenth cube stays: 30 of them at depths 100 down to 71, so their creation order is
        // also far to near. The other 270 share depth 5.
        for (var i = 0; i < 300; i++)
        {
            var r = i % 10 == 0 ? Cube(i, new Vector3(0, 0, 100 - i / 10)) : Cube(i, new Vector3(0, 0, 5));
            r.Material = new Material("glass") { RenderQueue = Material.QueueTransparent };
            (i % 10 == 0 ? stayers : goers).Add(r);
        }
        _host.Step();
        Assert.Equal(300, _host.Engine.RenderLists[0].Items.Count);

        // most of them go, in an order of their own, over a few frames; one that stays walks out, one walks in
        for (var k = 0; k < goers.Count; k++)
        {
            // 7 and 270 have no common factor, so stepping by 7 reaches each index exactly once,
            // in a scattered order. A frame runs after every 50; the last 20 go in the frame after
            // the loop.
            goers[(k * 7) % goers.Count].SceneObject.SetActive(false);
            if (k % 50 == 49) _host.Step();
        }
        // This is "cube 30", which leaves the view by moving while the last of the others leave by
        // being switched off, both in the same frame.
        stayers[3].Transform.Position = new Vector3(0, 0, -50);
        _host.Step();
        Assert.Equal(stayers.Where((_, i) => i != 3).Select(r => r.Name), _host.Engine.RenderLists[0].Items.Select(i => i.Renderer.Name));
        Assert.All(goers, r => Assert.False(r.IsVisible));

        // some come back, and new ones come, behind the far ones
        goers[0].SceneObject.SetActive(true);
        // goers[0] is "cube 1", at depth 200 now the farthest, so it must lead the list although
        // it has just come back.
        goers[0].Transform.Position = new Vector3(0, 0, 200);
        var late = Cube(999, new Vector3(0, 0, 150));
        late.Material = new Material("glass") { RenderQueue = Material.QueueTransparent };
        stayers[3].Transform.Position = new Vector3(0, 0, 1);
        _host.Step();
        var names = _host.Engine.RenderLists[0].Items.Select(i => i.Renderer.Name).ToList();
        // Depths 200, 150, then 100 down to 71 without 97, then "cube 30" at 1: far to near,
        // wherever the returning and new entries were stored.
        Assert.Equal(["cube 1", "cube 999", .. stayers.Where((_, i) => i != 3).Select(r => r.Name), "cube 30"], names);
        Assert.Equal(camera, _host.Engine.RenderLists[0].Camera);
    }

    /// <summary>
    /// xUnit calls this after each case, also when an assert failed, so the host ends with the case
    /// that made it.
    /// </summary>
    public void Dispose() => _host.Dispose();
}
