/*
 * Drives player avatars in tests without a screen or real time. The constructor puts a fake clock,
 * part source, model pool and dress table into the static places the player code reads, so one
 * world should live at a time and Dispose must run. Requests for models and parts only queue up;
 * nothing arrives until a test delivers them, and objects are built at that moment. A usual test
 * makes a player, feeds it a record, calls Settle to run the clock and both queues, then looks at
 * the body or the recorded events.
 */
using System.Numerics;
using Realm.Client.Tests.Actors;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.scene.model;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>A timer the test advances.</summary>
public sealed class ManualClock : IAvatarClock
{
    /// <summary>
    /// Due is the next time to fire and moves on for repeating timers; the other values stay fixed.
    /// The unique Id keeps two timers with equal settings from comparing as equal when one is
    /// removed.
    /// </summary>
    private sealed record Timer(double Id, double Period, Action Act, bool Repeat) { public double Due; }
    private readonly List<Timer> _timers = new();
    private double _next = 1;
    public double Now;

    public double After(double ms, Action done) => Add(ms, done, false);
    public double Every(double ms, Action tick) => Add(ms, tick, true);
    public void Cancel(double id) => _timers.RemoveAll(t => t.Id == id);
    double IAvatarClock.NowMs => Now;

    private double Add(double ms, Action a, bool repeat)
    {
        var t = new Timer(_next++, ms, a, repeat) { Due = Now + ms };
        _timers.Add(t);
        return t.Id;
    }

    /// <summary>
    /// Fires due timers in time order, those with equal times in the order they were added. With a
    /// 30 ms repeating timer started at 0, Advance(100) ticks at 30, 60 and 90, then leaves Now at
    /// 100 and the next tick at 120. A repeating period must be above zero, or its due time would
    /// never pass the end and the loop would not finish.
    /// </summary>
    public void Advance(double ms)
    {
        var end = Now + ms;
        while (true)
        {
            // Searched afresh on each pass because an action may add or cancel timers. One started
            // inside an action still runs in this call if it falls due by the end.
            var t = _timers.Where(x => x.Due <= end).OrderBy(x => x.Due).FirstOrDefault();
            if (t is null) break;
            // The clock stands at the timer's own due time while its action runs, so a delay
            // started there counts from that moment and not from the end of the step.
            Now = t.Due;
            // Rescheduled or removed before the action runs, so that an action cancelling its own
            // repeating timer really stops it.
            if (t.Repeat) t.Due += t.Period; else _timers.Remove(t);
            t.Act();
        }
        Now = end;
    }
}

/// <summary>
/// Headless players over hand-made skeletons and parts: a pool that hands out bind roots, mounts and items when the
/// test says so, a part source whose loads the test completes, fails or damages, and a dress table of four careers.
/// </summary>
public sealed class AvatarWorld : IDisposable
{
    /// <summary>
    /// Skeleton relies on the first three standing in this order, each becoming the parent of the
    /// next.
    /// </summary>
    public static readonly string[] Bones = ["root", "hips", "spine", "head", "arm_l", "arm_r", "leg_l", "leg_r"];
    /// <summary>
    /// Career numbers start at 1, so career n is found at index n - 1; PartNames follows the same
    /// rule for part codes.
    /// </summary>
    public static readonly string[] Careers = ["qimen", "lieyu", "kuangdao", "wanfa"];
    public static readonly string[] PartNames = ["head", "hair", "face", "body", "hand", "leg", "foot"];

    public readonly ActorWorld World;
    public readonly ManualClock Clock = new();
    public readonly Source Parts;
    public readonly Pool Models;
    public readonly AvatarManager Avatars;
    public readonly List<(string Event, object?[]? Args)> Events = new();
    /// <summary>
    /// Keeps the handle from each registration, which Dispose needs to unregister it.
    /// </summary>
    private readonly List<(string, double)> _listeners = new();

    /// <param name="onDevice">models whose bundles are on the device (the rest show their substitutes)</param>
    public AvatarWorld(params string[] onDevice)
    {
        World = new ActorWorld(onDevice);
        Parts = new Source(this);
        Models = new Pool(this);
        Avatars = AvatarManager.Use(Parts, Clock);
        tq.scene.view.Player.ModelPool = Models;
        DressTables.Current = new DressTables
        {
            Dress = DressOf,
            BindRoot = c => c is >= 1 and <= 4 ? "bindroot_" + Careers[c - 1] : null,
            Mount = h => h switch { 1 => new MountRow("horse_ma_01", 1, 3), 2 => new MountRow("horse_lu_01", 2, 4), _ => null },
        };
        foreach (var e in new[] { tq.scene.view.Player.CombineOverEvent, tq.scene.view.Player.LoadRootOverEvent, "dispose.scene.object" })
            _listeners.Add((e, EventDispatcher.AddEventListener(e, a => Events.Add((e, a)))));
    }

    public Realm.Engine.Engine Engine => World.Engine;

    /// <summary>Dress ids: career c, part code p (1..7) and variant v give c*1000 + p*10 + v; 9001 a wing, 8001 a weapon.</summary>
    public static DressRow? DressOf(uint id)
    {
        // The wing and the weapon are matched first because the decoding below would reject them:
        // 9001 gives career 9, outside 1 to 4.
        if (id == 9001) return new DressRow(9001, 9, 1, "wing_01", true);
        if (id == 8001) return new DressRow(8001, 8, 0, "weapon_qimen_01", false);
        // For example 3042 splits into career 3, part 4 and variant 2, and gives the resource
        // body_kuangdao_02. An id such as 3080 has part 8 and yields null.
        var (c, p, v) = ((int)id / 1000, (int)id / 10 % 100, (int)id % 10);
        if (c is < 1 or > 4 || p is < 1 or > 7 || v is < 1 or > 3) return null;
        return new DressRow((int)id, p, 0, $"{PartNames[p - 1]}_{Careers[c - 1]}_0{v}", false);
    }

    public static ProtoCmd.t_MapUserDressData Dress(int career, int variant = 1, int wing = 0) => new()
    {
        headID = Id(career, 1, variant), hairID = Id(career, 2, variant), faceID = Id(career, 3, variant), bodyID = Id(career, 4, variant),
        handID = Id(career, 5, variant), legID = Id(career, 6, variant), footID = Id(career, 7, variant), wingID = (uint)wing,
    };

    /// <summary>
    /// Builds the ids that DressOf takes apart. Nothing is checked here: a variant of 10 carries
    /// into the part digits, so Id(1, 1, 10) is 1020, which reads as part 2, variant 0.
    /// </summary>
    public static uint Id(int career, int part, int variant) => (uint)(career * 1000 + part * 10 + variant);

    public static ProtoCmd.t_MapUserData Record(uint id, int career, ProtoCmd.t_MapUserDressData dress, byte[]? state = null,
        uint horse = 0, uint partner = 0) => new()
    {
        parentfield = new ProtoCmd.t_UserData
        {
            dwUserTempID = id, type = (uint)career, dressData = dress, mutiRiderId = partner,
            sculpt = new ProtoCmd.t_MapUserSculpt { dwHorseID = horse },
        },
        state = state ?? new byte[12],
    };

    /// <summary>A user-state array with the given bits set.</summary>
    public static byte[] State(params int[] bits)
    {
        // Twelve bytes hold bits 0 to 95, and a higher bit throws. Bit 28 lands in byte 3 with
        // mask 16.
        var s = new byte[12];
        foreach (var b in bits) s[b / 8] |= (byte)(1 << (b % 8));
        return s;
    }

    public tq.scene.view.Player NewPlayer(uint id, Vector3 at = default)
    {
        var p = World.OtherPlayer(id, at);
        return p;
    }

    /// <summary>Runs the dress check's count-down and delivers every waiting model and part.</summary>
    public void Settle()
    {
        // Repeated because a delivery can lead to more work: a model asked for while parts arrive,
        // or a newly started count-down, waits for the next round. Whatever is still pending after
        // four rounds stays pending.
        for (var i = 0; i < 4; i++)
        {
            Clock.Advance(tq.scene.view.Player.DressCheckDelayMs);
            Models.DeliverAll();
            Parts.DeliverAll();
        }
    }

    public static SkinnedMeshRenderer? Worn(tq.scene.view.Player p) => p.body?.GetComponent<SkinnedMeshRenderer>();

    // ---- models ----

    /// <summary>The parameters a player body's controller declares (those the player writes).</summary>
    public const string PlayerControllerJson = """
    {
      "parameters": [ {"name":"run","type":"bool"}, {"name":"stand","type":"bool"}, {"name":"zuoqi","type":"bool"},
                      {"name":"horseType","type":"int"}, {"name":"swim","type":"bool"}, {"name":"isFly","type":"bool"},
                      {"name":"injure","type":"trigger"}, {"name":"attackState","type":"trigger"}, {"name":"attack","type":"int","default":-1},
                      {"name":"dazuo","type":"bool"}, {"name":"chuangongType","type":"int"}, {"name":"deathstate","type":"bool"},
                      {"name":"corpse","type":"bool"}, {"name":"meditate","type":"bool"}, {"name":"interactiveType","type":"int"},
                      {"name":"collectState","type":"bool"} ],
      "layers": [ { "name": "Base", "defaultState": "idle", "states": [ {"name":"idle","clip":"idle"}, {"name":"death","clip":"idle"} ] } ]
    }
    """;

    public SceneObject Skeleton(string name)
    {
        var o = new SceneObject(Engine, name);
        // The controller's states share this one clip, as the lookup below returns it whatever
        // name is asked for.
        var clip = new Realm.Engine.Animation.AnimationClip("idle", 1, []);
        o.AddComponent<Realm.Engine.Animation.Animator>().Controller =
            Realm.Engine.Bundles.AnimatorControllerCodec.Parse(name, PlayerControllerJson, _ => clip);
        Transform parent = o.Transform;
        foreach (var b in Bones)
        {
            var t = new SceneObject(Engine, b).Transform;
            t.SetParent(b is "root" ? o.Transform : parent, false);
            t.LocalPosition = new Vector3(0, 0.2f, 0);
            // Only the spine chain moves the parent on, so head, arms and legs all hang directly
            // from spine. The bind point paths below depend on this shape.
            if (b is "root" or "hips" or "spine") parent = t;
        }
        var rd = o.AddComponent<RoleData>();
        rd.weapon1Bind = o.Transform.Find("root/hips/spine/arm_r");
        rd.weapon2Bind = o.Transform.Find("root/hips/spine/arm_l");
        rd.WingBinds = [o.Transform.Find("root/hips/spine"), o.Transform.Find("root/hips")];
        return o;
    }

    public SceneObject Mount(string name)
    {
        var o = World.Body(name);
        var rd = o.AddComponent<RiderData>();
        // Both seats are 1.2 up and 0.7 apart along Z, so a test can tell the rider's place from
        // the passenger's.
        rd.rider = new SceneObject(Engine, "rider").Transform;
        rd.rider.SetParent(o.Transform, false);
        rd.rider.LocalPosition = new Vector3(0, 1.2f, 0.2f);
        rd.rider1 = new SceneObject(Engine, "rider1").Transform;
        rd.rider1.SetParent(o.Transform, false);
        rd.rider1.LocalPosition = new Vector3(0, 1.2f, -0.5f);
        return o;
    }

    /// <summary>A part model: a quad skinned to two bones, with a coloured 8 px texture.</summary>
    public SceneObject Part(string name, string[]? bones = null)
    {
        // A custom list needs at least two names, because the weights below refer to bones 0 and
        // 1.
        bones ??= ["spine", "head"];
        var o = new SceneObject(Engine, name);
        var child = new SceneObject(Engine, "mesh");
        child.Transform.SetParent(o.Transform, false);
        var mesh = new Mesh(name)
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.MarkChanged();
        // The two lower corners follow the first bone and the two upper ones the second.
        var weights = new[] { BoneWeight4.Single(0), BoneWeight4.Single(0), BoneWeight4.Single(1), BoneWeight4.Single(1) };
        var smr = child.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = new SkinnedMesh(mesh, weights, bones, bones.Select(_ => Matrix4x4.Identity).ToArray());
        var px = new byte[8 * 8 * 4];
        // String hashes vary between runs, so the colour is steady only within one process, and
        // two names may share it.
        var h = (byte)(name.GetHashCode(StringComparison.Ordinal) & 0xFF);
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (h, (byte)(255 - h), 90, 255);
        smr.Material = new Material(name, "Standard") { MainTexture = new Texture2D(name, 8, 8, px) };
        return o;
    }

    public sealed class Source(AvatarWorld w) : IAvatarPartSource
    {
        public readonly List<(string Name, Action<SceneObject?> Done)> Waiting = new();
        public readonly List<string> Requested = new();
        /// <summary>Parts that fail to load, and parts that arrive damaged (no mesh) or with a bone the skeleton lacks.</summary>
        public readonly HashSet<string> Failing = new(), Damaged = new(), Alien = new();

        public void Load(string resName, Action<SceneObject?> done)
        {
            Requested.Add(resName);
            Waiting.Add((resName, done));
        }

        public void DeliverAll()
        {
            while (Waiting.Count > 0)
            {
                var (name, done) = Waiting[0];
                // Taken off the list before the callback, which may queue further loads; the loop
                // goes on until those are served too.
                Waiting.RemoveAt(0);
                Deliver(name, done);
            }
        }

        public void Deliver(string only)
        {
            // Works on a snapshot, so a request for the same name made by a callback waits for a
            // later call.
            foreach (var x in Waiting.Where(x => x.Name == only).ToList())
            {
                Waiting.Remove(x);
                Deliver(x.Name, x.Done);
            }
        }

        private void Deliver(string name, Action<SceneObject?> done)
        {
            // A name in several sets is treated as failing first, then damaged, then alien. The
            // alien part is skinned to "tail", which Bones does not contain.
            if (Failing.Contains(name)) { done(null); return; }
            if (Damaged.Contains(name)) { done(new SceneObject(w.Engine, name)); return; }
            done(w.Part(name, Alien.Contains(name) ? ["spine", "tail"] : null));
        }
    }

    public sealed class Pool(AvatarWorld w) : IPlayerModelPool
    {
        private double _next = 1;
        public readonly Dictionary<double, (string Bundle, string Asset, tq.res.SceneObjectPool.OnSpawned Cb)> Waiting = new();
        public readonly List<string> Requested = new();
        public readonly List<SceneObject> Returned = new();
        /// <summary>Makes the models it knows (a body from built content); the rest are the hand-made ones.</summary>
        public Func<string, SceneObject?>? Supply;

        public double Spawn(string bundle, string asset, tq.res.SceneObjectPool.OnSpawned cb)
        {
            Requested.Add(asset);
            Waiting[_next] = (bundle, asset, cb);
            return _next++;
        }

        public void RemoveSpawn(double id) => Waiting.Remove(id);

        public void Despawn(SceneObject? obj)
        {
            if (obj is null) return;
            obj.Transform.SetParent(null, false);
            obj.SetActive(false);
            // The object is kept for tests to inspect; it is neither destroyed nor handed out
            // again by a later spawn.
            Returned.Add(obj);
        }

        public void DeliverAll()
        {
            while (Waiting.Count > 0)
            {
                // A dictionary promises no order, so tests should not count on models arriving in
                // the order they were requested.
                var (id, (bundle, asset, cb)) = Waiting.First();
                Waiting.Remove(id);
                // Supply has the first say, and its null falls back to the name's prefix: a
                // skeleton, a mount, or else an empty object.
                var o = Supply?.Invoke(asset) ?? (asset.StartsWith("bindroot_", StringComparison.Ordinal) ? w.Skeleton(asset)
                    : asset.StartsWith("horse", StringComparison.Ordinal) ? w.Mount(asset) : new SceneObject(w.Engine, asset));
                cb(o, [asset, id]);
            }
        }
    }

    public void Dispose()
    {
        // Listeners go first, so events raised during the teardown are not recorded. The world
        // goes last, after the static state set up over it has been cleared.
        foreach (var (e, l) in _listeners) EventDispatcher.RemoveEventListener(e, l);
        AvatarManager.DisposeClass();
        tq.scene.view.Player.ResetPool();
        DressTables.Reset();
        tq.game.ai.AttackHelper.Dispose();
        World.Dispose();
    }
}
