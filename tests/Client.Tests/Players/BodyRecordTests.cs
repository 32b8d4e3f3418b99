using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Content.Bundles;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.scene.model;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The records a body or mount model carries in its file, read by the player that wears it</summary>
[Collection(AssetStatics.Name)]
public sealed class BodyRecordTests
{
    private sealed class OpenBundles(Realm.Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>Builds the content's models through the packer and opens their bundles in the world's engine.</summary>
    private static Dictionary<string, Template> Built(AvatarWorld w, string dir, params string[] models)
    {
        foreach (var n in models)
        {
            var from = Path.Combine(PlayerContent.Dir(), "bundles", "res", "model", n);
            var to = Path.Combine(dir, "bundles", "res", "model", n);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        var built = BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out")).Bundles;
        return models.ToDictionary(n => n, n => AssetBundle.LoadFromFile(w.Engine, built.Single(b => string.Equals(b.Name, "model/" + n + AssetBundle.Suffix, StringComparison.OrdinalIgnoreCase)).Path)!.LoadAsset<Template>(n)!);
    }

    [Fact]
    public void A_player_dressed_on_the_contents_skeleton_reads_the_per_skill_records_and_bind_points_of_its_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "realm-records-" + Guid.NewGuid().ToString("N"));
        using var w = new AvatarWorld();
        var resolver = w.Engine.AssetResolver;
        try
        {
            var models = Built(w, dir, "bindroot_kuangdao", "Mount_Dragon_Black");
            w.Engine.AssetResolver = new OpenBundles(w.Engine);
            w.Models.Supply = n => models.TryGetValue(n, out var t) ? w.Engine.Instantiate(t) : null;

            var p = w.NewPlayer(10);
            p.updatePlayerModel(Record(10, 3, Dress(3)));
            w.Settle();
            var rd = p.getRoleData()!;
            Assert.Same(p.body!.GetComponentInChildren<RoleData>(true), rd);
            Assert.Single(p.body.GetComponentsInChildren<RoleData>(true)); // the file's own, not one pieced together from the nodes

            // six skill entries: the first three on the weapon's effect point, the rest on the hit point and detached
            Assert.Equal([1, 2, 3, 4, 5, 6], rd.skills!.Select(s => s.index));
            Assert.Equal([301u, 302, 303, 304, 305, 306], rd.skills!.Select(s => s.skillId));
            Assert.Equal(["weapon1EffectBind", "weapon1EffectBind", "weapon1EffectBind", "hitBind", "hitBind", "hitBind"], rd.skills!.Select(s => s.bind?.Name));
            Assert.All(rd.skills!, s => Assert.True(s.bind!.IsChildOf(p.body.Transform)));
            Assert.Equal([false, false, false, true, true, true], rd.skills!.Select(s => s.detach));
            Assert.All(rd.skills!, s => Assert.Equal(System.Numerics.Vector3.One, s.rot));
            Assert.Equal("fx_self_304", rd.GetFx(4));

            // the bind points come from the same record and the player takes its own from them
            foreach (var (field, t) in new (string, Transform?)[]
                     {
                         ("fabaoBind", rd.fabaoBind), ("weapon1Bind", rd.weapon1Bind), ("weapon2Bind", rd.weapon2Bind),
                         ("weapon1EffectBind", rd.weapon1EffectBind), ("weapon2EffectBind", rd.weapon2EffectBind),
                         ("hitBind", rd.hitBind), ("flyingBind", rd.flyingBind), ("xpBind", rd.xpBind),
                     })
                Assert.Equal(field, t?.Name);
            Assert.Equal(["WingBind0", "WingBind1"], rd.WingBinds!.Select(b => b?.Name));
            Assert.Same(rd.weapon1Bind, p.weapon1BindTrans);
            Assert.Same(rd.xpBind, p.xpBindTrans);
            Assert.Same(rd.hitBind, p.hitBind);

            // a mount's seats and name plates come from its file's rider record
            var dragon = w.Engine.Instantiate(models["Mount_Dragon_Black"]);
            var seats = dragon.GetComponentInChildren<RiderData>(true)!;
            Assert.Equal(["rider", "rider1", "headNameBind", "headNameBind1"], new[] { seats.rider, seats.rider1, seats.headNameBind, seats.headNameBind1 }.Select(t => t?.Name));
            var passenger = new SceneObject(w.Engine, "passenger").Transform;
            p.riderHorse(dragon, passenger, 0);
            Assert.Same(seats.rider, passenger.Parent);
            Assert.False(w.World.Assets.Logged("extras"));
        }
        finally
        {
            w.Engine.AssetResolver = resolver;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void On_the_contents_dragon_and_horse_the_contents_skeleton_takes_the_riding_pose_and_leaves_it_on_foot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "realm-records-" + Guid.NewGuid().ToString("N"));
        using var w = new AvatarWorld();
        var resolver = w.Engine.AssetResolver;
        try
        {
            var models = Built(w, dir, "bindroot_qimen", "dragon_01", "horse_ma_01");
            w.Engine.AssetResolver = new OpenBundles(w.Engine);
            w.Models.Supply = n => models.TryGetValue(n, out var t) ? w.Engine.Instantiate(t) : null;
            var p = w.NewPlayer(10);
            p.updatePlayerModel(Record(10, 1, Dress(1)));
            w.Settle();
            string Pose()
            {
                for (var i = 0; i < 20; i++) p.BodyAnimator!.Update(0.05f);
                return p.BodyAnimator!.GetCurrentAnimatorStateInfo(0).Name;
            }
            Assert.Equal("idle", Pose());

            p.trainDragonId = "dragon_01";
            p.UpdateDragon();
            w.Models.DeliverAll();
            Assert.Equal("rider", p.body!.Transform.Parent?.Name);
            Assert.Equal("ride", Pose());
            p.setDragon("", null);
            p.updateStatus();
            Assert.Equal("idle", Pose());

            p.updatePlayerModel(Record(10, 1, Dress(1), State(28), 1));
            w.Settle();
            Assert.Same(p.riderData!.rider, p.body.Transform.Parent);
            Assert.Equal("ride", Pose());
            Assert.NotNull(p.riderData.rider1); // a second seat for a double ride's passenger
        }
        finally
        {
            w.Engine.AssetResolver = resolver;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public enum GetsOff { WorldSwitchOfAnother, WorldSwitchOfTheMainPlayer, Attack, PassengerLeaves, CarrierGetsOff }

    /// <summary>
    /// Off its mount, however it got off, the content's skeleton stands in its stand with its legs straight, as the
    /// model stands before any clip: the ride bends the hips, thighs and shins, which the stand does not move, and a
    /// rider just off its horse stood seated on the ground until it walked.
    /// </summary>
    [Theory]
    [InlineData(GetsOff.WorldSwitchOfAnother)]
    [InlineData(GetsOff.WorldSwitchOfTheMainPlayer)]
    [InlineData(GetsOff.Attack)]
    [InlineData(GetsOff.PassengerLeaves)]
    [InlineData(GetsOff.CarrierGetsOff)]
    public void Off_the_contents_horse_the_contents_skeleton_stands_with_straight_legs(GetsOff how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "realm-records-" + Guid.NewGuid().ToString("N"));
        using var w = new AvatarWorld();
        var resolver = w.Engine.AssetResolver;
        var self = how == GetsOff.WorldSwitchOfTheMainPlayer;
        if (self) global::Client.Tests.Control.StubMainActor.ReadyRepository();
        var core = ClientRuntime.Current.Core;
        var clock = core.RealtimeSinceStartup;
        try
        {
            core.RealtimeSinceStartup = () => 100;
            var models = Built(w, dir, "bindroot_qimen", "horse_ma_01");
            w.Engine.AssetResolver = new OpenBundles(w.Engine);
            w.Models.Supply = n => models.TryGetValue(n, out var t) ? w.Engine.Instantiate(t) : null;
            var rest = w.Engine.Instantiate(models["bindroot_qimen"]).Transform;
            rest.SceneObject.SetActive(false);
            string[] legs = ["j_hips", "j_thigh_l", "j_thigh_r", "j_shin_l", "j_shin_r"];

            var id = self ? tq.game.DataRepository.Instance.mainPlayerData.dwUserTempID : 10u;
            const uint carrierId = 11;
            var p = w.NewPlayer(id);
            var carrier = how is GetsOff.PassengerLeaves or GetsOff.CarrierGetsOff ? w.NewPlayer(carrierId) : null;
            if (carrier is null) p.updatePlayerModel(Record(id, 1, Dress(1), State(28), 1));
            else
            {
                p.updatePlayerModel(Record(id, 1, Dress(1)));
                carrier.updatePlayerModel(Record(carrierId, 1, Dress(1)));
                w.Settle();
                // the world seats the passenger behind its carrier: the carrier's state and record first
                carrier.updatePlayerModel(Record(carrierId, 1, Dress(1), State(28, tq.scene.view.Player.StateCarrier), 1, id));
                p.updatePlayerModel(Record(id, 1, Dress(1), State(tq.scene.view.Player.StatePassenger), 0, carrierId));
            }
            w.Settle();
            string Pose()
            {
                foreach (var body in new[] { p, carrier }.Select(x => x?.BodyAnimator))
                    for (var i = 0; i < 20; i++) body?.Update(0.05f);
                return p.BodyAnimator!.GetCurrentAnimatorStateInfo(0).Name;
            }
            // the largest difference over the legs from the model's own stand: metres of the hips, degrees of a joint
            (float Metres, float Degrees) OffRest(tq.scene.view.Player who)
            {
                var (m, d) = (0f, 0f);
                foreach (var n in legs)
                {
                    var (bone, r) = (Find(who.body!.Transform, n)!, Find(rest, n)!);
                    m = MathF.Max(m, Vector3.Distance(bone.LocalPosition, r.LocalPosition));
                    var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(bone.LocalRotation, r.LocalRotation)));
                    d = MathF.Max(d, 2 * MathF.Acos(dot) * 180 / MathF.PI);
                }
                return (m, d);
            }
            Assert.Equal("ride", Pose());
            Assert.Equal(carrier is null ? p.riderData!.rider : carrier.riderData!.rider1, p.body!.Transform.Parent);
            Assert.True(OffRest(p).Degrees > 45, "the ride did not bend the legs: " + OffRest(p));

            switch (how)
            {
                case GetsOff.WorldSwitchOfAnother or GetsOff.WorldSwitchOfTheMainPlayer:
                    // the world's switch clears the riding state: the record without it
                    p.updatePlayerModel(Record(id, 1, Dress(1)));
                    break;
                case GetsOff.Attack:
                    p.attacking = true;
                    p.bodyAnim!.SetTrigger("attackState");
                    p.updateStatus();
                    Assert.False(p.onZuoqi);
                    // the attack plays out, and the body stands after it
                    p.attacking = false;
                    p.bodyAnim.ResetTrigger("attackState");
                    break;
                case GetsOff.PassengerLeaves or GetsOff.CarrierGetsOff:
                    // the world ends the double ride on either side, in this order: the carrier's record, still riding,
                    // then the passenger's, standing where the carrier is; a carrier that got off says so last
                    carrier!.updatePlayerModel(Record(carrierId, 1, Dress(1), State(28), 1));
                    p.updatePlayerModel(Record(id, 1, Dress(1)));
                    if (how == GetsOff.CarrierGetsOff) carrier.updatePlayerModel(Record(carrierId, 1, Dress(1)));
                    break;
            }
            w.Settle();
            Assert.Equal("idle", Pose());
            Assert.Same(p.trans, p.body.Transform.Parent);
            foreach (var (who, standing) in new[] { (p, true), (carrier, how == GetsOff.CarrierGetsOff) })
            {
                if (who is null || !standing) continue;
                Assert.Equal("idle", who.BodyAnimator!.GetCurrentAnimatorStateInfo(0).Name);
                var (metres, degrees) = OffRest(who);
                Assert.True(metres < 0.01f && degrees < 1, $"player {who.id}: the legs still sit: hips {metres:F3} m, joints {degrees:F1} degrees off the stand");
            }
        }
        finally
        {
            core.RealtimeSinceStartup = clock;
            w.Engine.AssetResolver = resolver;
            if (self) tq.game.DataRepository.DisposeClass();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public enum Seated { CarrierFirst, PassengerFirst }

    /// <summary>
    /// A double ride's passenger sits on its carrier's horse while its own object stays where it got on: its plate
    /// stands just over its seated head and goes with the horse, whichever of the two players' records came first
    /// (the carrier's mount coming last names the plate with the carrier's object), and once the ride ends it
    /// stands over the player on foot again.
    /// </summary>
    [Theory]
    [InlineData(Seated.CarrierFirst)]
    [InlineData(Seated.PassengerFirst)]
    public void A_passengers_plate_stands_over_its_seated_head_and_over_it_again_on_foot(Seated order)
    {
        using var w = new AvatarWorld();
        using var content = new ContentModels(w, "bindroot_qimen", "horse_ma_01");
        const uint id = 10, carrierId = 11;
        var carrier = w.NewPlayer(carrierId);
        var p = w.NewPlayer(id, new Vector3(3, 0, 2));
        p.updatePlayerModel(Record(id, 1, Dress(1)));
        carrier.updatePlayerModel(Record(carrierId, 1, Dress(1)));
        w.Settle();

        // the plates, shown on the players' head events as the HUD's script shows them
        var canvas = Realm.Engine.UI.Ui.CreateCanvas(w.Engine, tq.manager.HeadPlates.CanvasName, 0.5f).SceneObject;
        var layer = canvas.AddComponent<tq.manager.HeadPlateLayer>();
        var listen = EventDispatcher.AddEventListener(tq.scene.view.Player.HeadInfoEvent,
            a => tq.manager.HeadPlates.Show(canvas, (uint)a![0]!, a[3] as Transform, a[2] as Transform));
        try
        {
            foreach (var who in new[] { p, carrier }) tq.manager.HeadPlates.Show(canvas, who.id, who.trans);

            var carrying = Record(carrierId, 1, Dress(1), State(28, tq.scene.view.Player.StateCarrier), 1, id);
            var passenger = Record(id, 1, Dress(1), State(tq.scene.view.Player.StatePassenger), 0, carrierId);
            if (order == Seated.CarrierFirst)
            {
                carrier.updatePlayerModel(carrying);
                w.Settle();
                p.updatePlayerModel(passenger);
            }
            else
            {
                p.updatePlayerModel(passenger);
                w.Settle();
                carrier.updatePlayerModel(carrying);
            }
            w.Settle();
            Assert.Same(carrier.riderData!.rider1, p.body!.Transform.Parent);

            // the plate's anchor against the top of what the body draws in its pose, and over its head
            void Over(string what)
            {
                foreach (var who in new[] { p, carrier })
                    for (var i = 0; i < 20; i++) who.BodyAnimator!.Update(0.05f);
                // the script's refresh measures the bodies again while they settle in their poses
                tq.manager.HeadPlates.Refresh(canvas);
                var plate = layer.Live[id].Head;
                var at = plate.TargetModel!.Position + plate.NameOffest;
                var top = tq.game.ActorPick.DrawnTop(p.body.Transform) ?? throw new InvalidOperationException("nothing drawn");
                var head = Find(p.body.Transform, "j_head")!.Position;
                var off = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(head.X, head.Z));
                Assert.True(MathF.Abs(at.Y - top - tq.manager.HeadPlates.HeadRoom) < 0.05f && off < 0.1f,
                    $"{what}: the plate stands at {at}, the head at {head} ({off:F2} m aside), its top at {top:F2}");
            }
            Over("seated");
            // the horse walks on with both; the passenger's own object stays where it got on
            carrier.trans.Position += new Vector3(-4, 0, 3);
            Over("riding on");

            // the world ends the ride: the carrier's record, still riding, then the passenger's, on foot
            carrier.updatePlayerModel(Record(carrierId, 1, Dress(1), State(28), 1));
            p.updatePlayerModel(Record(id, 1, Dress(1)));
            w.Settle();
            Assert.Same(p.trans, p.body.Transform.Parent);
            Over("on foot again");
        }
        finally
        {
            EventDispatcher.RemoveEventListener(tq.scene.view.Player.HeadInfoEvent, listen);
            w.Engine.DestroyImmediate(canvas);
        }
    }

    /// <summary>The content's models built into a folder of their own, the world's pool making them from it.</summary>
    private sealed class ContentModels : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-records-" + Guid.NewGuid().ToString("N"));
        private readonly AvatarWorld _w;
        private readonly IAssetResolver? _resolver;

        public ContentModels(AvatarWorld w, params string[] names)
        {
            (_w, _resolver) = (w, w.Engine.AssetResolver);
            var models = Built(w, _dir, names);
            w.Engine.AssetResolver = new OpenBundles(w.Engine);
            w.Models.Supply = n => models.TryGetValue(n, out var t) ? w.Engine.Instantiate(t) : null;
        }

        public void Dispose()
        {
            _w.Engine.AssetResolver = _resolver;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (var i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
