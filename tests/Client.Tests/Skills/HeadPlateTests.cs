using System.Numerics;
using Client.Tests.Core;
using Realm.Client.Tests.Config;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game;
using tq.game.model;
using tq.manager;

namespace Client.Tests.Skills;

/// <summary>
/// The head plates of the HUD's script: one per actor, named from the repository and placed over its head by the
/// camera's late event; a function NPC shows its title and the quest giver the scripts' mark; a plate whose actor
/// is gone goes back to the pool and serves the next actor.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class HeadPlateTests : IDisposable
{
    private const uint Wolf = 501, Teleporter = 502, Giver = 503;
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaWorld _tables;
    private readonly Camera _cam;

    public HeadPlateTests(CoreFixture core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        _tables = new LuaWorld(LuaWorld.ContentPack);
        var o = new SceneObject(_host.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        _cam = o.AddComponent<Camera>();
        o.Transform.Position = new Vector3(0, 5, -12);
        o.Transform.LookAt(Vector3.Zero);
        ClientRuntime.Current.Skills.MainCamera = () => _cam;
        Add(Wolf, 20001);
        Add(Teleporter, 10002);
        Add(Giver, 10001);
    }

    public void Dispose()
    {
        DataRepository.DisposeClass();
        _tables.Dispose();
        _host.Dispose();
    }

    private static void Add(uint id, int npcId) =>
        DataRepository.Instance.addBossStatus(new BossStatus(null, null)
        {
            id = id, hp = 30, maxhp = 120,
            cfg = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(npcId) ?? throw new InvalidOperationException("no NPC row " + npcId),
        });

    private Transform Actor(string name, Vector3 at)
    {
        var o = new SceneObject(_host.Engine, name);
        o.Transform.Position = at;
        return o.Transform;
    }

    [Fact]
    public void Plates_name_their_actors_stand_over_their_heads_and_mark_the_npcs_the_scripts_mark()
    {
        var canvas = HeadPlates.Canvas();
        var wolf = Actor("wolf", new Vector3(-2, 0, 0));
        HeadPlates.Show(canvas, Wolf, wolf);
        HeadPlates.Show(canvas, Teleporter, Actor("teleporter", new Vector3(2, 0, 0)));
        HeadPlates.Show(canvas, Giver, Actor("giver", new Vector3(0, 0, 3)));
        HeadPlates.SetNpcMark(canvas, 10001, "!");
        _host.Step();
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);

        var live = canvas.GetComponent<HeadPlateLayer>()!.Live;
        var (w, t, g) = (live[Wolf], live[Teleporter], live[Giver]);
        Assert.Equal(("野狼", "", ""), (w.NameText.Value, w.TitleText.Value, w.MarkText.Value));
        // a quarter of the bar for a quarter of the hit points; NPCs carry none
        Assert.Equal((SceneHeadPlate.BarWidth - 2) / 4, w.BarFill.SizeDelta.X, 3);
        Assert.False(t.BarBack.SceneObject.ActiveSelf);
        Assert.Equal(("传送使者", "[传送]", ""), (t.NameText.Value, t.TitleText.Value, t.MarkText.Value));
        Assert.Equal(("村长·李青", "[村长]", "!"), (g.NameText.Value, g.TitleText.Value, g.MarkText.Value));
        // the wolf's plate stands where its head point falls on the screen
        var head = _cam.WorldToScreenPoint(wolf.Position + w.Head.NameOffest);
        Assert.Equal(new Vector2(head.X, head.Y), new Vector2(w.Transform.Position.X, w.Transform.Position.Y));
        Assert.Equal(HeadPlates.DefaultHeadHeight, w.Head.NameOffest.Y);
        // and stands on it: the bar's foot at that point, the name just over the bar, the title and mark over both
        // (counted from the plate's middle, all stood 30 pixels higher, over the heads of the crowd behind)
        Span<Vector2> bar = stackalloc Vector2[4], name = stackalloc Vector2[4], title = stackalloc Vector2[4], mark = stackalloc Vector2[4];
        w.BarBack.GetScreenCorners(bar);
        w.NameText.SceneObject.GetComponent<Realm.Engine.UI.RectTransform>()!.GetScreenCorners(name);
        g.TitleText.SceneObject.GetComponent<Realm.Engine.UI.RectTransform>()!.GetScreenCorners(title);
        g.MarkText.SceneObject.GetComponent<Realm.Engine.UI.RectTransform>()!.GetScreenCorners(mark);
        Assert.Equal(head.Y, bar[0].Y, 1);
        Assert.Equal(head.X, (bar[0].X + bar[3].X) / 2, 1);
        Assert.InRange(name[0].Y - bar[1].Y, 0, 4);
        g.NameText.SceneObject.GetComponent<Realm.Engine.UI.RectTransform>()!.GetScreenCorners(name);
        Assert.True(name[0].Y < title[0].Y && title[0].Y < mark[0].Y, "the giver's name, title and mark do not stand in that order upwards");
    }

    /// <summary>
    /// A guard skinned to two bones: a figure 1.8 tall on the root, a spear 3 long held level at 1 m on the hand,
    /// pointing forward; the hand's bone reaches 3 every way, so the box around the body stands 4 high.
    /// </summary>
    private Transform Guard(Vector3 at, int spareVertices = 0, string name = "guard")
    {
        var actor = Actor(name, at);
        var root = new SceneObject(_host.Engine, "root");
        root.Transform.SetParent(actor, false);
        var hand = new SceneObject(_host.Engine, "hand");
        hand.Transform.SetParent(root.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1, 0);
        var skin = new SceneObject(_host.Engine, "skin");
        skin.Transform.SetParent(actor, false);
        var mesh = new Mesh("guard")
        {
            Vertices =
            [
                new(-0.3f, 0, 0), new(0.3f, 0, 0), new(0.3f, 1.8f, 0), new(-0.3f, 1.8f, 0),
                new(0.3f, 0.95f, 0), new(0.3f, 1.05f, 0), new(0.3f, 1.05f, 3), new(0.3f, 0.95f, 3),
                // vertices no triangle uses: another model's count with the same figure
                .. Enumerable.Repeat(Vector3.Zero, spareVertices),
            ],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7],
        };
        mesh.MarkChanged();
        var weights = new[] { 0, 0, 0, 0, 1, 1, 1, 1 }.Concat(Enumerable.Repeat(0, spareVertices)).Select(BoneWeight4.Single).ToArray();
        skin.AddComponent<SkinnedMeshRenderer>().SharedMesh = new SkinnedMesh(mesh, weights, ["root", "hand"],
            [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-hand.Transform.LocalPosition)]);
        return actor;
    }

    [Fact]
    public void A_plate_stands_over_the_head_a_body_draws_not_over_the_reach_of_what_it_holds()
    {
        var canvas = HeadPlates.Canvas();
        var guard = Guard(new Vector3(0, 0.5f, 0));
        HeadPlates.Show(canvas, Teleporter, guard);
        _host.Step();
        var plate = canvas.GetComponent<HeadPlateLayer>()!.Live[Teleporter];
        Assert.Equal(1.8f + HeadPlates.HeadRoom, plate.Head.NameOffest.Y, 3);
    }

    [Fact]
    public void A_plate_shown_again_over_a_body_measured_before_measures_it_without_allocating()
    {
        var canvas = HeadPlates.Canvas();
        var guard = Guard(new Vector3(0, 0.5f, 0));
        HeadPlates.Show(canvas, Teleporter, guard);
        _host.Step();
        HeadPlates.Show(canvas, Teleporter, guard);
        var before = AllocationWindow.Begin();
        var head = HeadPlates.Show(canvas, Teleporter, guard)!;
        AllocationWindow.AssertNone(before);
        Assert.Equal(1.8f + HeadPlates.HeadRoom, head.NameOffest.Y, 3);
    }

    [Fact]
    public void Plates_shown_again_over_bodies_of_other_vertex_counts_in_turn_measure_them_without_allocating()
    {
        var canvas = HeadPlates.Canvas();
        // three models' counts, each body measured once; then each again, in turn
        var guards = new[] { Guard(new Vector3(0, 0.5f, 0)), Guard(new Vector3(2, 0.5f, 0), 40, "captain"), Guard(new Vector3(4, 0.5f, 0), 70, "archer") };
        foreach (var g in guards) HeadPlates.Show(canvas, Teleporter, g);
        _host.Step();
        foreach (var g in guards) HeadPlates.Show(canvas, Teleporter, g);
        for (var i = 0; i < guards.Length; i++)
        {
            var what = "the body of " + guards[i].Name;
            var before = AllocationWindow.Begin();
            var head = HeadPlates.Show(canvas, Teleporter, guards[i])!;
            AllocationWindow.AssertNone(before, what);
            Assert.Equal(1.8f + HeadPlates.HeadRoom, head.NameOffest.Y, 3);
        }
    }

    [Fact]
    public void A_plate_that_cannot_reach_the_screen_is_passed_over_and_comes_back_when_its_actor_is_seen()
    {
        var canvas = HeadPlates.Canvas();
        var wolf = Actor("wolf", Vector3.Zero);
        var giver = Actor("giver", Vector3.One);
        HeadPlates.Show(canvas, Wolf, wolf);
        HeadPlates.Show(canvas, Giver, giver);
        HeadPlates.SetNpcMark(canvas, 10001, "!");
        var live = canvas.GetComponent<HeadPlateLayer>()!.Live;
        var (w, g) = (live[Wolf], live[Giver]);
        float width = _host.Engine.ScreenWidth, height = _host.Engine.ScreenHeight;
        // where the head falls (screen x, y and the depth before the camera) and whether any of the plate can show
        (string Where, Vector3 Head, bool Shown)[] cases =
        [
            ("in the middle", new(width / 2, height / 2, 10), true),
            ("just past the left edge: the right half shows", new(-40, height / 2, 10), true),
            ("just under the bottom edge: the name shows", new(width / 2, -20, 10), true),
            ("just past the right edge: a long name's start shows", new(width + 40, height / 2, 10), true),
            ("far left", new(-3000, height / 2, 10), false),
            ("far right", new(width + 3000, height / 2, 10), false),
            ("far over the top", new(width / 2, height + 3000, 10), false),
            ("behind the camera, in line with the middle", new(width / 2, height / 2, -10), false),
            ("back in the middle", new(width / 2, height / 2, 10), true),
        ];
        foreach (var (where, head, shown) in cases)
        {
            wolf.Position = _cam.ScreenToWorldPoint(head) - w.Head.NameOffest;
            giver.Position = _cam.ScreenToWorldPoint(head) - g.Head.NameOffest;
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            foreach (var part in new[] { w.NameText.SceneObject, w.BarBack.SceneObject, g.NameText.SceneObject, g.TitleText.SceneObject, g.MarkText.SceneObject })
                Assert.True(part.ActiveInHierarchy == shown, $"{where}: the {part.Name} of {part.Transform.Parent!.SceneObject.Name} is {(shown ? "hidden" : "shown")}");
            // what shows nothing stays off wherever the actor stands: the wolf's empty title and mark, the NPC's bar
            foreach (var part in new[] { w.TitleText.SceneObject, w.MarkText.SceneObject, g.BarBack.SceneObject })
                Assert.False(part.ActiveInHierarchy, $"{where}: the {part.Name} that shows nothing is active");
        }
        // the shown plate stands where its head is
        var at = _cam.WorldToScreenPoint(wolf.Position + w.Head.NameOffest);
        Assert.Equal(new Vector2(at.X, at.Y), new Vector2(w.Transform.Position.X, w.Transform.Position.Y));
        // a mark taken away goes, one given comes back
        HeadPlates.SetNpcMark(canvas, 10001, "");
        Assert.False(g.MarkText.SceneObject.ActiveInHierarchy);
        HeadPlates.SetNpcMark(canvas, 10001, "?");
        Assert.True(g.MarkText.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The frame's one mapping of a head point into the plates' layer gives what the cameras' own three calls and the
    /// layer's inverse give, for the main camera perspective or orthographic (over part of the screen), the interface
    /// camera orthographic (over part of its target), perspective or absent, and the layer plain or scaled, turned
    /// and moved: the viewport and screen points the same, whether the plate can be seen the same, and its place the
    /// same to a thousandth of a pixel.
    /// </summary>
    [Fact]
    public void The_frames_mapping_of_a_head_puts_it_where_the_cameras_own_calls_put_it()
    {
        float width = _host.Engine.ScreenWidth, height = _host.Engine.ScreenHeight;
        var uiObject = new SceneObject(_host.Engine, "ui camera");
        uiObject.Transform.Position = new Vector3(40, -25, -100);
        var ui = uiObject.AddComponent<Camera>();
        var layer = new SceneObject(_host.Engine, "layer").Transform;
        (string What, Action Set, Camera? Ui, Transform? Layer)[] setups =
        [
            ("a perspective camera straight onto the screen", () => { }, null, null),
            ("under a plain layer", () => { }, null, layer),
            ("through an orthographic interface camera over part of its target", () =>
            {
                (ui.Orthographic, ui.OrthographicSize, ui.Rect) = (true, height / 2, new Vector4(0.1f, 0.05f, 0.8f, 0.9f));
            }, ui, layer),
            ("a canvas scaled, turned and moved", () =>
            {
                layer.LocalScale = new Vector3(0.02f, 0.02f, 0.02f);
                layer.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
                layer.Position = new Vector3(300, -120, 7);
            }, ui, layer),
            ("through a perspective interface camera", () => (ui.Orthographic, ui.FieldOfView) = (false, 50), ui, layer),
            ("an orthographic main camera over part of the screen", () =>
            {
                (_cam.Orthographic, _cam.OrthographicSize, _cam.Rect) = (true, 8, new Vector4(0.25f, 0.1f, 0.5f, 0.8f));
                ui.Orthographic = true;
            }, ui, layer),
            ("that one straight onto the screen", () => { }, null, null),
        ];
        foreach (var (what, set, uiCam, under) in setups)
        {
            set();
            var frame = new HeadPlaceFrame(_cam, uiCam, under);
            var reach = SceneHeadPlate.Reach * MathF.Abs(under?.LossyScale.X ?? 1);
            // where the head falls on the screen (x, y, the depth before the camera) and whether any of a plate shows
            (string Where, Vector3 Screen, bool Seen)[] heads =
            [
                ("in the middle", new(width / 2, height / 2, 10), true),
                ("near, low and left", new(width * 0.3f, height * 0.2f, 0.5f), true),
                ("far, at the top right corner", new(width, height, 400), true),
                ("at the bottom left corner", new(0, 0, 10), true),
                ("just inside the reach past the left edge", new(1 - reach.X, height / 2, 10), true),
                ("just beyond the reach past the left edge", new(-1 - reach.X, height / 2, 10), false),
                ("just beyond the reach past the right edge", new(width + reach.X + 1, height / 2, 10), false),
                ("just inside the reach over the top", new(width / 2, height + reach.Y - 1, 10), true),
                ("beyond the reach under the bottom", new(width / 2, -reach.Y - 1, 10), false),
                ("behind the camera", new(width / 2, height / 2, -10), false),
            ];
            foreach (var (where, screen, seen) in heads)
            {
                var world = _cam.ScreenToWorldPoint(screen);
                var v = _cam.WorldToViewportPoint(world);
                var s = _cam.ViewportToScreenPoint(v);
                Assert.Equal((v, s), (frame.Viewport(world), frame.Screen(frame.Viewport(world))));
                Assert.True(frame.Seen(s) == seen, $"{what}, {where}: the plate is {(seen ? "not seen" : "seen")}");
                var p = uiCam is null ? s : uiCam.ScreenToWorldPoint(s);
                var expected = new Vector3(p.X, p.Y, v.X < 0 || v.Y < 0 || v.Z < 0 ? -10000 : 0);
                var local = frame.LayerPoint(v, s);
                // back in the interface's world, where a unit is a pixel of the screen
                var got = under is null ? local : under.TransformPoint(local);
                Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(got.X, got.Y)) < 1e-3f && MathF.Abs(expected.Z - got.Z) < 0.5f,
                    $"{what}, {where}: the plate stands at {got}, the cameras' calls put it at {expected}");
            }
        }
    }

    /// <summary>
    /// Frames in which the camera follows a walking actor place every plate and a drop's label again, and allocate
    /// nothing doing it; each stands where the camera puts its head.
    /// </summary>
    [Fact]
    public void Frames_whose_camera_moves_place_the_plates_and_a_drops_label_without_allocating()
    {
        var canvas = HeadPlates.Canvas();
        var wolf = Actor("wolf", new Vector3(-2, 0, 0));
        var giver = Actor("giver", new Vector3(1, 0, 2));
        HeadPlates.Show(canvas, Wolf, wolf);
        HeadPlates.Show(canvas, Giver, giver);
        var live = canvas.GetComponent<HeadPlateLayer>()!.Live;
        // the interface's root and its scaler, as in play
        var scaler = new SceneObject(_host.Engine, "UIRoot").AddComponent<Realm.Engine.UI.CanvasScaler>();
        var drop = Actor("drop", new Vector3(0.5f, 0, 1));
        var label = Realm.Engine.UI.Ui.CreateElement(canvas.GetComponent<Realm.Engine.UI.RectTransform>()!, "label");
        var tween = drop.SceneObject.AddComponent<SceneDropItemTween>();
        (tween.NameUI, tween.TargetModel, tween.NameOffest) = (label, drop, new Vector3(0, 0.5f, 0));
        var eye = _cam.Transform;
        void Frame()
        {
            wolf.Position += new Vector3(0.05f, 0, 0.02f);
            eye.Position += new Vector3(0.05f, 0, 0.02f);
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            tween.Step();
        }
        Frame();
        Frame();
        var before = AllocationWindow.Begin();
        Frame();
        Frame();
        AllocationWindow.AssertNone(before);
        void Over(params (uint Id, Transform Actor)[] plates)
        {
            foreach (var (id, actor) in plates)
            {
                var head = _cam.WorldToScreenPoint(actor.Position + live[id].Head.NameOffest);
                var at = live[id].Transform.Position;
                Assert.True(Vector2.Distance(new Vector2(head.X, head.Y), new Vector2(at.X, at.Y)) < 0.01f, $"{actor.SceneObject.Name}'s plate at {at}, head at {head}");
            }
        }
        Over((Wolf, wolf), (Giver, giver));
        Assert.Equal(tq.util.UGUICSUtil.WorldPossToUguiPosByCam(_cam, drop.Position + tween.NameOffest, scaler), label.AnchoredPosition);
        // a plate that goes from among the others, and one that comes after it: every live one is still placed
        var guard = Actor("guard", new Vector3(2, 0, 3));
        HeadPlates.Show(canvas, Teleporter, guard);
        wolf.SceneObject.Destroy();
        _host.Step();
        HeadPlates.Refresh(canvas);
        var again = Actor("wolf again", new Vector3(-1, 0, 1));
        HeadPlates.Show(canvas, Wolf, again);
        Frame();
        Over((Giver, giver), (Teleporter, guard), (Wolf, again));
    }

    /// <summary>
    /// A plate whose actor, camera, layer and screen stand as they stood is left where it was: each thing that moves
    /// one of them, alone, puts the plate back over its head (or off, when its head cannot be seen), and a plate
    /// beside it that nothing moved stands over its own head throughout.
    /// </summary>
    [Fact]
    public void A_plate_left_where_it_stood_follows_whatever_alone_moves_its_head_on_the_screen()
    {
        var canvas = HeadPlates.Canvas();
        var wolf = Actor("wolf", new Vector3(-2, 0, 0));
        var giver = Actor("giver", new Vector3(1, 0, 2));
        var cart = Actor("cart", new Vector3(3, 0, 1));
        HeadPlates.Show(canvas, Wolf, wolf);
        HeadPlates.Show(canvas, Giver, giver);
        var live = canvas.GetComponent<HeadPlateLayer>()!.Live;
        var (w, g) = (live[Wolf], live[Giver]);
        var eye = _cam.Transform;
        void Place()
        {
            _host.Step();
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        }
        void Over(SceneHeadPlate plate, Transform actor, string what)
        {
            var head = _cam.WorldToScreenPoint(actor.Position + plate.Head.NameOffest);
            var at = plate.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(head.X, head.Y), new Vector2(at.X, at.Y)) < 0.01f,
                $"{what}: the {actor.SceneObject.Name}'s plate stands at {at}, its head at {head}");
        }
        Place();
        (string What, Action Change, bool Shown)[] cases =
        [
            ("nothing moved", () => { }, true),
            ("the actor moves while the camera stands", () => wolf.Position += new Vector3(1.5f, 0, 0.5f), true),
            ("the camera moves while the actor stands", () => eye.Position += new Vector3(-1, 0.5f, 0), true),
            ("the camera turns", () => eye.Rotate(new Vector3(0, 4, 0)), true),
            ("the lens widens", () => _cam.FieldOfView = 75, true),
            ("the screen is resized", () => (_host.Width, _host.Height) = (1600, 900), true),
            ("the actor goes under another parent", () => wolf.SetParent(cart, false), true),
            ("its new parent moves", () => cart.Position += new Vector3(0, 0, 1), true),
            ("the plate is moved by another hand", () => w.Transform.LocalPosition += new Vector3(30, -20, 0), true),
            ("the head point is raised", () => w.Head.NameOffest += new Vector3(0, 0.5f, 0), true),
            ("the actor walks off the screen", () => wolf.Position += new Vector3(400, 0, 0), false),
            ("it walks back: the plate comes back on the screen", () => wolf.Position -= new Vector3(400, 0, 0), true),
            ("the camera turns its back on both", () => eye.LookAt(eye.Position * 2), false),
            ("it turns back: both plates come back", () => eye.LookAt(Vector3.Zero), true),
        ];
        foreach (var (what, change, shown) in cases)
        {
            change();
            Place();
            Assert.True(w.SceneObject.ActiveInHierarchy == shown, $"{what}: the wolf's plate is {(shown ? "hidden" : "shown")}");
            if (!shown) continue;
            Over(w, wolf, what);
            Over(g, giver, what);
            // and where a plate's own placing would put it now
            var (wAt, gAt) = (w.Transform.LocalPosition, g.Transform.LocalPosition);
            w.Head.UpdatePositions();
            g.Head.UpdatePositions();
            Assert.Equal((wAt, gAt), (w.Transform.LocalPosition, g.Transform.LocalPosition));
            // that placing forgets what the layer's stood on: the next case starts from one of the layer's own
            Place();
        }
    }

    /// <summary>
    /// The layer's walk against the cameras' own calls, frame after frame: every plate has a twin, a head of the
    /// scripts' kind over the same actor and offset that places its own element through the cameras each time. After
    /// each frame a plate that can be seen stands exactly where its twin stands, and one that cannot is hidden,
    /// through the camera moving and turning, actors moving, going off the screen and coming back, plates given up
    /// from among the others and handed out again, a plate moved by another hand and the screen resized.
    /// </summary>
    [Fact]
    public void The_layers_walk_puts_every_plate_where_the_cameras_own_calls_put_its_twin_frame_after_frame()
    {
        var canvas = HeadPlates.Canvas();
        var layer = canvas.GetComponent<HeadPlateLayer>()!;
        var canvasRect = canvas.GetComponent<Realm.Engine.UI.RectTransform>()!;
        // the layer names actors the repository knows: more monsters of the wolf's row
        var ids = new uint[] { Wolf, Teleporter, Giver, 601, 602, 603, 604, 605, 606 };
        foreach (var id in ids[3..]) Add(id, 20001);
        var actors = new Dictionary<uint, Transform>();
        var twins = new Dictionary<uint, SceneHeadUICanvas>();
        void Show(uint id, Vector3 at)
        {
            var actor = Actor("actor " + id, at);
            actors[id] = actor;
            var head = HeadPlates.Show(canvas, id, actor)!;
            var twin = new SceneObject(_host.Engine, "twin " + id).AddComponent<SceneHeadUICanvas>();
            (twin.NameUI, twin.TargetModel, twin.NameOffest) = (Realm.Engine.UI.Ui.CreateElement(canvasRect, "twin's " + id), actor, head.NameOffest);
            twins[id] = twin;
        }
        void Gone(uint id)
        {
            actors.Remove(id, out var actor);
            actor!.SceneObject.Destroy();
            twins.Remove(id, out var twin);
            twin!.NameUI!.SceneObject.Destroy();
            twin.SceneObject.Destroy();
            _host.Step();
            HeadPlates.Refresh(canvas);
        }
        for (var i = 0; i < ids.Length; i++) Show(ids[i], new Vector3(-4 + i, 0, (i % 3) * 2));
        var eye = _cam.Transform;
        var turn = 0;
        (string What, Action Change)[] frames =
        [
            ("the first frame", () => { }),
            ("nothing moved", () => { }),
            ("the camera follows a walk", () => eye.Position += new Vector3(0.3f, 0, 0.1f)),
            ("and again", () => eye.Position += new Vector3(0.3f, 0, 0.1f)),
            ("one actor walks while the camera stands", () => actors[Wolf].Position += new Vector3(0.4f, 0, 0.3f)),
            ("nothing moved", () => { }),
            ("the camera turns", () => eye.Rotate(new Vector3(0, 6, 0))),
            ("two actors walk off the screen", () =>
            {
                actors[601].Position += new Vector3(300, 0, 0);
                actors[602].Position += new Vector3(0, 0, -200);
            }),
            ("the camera moves with them off", () => eye.Position += new Vector3(0, 0.2f, -0.1f)),
            ("one comes back", () => actors[601].Position -= new Vector3(300, 0, 0)),
            ("a plate from among the others is given up", () => Gone(Teleporter)),
            ("nothing moved after it", () => { }),
            ("the camera moves", () => eye.Position += new Vector3(-0.5f, 0, 0)),
            ("the plate off the screen is given up", () => Gone(602)),
            ("its plate is handed out again over an actor on the screen", () => Show(602, new Vector3(0.5f, 0, 1))),
            ("another hand moves a plate", () => layer.Live[Giver].Transform.LocalPosition += new Vector3(25, 10, 0)),
            ("the head point of one is raised", () => layer.Live[603].Head.NameOffest += new Vector3(0, 0.4f, 0)),
            ("the screen is resized", () => (_host.Width, _host.Height) = (1600, 900)),
            ("nothing moved after it", () => { }),
            ("a plate is put under another element of the canvas, away from the layer's corner", () =>
            {
                var holder = Realm.Engine.UI.Ui.CreateElement(canvasRect, "holder");
                holder.Transform.LocalPosition = new Vector3(40, -30, 0);
                layer.Live[604].Transform.SetParent(holder.Transform, false);
            }),
            ("the lens widens while that plate's actor walks", () =>
            {
                _cam.FieldOfView = 70;
                actors[604].Position += new Vector3(-0.3f, 0, 0.2f);
            }),
            ("the camera turns its back on all", () => eye.LookAt(eye.Position * 2)),
            ("and back", () => eye.LookAt(Vector3.Zero)),
            ("a plate is given up and a new actor comes", () =>
            {
                Gone(605);
                Show(Teleporter, new Vector3(1.5f, 0, -1));
            }),
            ("the camera follows a walk", () => eye.Position += new Vector3(0.2f, 0, 0.2f)),
        ];
        foreach (var (what, change) in frames)
        {
            change();
            turn++;
            _host.Step();
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            Assert.Equal(actors.Count, layer.LiveCount);
            var frame = new HeadPlaceFrame(_cam, null, canvas.Transform);
            foreach (var (id, actor) in actors)
            {
                var plate = layer.Live[id];
                var twin = twins[id];
                // the twin follows the plate's own offset, as the layer measured it over the body
                if (twin.NameOffest != plate.Head.NameOffest)
                {
                    twin.NameOffest = plate.Head.NameOffest;
                    twin.UpdatePositions();
                }
                var seen = frame.Seen(_cam.WorldToScreenPoint(actor.Position + plate.Head.NameOffest));
                Assert.True(plate.SceneObject.ActiveInHierarchy == seen, $"frame {turn}, {what}: actor {id}'s plate is {(seen ? "hidden" : "shown")}");
                if (!seen) continue;
                if (plate.Transform.Parent == canvas.Transform)
                    Assert.True(plate.Transform.LocalPosition == twin.NameUI!.Transform.LocalPosition,
                        $"frame {turn}, {what}: actor {id}'s plate stands at {plate.Transform.LocalPosition}, its twin at {twin.NameUI.Transform.LocalPosition}");
                // under another parent the same point is reached through that parent's placement
                else
                    Assert.True(Vector3.Distance(plate.Transform.Position, twin.NameUI!.Transform.Position) < 1e-3f,
                        $"frame {turn}, {what}: actor {id}'s plate, elsewhere, stands at {plate.Transform.Position}, its twin at {twin.NameUI.Transform.Position}");
            }
        }
    }

    [Fact]
    public void A_plate_lets_a_click_through_to_the_actor_and_the_ground_under_it()
    {
        var canvas = HeadPlates.Canvas();
        HeadPlates.Show(canvas, Wolf, Actor("wolf", Vector3.Zero));
        var events = new SceneObject(_host.Engine, "EventSystem").AddComponent<Realm.Engine.UI.EventSystem>();
        _host.Step();
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        _host.Step();

        var plate = canvas.GetComponent<HeadPlateLayer>()!.Live[Wolf];
        Assert.True(plate.BarBack.SceneObject.ActiveInHierarchy);
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var part in new[] { plate.BarBack, plate.BarFill, plate.NameText.SceneObject.GetComponent<Realm.Engine.UI.RectTransform>()! })
        {
            part.GetScreenCorners(c);
            var middle = (c[0] + c[2]) / 2;
            Assert.True(events.Raycast(middle) is null, part.SceneObject.Name + " of the plate takes the pointer at " + middle);
        }
    }

    [Fact]
    public void A_plate_whose_actor_is_gone_goes_back_and_serves_the_next_actor()
    {
        var canvas = HeadPlates.Canvas();
        var layer = canvas.GetComponent<HeadPlateLayer>()!;
        var wolf = Actor("wolf", Vector3.Zero);
        var first = HeadPlates.Show(canvas, Wolf, wolf)!;
        var teleporter = Actor("teleporter", Vector3.One);
        HeadPlates.Show(canvas, Teleporter, teleporter);
        // one that the repository lost keeps its plate while its object stands; gone with its map, it goes back
        DataRepository.Instance.removeBossStatus(Teleporter);
        wolf.SceneObject.Destroy();
        _host.Step();
        HeadPlates.Refresh(canvas);
        Assert.Equal([Teleporter], layer.Live.Keys);
        Assert.Equal("传送使者", layer.Live[Teleporter].NameText.Value);
        Assert.False(first.SceneObject.ActiveSelf);

        var again = HeadPlates.Show(canvas, Giver, Actor("giver", Vector3.Zero))!;
        teleporter.SceneObject.Destroy();
        Assert.True(again == first || again.SceneObject.Name == first.SceneObject.Name, "a new plate was made though one was free");
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal("村长·李青", layer.Live[Giver].NameText.Value);
    }

    /// <summary>
    /// A monster taken off gives its plate up at once, though its object stands (kept for the next monster of its
    /// model): the object shown again under the next monster's id has that monster's plate alone, on the plate given
    /// up. The signal takes only the plate over that object; an actor of the same id elsewhere keeps its own.
    /// </summary>
    [Fact]
    public void A_monster_taken_off_gives_its_plate_up_at_once_and_its_object_shown_again_has_the_next_monsters_alone()
    {
        const uint Wolf2 = 504;
        DataRepository.Instance.addBossStatus(new BossStatus(null, null)
        {
            id = Wolf2, hp = 120, maxhp = 120, cfg = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001),
        });
        var canvas = HeadPlates.Canvas();
        var layer = canvas.GetComponent<HeadPlateLayer>()!;
        var wolf = Actor("wolf", Vector3.Zero).SceneObject.AddComponent<tq.scene.view.Boss>();
        wolf.id = Wolf;
        HeadPlates.Show(canvas, Wolf, wolf.trans);
        var plate = layer.Live[Wolf];
        // another object under the teleporter's id: the signal of one that does not carry its plate changes nothing
        var teleporter = Actor("teleporter", Vector3.One);
        HeadPlates.Show(canvas, Teleporter, teleporter);
        var stranger = Actor("stranger", Vector3.One).SceneObject.AddComponent<tq.scene.view.Boss>();
        stranger.id = Teleporter;
        stranger.toDestroy();

        wolf.toDestroy();
        Assert.True(wolf.IsAlive());
        Assert.Equal([Teleporter], layer.Live.Keys);
        Assert.False(plate.SceneObject.ActiveSelf);
        Assert.Equal(0u, plate.id);

        wolf.id = Wolf2;
        HeadPlates.Show(canvas, Wolf2, wolf.trans);
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        Assert.Equal([Teleporter, Wolf2], layer.Live.Keys.Order());
        Assert.Same(plate, layer.Live[Wolf2]);
        Assert.Equal((Wolf2, "野狼", SceneHeadPlate.BarWidth - 2), (plate.id, plate.NameText.Value, plate.BarFill.SizeDelta.X));
        Assert.True(plate.SceneObject.ActiveSelf);
        // the teleporter's plate still stands and follows its own object
        Assert.Equal("传送使者", layer.Live[Teleporter].NameText.Value);
        Assert.True(layer.Live[Teleporter].Follows(teleporter));

        // the plates hear a removal in the call and make nothing: every monster a fight kills raises it
        var before = AllocationWindow.Begin();
        EventDispatcher.DispatchEventLent(tq.scene.view.Boss.HeadInfoGoneEvent, wolf, wolf.trans);
        AllocationWindow.AssertNone(before);
        Assert.Equal([Teleporter], layer.Live.Keys);
    }

    /// <summary>
    /// Monster after monster over one kept object, each taken off before the next comes (a fight's kills and
    /// respawns): once the plate given up has served, showing it for the next monster makes nothing, and it shows
    /// that monster's name and hit points alone.
    /// </summary>
    [Fact]
    public void A_plate_given_up_shows_the_next_monster_over_a_kept_object_without_allocating()
    {
        var canvas = HeadPlates.Canvas();
        var layer = canvas.GetComponent<HeadPlateLayer>()!;
        var o = Actor("kept", Vector3.Zero).SceneObject;
        var body = new SceneObject(_host.Engine, "body");
        body.Transform.SetParent(o.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        body.Transform.LocalScale = new Vector3(1, 1.6f, 1);
        body.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        body.AddComponent<MeshRenderer>();
        var actor = o.AddComponent<tq.scene.view.Boss>();
        // the monster's id, its row, hit points of its most; then the name its plate shows
        (uint Id, int Row, ulong Hp, ulong Max, string Name)[] turns =
        [
            (601, 20001, 30, 120, "野狼"), (602, 20002, 120, 120, "山贼"), (603, 20006, 0, 50, "洞窟蝙蝠"),
            (604, 20001, 60, 120, "野狼"), (605, 20002, 5, 100, "山贼"), (606, 20006, 50, 50, "洞窟蝙蝠"),
        ];
        SceneHeadPlate? plate = null;
        for (var i = 0; i < turns.Length; i++)
        {
            var (id, row, hp, max, name) = turns[i];
            DataRepository.Instance.addBossStatus(new BossStatus(null, null)
            {
                id = id, hp = hp, maxhp = max, cfg = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(row),
            });
            actor.id = id;
            // the first show of each row is the first look at its values
            var what = $"the show of {name} ({id})";
            var before = AllocationWindow.Begin();
            HeadPlates.Show(canvas, id, actor.trans);
            if (i >= 3) AllocationWindow.AssertNone(before, what);
            var now = Assert.Single(layer.Live).Value;
            plate ??= now;
            Assert.Same(plate, now);
            Assert.Equal((id, name, "", ""), (now.id, now.NameText.Value, now.TitleText.Value, now.MarkText.Value));
            Assert.Equal((SceneHeadPlate.BarWidth - 2) * hp / (float)max, now.BarFill.SizeDelta.X, 3);
            Assert.Equal(1.6f + HeadPlates.HeadRoom, now.Head.NameOffest.Y, 3);
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            EventDispatcher.DispatchEventLent(tq.scene.view.Boss.HeadInfoGoneEvent, actor, actor.trans);
            Assert.Empty(layer.Live);
        }
    }

    /// <summary>
    /// A fight's respawns come faster than the refreshes: the plate of an actor gone since the last one serves the
    /// next actor at once, and shows only what that actor is (name, title, mark, bar, colours, height, visibility).
    /// </summary>
    [Fact]
    public void A_plate_given_up_before_the_refresh_serves_the_next_actor_with_nothing_of_the_last()
    {
        const uint Self = 9100, Wolf2 = 504;
        DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = Self };
        DataRepository.Instance.mainPlayerData.falseName = "我";
        DataRepository.Instance.addBossStatus(new BossStatus(null, null)
        {
            id = Wolf2, hp = 120, maxhp = 120, cfg = Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001),
        });
        var canvas = HeadPlates.Canvas();
        var layer = canvas.GetComponent<HeadPlateLayer>()!;
        HeadPlates.SetNpcMark(canvas, 10001, "!");
        float Bar(float share) => (SceneHeadPlate.BarWidth - 2) * share;
        // who comes next on the one plate, standing how high, hidden or not; then what its plate shows:
        // name, title, mark, whether the bar shows and its fill's width
        (uint Id, float Height, bool Hidden, string Name, string Title, string Mark, bool Bar, float Fill)[] turns =
        [
            (Giver, 1.5f, false, "村长·李青", "[村长]", "!", false, -1),
            (Wolf, 0, false, "野狼", "", "", true, Bar(0.25f)),
            (Teleporter, 3f, true, "传送使者", "[传送]", "", false, -1),
            (Self, 0, false, "我", "", "", true, Bar(0)),
            (Wolf2, 0, false, "野狼", "", "", true, Bar(1)),
            (Giver, 0, false, "村长·李青", "[村长]", "!", false, -1),
        ];
        SceneHeadPlate? plate = null;
        Transform? last = null;
        Color? wolfName = null, wolfFill = null;
        foreach (var (id, height, hidden, name, title, mark, bar, fill) in turns)
        {
            last?.SceneObject.Destroy();
            _host.Step();
            var o = new SceneObject(_host.Engine, "actor" + id);
            if (height > 0)
            {
                var box = new SceneObject(_host.Engine, "body");
                box.Transform.SetParent(o.Transform, false);
                box.Transform.LocalPosition = new Vector3(0, height / 2, 0);
                box.Transform.LocalScale = new Vector3(1, height, 1);
                box.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
                box.AddComponent<MeshRenderer>();
            }
            var actor = o.AddComponent<tq.scene.view.Boss>();
            actor.id = id;
            if (hidden) actor.show = false;
            HeadPlates.Show(canvas, id, o.Transform);
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            var now = layer.Live[id];
            Assert.Single(layer.Live);
            plate ??= now;
            Assert.Same(plate, now);
            var at = $"the plate over {name} ({id})";
            Assert.Equal((name, title, mark), (now.NameText.Value, now.TitleText.Value, now.MarkText.Value));
            Assert.Equal(height > 0 ? height + HeadPlates.HeadRoom : HeadPlates.DefaultHeadHeight, now.Head.NameOffest.Y, 3);
            (string What, bool Shown, bool Expected)[] parts =
            [
                ("name", now.NameText.SceneObject.ActiveInHierarchy, !hidden),
                ("title", now.TitleText.SceneObject.ActiveInHierarchy, !hidden && title.Length > 0),
                ("mark", now.MarkText.SceneObject.ActiveInHierarchy, !hidden && mark.Length > 0),
                ("bar", now.BarBack.SceneObject.ActiveInHierarchy, !hidden && bar),
            ];
            foreach (var (what, shown, expected) in parts) Assert.True(shown == expected, $"{at}: its {what} is {(shown ? "shown" : "hidden")}");
            if (bar) Assert.Equal(fill, now.BarFill.SizeDelta.X, 3);
            var fillColour = now.BarFill.SceneObject.GetComponent<Realm.Engine.UI.Image>()!.Color;
            if (id is Wolf or Wolf2)
            {
                wolfName ??= now.NameText.Color;
                wolfFill ??= fillColour;
                Assert.True(wolfName == now.NameText.Color && wolfFill == fillColour, at + " is not coloured as a monster's");
            }
            last = o.Transform;
        }
    }

    /// <summary>
    /// The settings' "hide other players" (and the shown players' limit) hide another player's body: its plate goes
    /// with it at the next refresh, and comes back when the player shows again.
    /// </summary>
    [Fact]
    public void A_plate_hides_with_its_actor_and_shows_again_with_it()
    {
        var canvas = HeadPlates.Canvas();
        const uint id = 9002;
        var o = Actor("player", Vector3.Zero);
        var actor = o.SceneObject.AddComponent<tq.scene.view.Player>();
        actor.id = id;
        EventDispatcher.DispatchEvent(tq.game.evt.PlayerEvent.ADD_PLAYER, [new ProtoCmd.t_MapUserDataPos
        {
            parentfield = new ProtoCmd.t_MapUserData { parentfield = new ProtoCmd.t_UserData { dwUserTempID = id, name = "路人乙" } },
        }]);
        actor.show = true;
        HeadPlates.Show(canvas, id, o);
        var plate = canvas.GetComponent<HeadPlateLayer>()!.Live[id];
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        Assert.True(plate.NameText.SceneObject.ActiveInHierarchy, "no name while shown");

        actor.show = false;
        HeadPlates.Refresh(canvas);
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        foreach (var part in new[] { plate.NameText.SceneObject, plate.TitleText.SceneObject, plate.MarkText.SceneObject, plate.BarBack.SceneObject })
            Assert.False(part.ActiveInHierarchy, $"the {part.Name} of a hidden player's plate shows");

        actor.show = true;
        HeadPlates.Refresh(canvas);
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        Assert.True(plate.NameText.SceneObject.ActiveInHierarchy, "the name did not come back");
        Assert.Equal("路人乙", plate.NameText.Value);
    }

    /// <summary>
    /// What the window draws of a plate follows every change, though a plate off the screen is passed over and one
    /// on it is only moved while it shows the same: the plate's quads move with its actor's head, are gone while it
    /// cannot be seen or its actor is hidden, come back where the head then is, and show a name changed meanwhile.
    /// </summary>
    [Fact]
    public void A_plate_is_drawn_where_its_head_is_after_moves_hiding_and_a_new_name()
    {
        var canvas = HeadPlates.Canvas();
        const uint id = 9004;
        void Named(string name) => EventDispatcher.DispatchEvent(tq.game.evt.PlayerEvent.ADD_PLAYER, [new ProtoCmd.t_MapUserDataPos
        {
            parentfield = new ProtoCmd.t_MapUserData { parentfield = new ProtoCmd.t_UserData { dwUserTempID = id, name = name } },
        }]);
        var o = Actor("player", Vector3.Zero);
        var actor = o.SceneObject.AddComponent<tq.scene.view.Player>();
        actor.id = id;
        actor.show = true;
        Named("路人丙");
        HeadPlates.Show(canvas, id, o);
        var plate = canvas.GetComponent<HeadPlateLayer>()!.Live[id];
        var overlay = _host.Engine.Overlay;
        Vector2 Head()
        {
            var s = _cam.WorldToScreenPoint(o.Position + plate.Head.NameOffest);
            // the overlay's y runs down from the top
            return new Vector2(s.X, _host.Engine.ScreenHeight - s.Y);
        }
        OverlayVertex[] Draw()
        {
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            _host.Step();
            return overlay.Vertices.ToArray();
        }
        // the plate's drawing as the head stood then, to compare with later frames moved by the head's travel
        var (first, firstHead) = (Draw(), Head());
        Assert.True(first.Length > 0, "the plate drew nothing");
        void SameMoved(OverlayVertex[] now, string what)
        {
            var by = Head() - firstHead;
            Assert.True(now.Length == first.Length, $"{what}: {now.Length} vertices, not {first.Length}");
            for (var i = 0; i < now.Length; i++)
            {
                var want = first[i].Position + by;
                Assert.True(Vector2.Distance(want, now[i].Position) < 0.01f, $"{what}: vertex {i} at {now[i].Position}, not {want}");
                Assert.True(now[i].Uv == first[i].Uv && now[i].Color == first[i].Color, $"{what}: vertex {i} drew something else");
            }
        }
        float width = _host.Engine.ScreenWidth, height = _host.Engine.ScreenHeight;
        Vector3 At(float x, float y) => _cam.ScreenToWorldPoint(new Vector3(x, y, 10)) - plate.Head.NameOffest;
        (string What, Action Change, bool Drawn)[] steps =
        [
            ("the actor moved", () => o.Position += new Vector3(1.5f, 0, 0.5f), true),
            ("moved again, to the screen's left edge", () => o.Position = At(30, height / 2), true),
            ("off the screen", () => o.Position = At(-3000, height / 2), false),
            ("back on it elsewhere", () => o.Position = At(width * 0.7f, height * 0.4f), true),
            ("its actor hidden", () => { actor.show = false; HeadPlates.Refresh(canvas); }, false),
            ("moved while hidden", () => o.Position = At(width * 0.3f, height * 0.6f), false),
            ("its actor shown again", () => { actor.show = true; HeadPlates.Refresh(canvas); }, true),
        ];
        foreach (var (what, change, drawn) in steps)
        {
            change();
            var now = Draw();
            if (drawn) SameMoved(now, what);
            else Assert.True(now.Length == 0, $"{what}: {now.Length} vertices drawn of a plate that cannot be seen");
        }
        // a longer name while off the screen: two glyphs more when it shows again, at its head
        o.Position = At(-3000, height / 2);
        Draw();
        Named("路人丙丁戊");
        HeadPlates.Refresh(canvas);
        o.Position = At(width / 2, height / 2);
        var renamed = Draw();
        Assert.Equal("路人丙丁戊", plate.NameText.Value);
        Assert.Equal(first.Length + 2 * 4, renamed.Length);
        // and a name changed while it shows is drawn at once
        Named("路人");
        HeadPlates.Refresh(canvas);
        Assert.Equal(first.Length - 4, Draw().Length);
    }

    private (Transform Actor, tq.scene.view.Player Player) Rider(uint id)
    {
        var rider = Actor("rider", Vector3.Zero);
        var player = rider.SceneObject.AddComponent<tq.scene.view.Player>();
        player.id = id;
        return (rider, player);
    }

    /// <summary>A player's plate stands over its own body's top, not over a mount's wings under the same object.</summary>
    [Fact]
    public void A_players_plate_is_measured_from_its_body_not_from_its_mount()
    {
        var canvas = HeadPlates.Canvas();
        var (rider, player) = Rider(9003);
        SceneObject Box(string name, float height)
        {
            var o = new SceneObject(_host.Engine, name);
            o.Transform.SetParent(rider, false);
            o.Transform.LocalPosition = new Vector3(0, height / 2, 0);
            o.Transform.LocalScale = new Vector3(1, height, 1);
            o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            o.AddComponent<MeshRenderer>();
            return o;
        }
        player.body = Box("body", 1.8f);
        Box("dragon's wings", 5f);
        var plate = HeadPlates.Show(canvas, 9003, rider)!;
        Assert.Equal(1.8f + HeadPlates.HeadRoom, plate.NameOffest.Y, 3);
    }

    /// <summary>
    /// A body measured as it changes still stands in its last pose (a rider just seated stands on the saddle for a
    /// moment, one just off its mount still sits): the plate measures it again while its clips pose it, then keeps
    /// the height it settled at, whatever a later clip raises over the head.
    /// </summary>
    [Fact]
    public void A_plate_measured_as_its_body_changes_pose_stands_over_the_pose_it_settles_in()
    {
        var canvas = HeadPlates.Canvas();
        var (rider, player) = Rider(9005);
        var body = new SceneObject(_host.Engine, "body");
        body.Transform.SetParent(rider, false);
        var figure = new SceneObject(_host.Engine, "figure");
        figure.Transform.SetParent(body.Transform, false);
        figure.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.4f);
        figure.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        figure.AddComponent<MeshRenderer>();
        void TopAt(float top) => figure.Transform.LocalPosition = new Vector3(0, top - 0.9f, 0);
        player.body = body;
        TopAt(3.4f);
        var plate = HeadPlates.Show(canvas, 9005, rider)!;
        Assert.Equal(3.4f + HeadPlates.HeadRoom, plate.NameOffest.Y, 3);

        (string What, double After, float Top, float Plate)[] steps =
        [
            ("seated by its clip, half a second on", 0.5, 2.9f, 2.9f),
            ("the first refresh past the while", SceneHeadPlate.SettleSeconds, 2.9f, 2.9f),
            ("a sword swung up over the head later", 0.5, 3.6f, 2.9f),
        ];
        foreach (var (what, after, top, want) in steps)
        {
            _host.RunFor(after);
            TopAt(top);
            HeadPlates.Refresh(canvas);
            Assert.True(MathF.Abs(want + HeadPlates.HeadRoom - plate.NameOffest.Y) < 1e-3f, $"{what}: the plate stands {plate.NameOffest.Y} high");
        }
        // a new body (the rider off its mount) is measured anew
        TopAt(1.8f);
        HeadPlates.Show(canvas, 9005, rider);
        Assert.Equal(1.8f + HeadPlates.HeadRoom, plate.NameOffest.Y, 3);
    }

    /// <summary>
    /// Through a way point: the old map's body goes, its plate goes back to the pool, the new map's way-point markers
    /// come (a marker's number is no actor's), then the new body. The main player has one plate, over its new body
    /// and following it, seated on its mount as on foot; nothing shows the player's name where it arrived.
    /// </summary>
    [Fact]
    public void After_a_way_point_the_main_player_has_one_plate_following_its_body_on_foot_and_mounted()
    {
        const uint Self = 9100, WayPoint = 3;
        DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = Self };
        DataRepository.Instance.mainPlayerData.falseName = "我";
        var canvas = HeadPlates.Canvas();
        var layer = canvas.GetComponent<HeadPlateLayer>()!;
        (Transform Actor, tq.scene.view.Player Player) MainPlayer(Vector3 at)
        {
            var (o, p) = Rider(Self);
            o.Position = at;
            p.show = true;
            var body = new SceneObject(_host.Engine, "body");
            body.Transform.SetParent(o, false);
            body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            body.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.4f);
            body.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
            body.AddComponent<MeshRenderer>();
            p.body = body;
            return (o, p);
        }
        var (before, _) = MainPlayer(new Vector3(-2, 0, 0));
        HeadPlates.Show(canvas, Self, before);
        before.SceneObject.Destroy();
        _host.Step();

        // the new map's role layer and its way point's marker, standing where the player arrives
        var roles = new SceneObject(_host.Engine, tq.scene.view.RoleLayer.ObjectName).AddComponent<tq.scene.view.RoleLayer>();
        var markers = new tq.game.SceneMonsterActors(() => null, () => roles);
        // the marker asks the pools for the warp effect's body
        tq.res.AssetEnv.EngineOverride = _host.Engine;
        try { markers.CreateWayPoint(new ProtoCmd.t_WayPoint { index = WayPoint, x = 10, y = 10, name = "前往落霞山" }); }
        finally { tq.res.AssetEnv.EngineOverride = null; }
        var marker = Assert.Single(markers.WayPointMarkers);
        var heads = new List<object?>();
        var listen = EventDispatcher.AddEventListener(tq.scene.view.Npc.HeadInfoEvent, a => heads.Add(a?[0]));
        marker.SendUpdateSceneHeadInfo();
        EventDispatcher.RemoveEventListener(tq.scene.view.Npc.HeadInfoEvent, listen);
        Assert.Empty(heads);
        // an object the plates cannot name that gets a plate anyway (the recycled one) shows nothing of the last
        var unnamed = HeadPlates.Show(canvas, WayPoint, marker.trans)!;
        Assert.False(unnamed.SceneObject.ActiveSelf, "a plate over an actor nobody named shows " + unnamed.Plate!.NameText.Value);

        var (after, player) = MainPlayer(marker.trans.Position);
        HeadPlates.Show(canvas, Self, after);
        Transform? mount = null;
        (string What, Action Change)[] steps =
        [
            ("arrived", () => { }),
            ("walked on", () => after.Position += new Vector3(3, 0, 1)),
            ("seated on its mount", () =>
            {
                mount = Actor("mount", Vector3.Zero);
                mount.SetParent(after, false);
                player.body!.Transform.SetParent(mount, false);
                player.body.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
                HeadPlates.Show(canvas, Self, after);
            }),
            ("riding on", () => after.Position += new Vector3(-1, 0, 4)),
        ];
        foreach (var (what, change) in steps)
        {
            change();
            EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
            HeadPlates.Refresh(canvas);
            var shown = layer.Live.Values.Where(p => p.SceneObject.ActiveInHierarchy && p.NameText.Value == "我").ToList();
            var plate = Assert.Single(shown);
            Assert.True(plate.Head.TargetModel == after, what + ": the plate follows " + plate.Head.TargetModel?.Name);
            // its anchor stands over the body's top, seated or standing, and the plate stands where the anchor maps
            var top = mount is null ? 1.8f : 3.0f;
            Assert.True(MathF.Abs(plate.Head.NameOffest.Y - top - HeadPlates.HeadRoom) < 1e-3f, $"{what}: the plate stands {plate.Head.NameOffest.Y} high");
            var head = _cam.WorldToScreenPoint(after.Position + plate.Head.NameOffest);
            Assert.True(Vector2.Distance(new Vector2(head.X, head.Y), new Vector2(plate.Transform.Position.X, plate.Transform.Position.Y)) < 0.01f,
                $"{what}: the plate stands at {plate.Transform.Position}, its head at {head}");
        }
    }

    [Fact]
    public void Another_players_plate_takes_its_name_from_the_maps_record_of_it()
    {
        var canvas = HeadPlates.Canvas();
        const uint other = 9001;
        EventDispatcher.DispatchEvent(tq.game.evt.PlayerEvent.ADD_PLAYER, [new ProtoCmd.t_MapUserDataPos
        {
            parentfield = new ProtoCmd.t_MapUserData { parentfield = new ProtoCmd.t_UserData { dwUserTempID = other, name = "路人甲" } },
        }]);
        HeadPlates.Show(canvas, other, Actor("player", Vector3.Zero));
        var plate = canvas.GetComponent<HeadPlateLayer>()!.Live[other];
        Assert.Equal("路人甲", plate.NameText.Value);
        Assert.True(plate.BarBack.SceneObject.ActiveSelf);
    }
}
