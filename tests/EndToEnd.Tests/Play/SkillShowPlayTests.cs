using System.Diagnostics;
using System.Numerics;
using ProtoCmd;
using Realm.Engine.Input;
using Realm.Engine.Effects;
using Realm.Engine.Scene;
using Realm.Server;
using Realm.Server.World;
using tq.game;
using tq.game.model;
using tq.game.play;
using tq.manager;
using tq.scene.view;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// A character of each career fights a town wolf through the client's own input (a click on the wolf, the skill
/// keys 1 to 5, then G for automatic fighting) against the in-process services: every skill shows its rows' caster
/// and skill effects (flying ones for the archer and the mage), the hits show the hit effect and their numbers, the
/// player's skills shake the camera, and every actor in sight carries a head plate with its name over its head.
/// Left to automatic fighting, a character sends each use of its skills once.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed partial class SkillShowPlayTests : IDisposable
{
    // where the careers' play begins in the town: by its wolves and herbs
    private static readonly (int X, int Y) StartCell = (40, 38);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-skills-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public SkillShowPlayTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The effect requests the actors make, on their way to the effects manager.</summary>
    private sealed class Requests : IRoleFx
    {
        public readonly List<(string Kind, uint Owner, string Name)> List = new();
        private static SceneFxManager Fx => SceneFxManager.Instance;

        private void Add(string kind, uint owner, string name) => List.Add((kind, owner, name));
        public void AddPosFx(uint id, string name, float time) { Add("pos", id, name); Fx.AddPosFx(id, name, time); }
        public void AddRoleFx(uint id, string name, float time) { Add("role", id, name); Fx.AddRoleFx(id, name, time); }
        public void AddHurtFx(uint id, string name, float time) { Add("hurt", id, name); Fx.AddHurtFx(id, name, time); }
        public void AddXpFx(uint id, string name, float time) { Add("xp", id, name); Fx.AddXpFx(id, name, time); }
        public void AddWeaponFx(uint id, string name, float time) { Add("weapon", id, name); Fx.AddWeaponFx(id, name, time); }
        public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) { Add("hurtpos", id, name); Fx.AddHurtPosFx(id, name, time, data); }
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) { Add("fly", attackerId, name); Fx.AddFlyFx(attackerId, targetId, name, speed); }
        public void AddCurPosFx(Vector3 pos, string name, float time) { Add("curpos", 0, name); Fx.AddCurPosFx(pos, name, time); }
        public Vector3? PositionOf(uint tempId) => Fx.GetRoleByTempId(tempId)?.gameObject?.Transform.Position;

    }

    /// <summary>What the fight left behind, read by the test once the run is over.</summary>
    private sealed class Seen
    {
        public readonly HashSet<(int Kind, string Name)> Made = new();
        public readonly List<uint> Shown = new();
        /// <summary>The skills of the attack messages sent, read as they went: the connection fills a written message
        /// again for a later attack.</summary>
        public readonly List<uint> Sent = new();
        public int CombatTexts, Shakes;
        public string? Failure;
        public string Plates = "";
        public readonly List<string> PlateFaults = new();
        public int PlatesChecked;
        /// <summary>Per quality level switched to: the camera's bloom and projected shadow on or off.</summary>
        public readonly List<(int Level, bool Bloom, bool Shadow)> Quality = new();
        /// <summary>The moments of the fight its frames were taken at: the cast, the flight, the hit.</summary>
        public readonly HashSet<string> Caught = new();
        public string Stage = "";
        public uint Me;
        /// <summary>The skills on the buttons 1 to 5, as the skill bar had them.</summary>
        public readonly List<int> Slots = new();
        public bool Done, StillFighting;
        /// <summary>When the run began, and the main player's attacks and the world's refusals since (milliseconds;
        /// an attack with its skill's cooldown).</summary>
        public readonly long Start = Stopwatch.GetTimestamp();
        public readonly List<(uint Skill, double At, int Cooldown)> Uses = new();
        public readonly List<(uint Skill, double At)> Refused = new();
    }

    private static void Sent(Seen seen, stAttackMagicUserCmd c)
    {
        seen.Sent.Add(c.wdMagicType);
        seen.Uses.Add((c.wdMagicType, Stopwatch.GetElapsedTime(seen.Start).TotalMilliseconds, ClientRuntime.Current.Tables.Skill((int)c.wdMagicType)?.cdtime ?? 0));
    }

    /// <summary>Drives the fight through the engine's keyboard and pointer and watches what the frames show.</summary>
    private sealed class Driver : Behaviour
    {
        public Seen Seen = null!;
        public int Career;
        /// <summary>Another script than the fight.</summary>
        public Func<Driver, IEnumerable<Func<bool>>>? Custom;
        public CancellationTokenSource Stop = null!;
        private IEnumerator<Func<bool>>? _script;
        private Func<bool>? _wait;
        private double _waitSince;
        private readonly HashSet<SceneFxData> _counted = new(ReferenceEqualityComparer.Instance);

        private InputState Input => Engine.Input;
        private static DataRepository Repo => DataRepository.Instance;
        private double Now => Engine.Time.RealtimeSinceStartup;

        protected override void Update()
        {
            Watch();
            if (Seen.Done || Seen.Failure is not null) return;
            _script ??= (Custom?.Invoke(this) ?? Script()).GetEnumerator();
            if (_wait is not null)
            {
                if (!_wait())
                {
                    if (Now - _waitSince > 90) Fail("nothing came for 90 s at " + Seen.Stage);
                    return;
                }
                _wait = null;
            }
            if (!_script.MoveNext())
            {
                Seen.Done = true;
                Stop.Cancel();
                return;
            }
            _wait = _script.Current;
            _waitSince = Now;
        }

        private void Fail(string why)
        {
            Seen.Failure = why;
            Stop.Cancel();
        }

        // what is on screen this frame: the placed effects, a shaking camera, the combat texts
        private void Watch()
        {
            foreach (var use in Engine.FindObjectsOfType<SceneFxUse>())
                if (use.current is { } d && use.SceneObject.ActiveInHierarchy && _counted.Add(d)) Seen.Made.Add((d.type, d.assetName));
            foreach (var s in Engine.FindObjectsOfType<CamShake>())
                if (s.isShaking) Seen.Shakes++;
            Seen.CombatTexts = Math.Max(Seen.CombatTexts, PlayWiring.LiveCombatTexts);
        }

        internal Func<bool> After(double seconds)
        {
            var until = Now + seconds;
            return () => Now >= until;
        }

        internal Func<bool> Stage(string name, Func<bool> until)
        {
            Seen.Stage = name;
            return until;
        }

        private IEnumerable<Func<bool>> Script()
        {
            yield return Stage("the map", () => Boot.AutoLogin.Reached && PlayWiring.MainPlayer is { body: not null } && RoleInput.SkillAt(5) is not null);
            Seen.Me = PlayWiring.MainPlayer!.id;
            // the effects come with the background download: asked for first, as a request for one that is missing does
            var names = new List<string> { "fx_hit_common" };
            for (var slot = 1; slot <= 5; slot++)
                if (ClientRuntime.Current.Tables.SkillShow((int)RoleInput.SkillAt(slot)!.id) is { } row)
                    names.AddRange(new[] { row.selfEffectId, row.skillEffect }.OfType<string>());
            foreach (var n in names) SceneFxManager.Instance.AddFx2FirstLoad(n);
            yield return Stage("the effects on the device", () => names.All(n => tq.res.AssetLoader2.Instance.CheckAssetInLocal(SceneFxManager.GetAssetBundleName(n))));

            foreach (var w in SelectWolf()) yield return w;

            for (var slot = 1; slot <= 5; slot++)
            {
                var skill = RoleInput.SkillAt(slot)!.id;
                Seen.Slots.Add((int)skill);
                var shownIt = () => Seen.Shown.Contains((uint)skill);
                // a cast the world turned down (the last one's cool-down or its mana not yet back, when a loaded
                // machine brought the two sends to it close together) shows nothing: the key again, as a player would
                for (var round = 0; round < 4 && !shownIt(); round++)
                {
                    var sends = Seen.Sent.Count(c => c == skill);
                    var sent = () => Seen.Sent.Count(c => c == skill) > sends;
                    for (var tries = 0; tries < 10 && !sent(); tries++)
                    {
                        Input.QueueKey(Key.Alpha0 + slot, true);
                        Input.QueueKey(Key.Alpha0 + slot, false);
                        var wait = After(1.5);
                        yield return Stage("skill " + skill + " sent", () => sent() || wait());
                    }
                    yield return Stage("skill " + skill + " sent", sent);
                    // its show starts with its clip's event, which a loaded machine's late answer may bring well after
                    // the send: the next key would cut the clip off before it
                    var shown = After(8);
                    yield return Stage("skill " + skill + " shown", () => shownIt() || shown());
                }
                // its show runs on, its hit comes back
                yield return After(1.2);
            }

            // automatic fighting picks its own skills at the wolf
            var before = Seen.Sent.Count;
            Input.QueueKey(Key.G, true);
            Input.QueueKey(Key.G, false);
            yield return Stage("automatic fighting", () => Repo.aiType == tq.game.ai.PlayerAIType.AUTO_ATTACK);
            yield return Stage("automatic fighting's attacks", () => Seen.Sent.Count >= before + 3);
            Input.QueueKey(Key.G, true);
            Input.QueueKey(Key.G, false);
            yield return Stage("automatic fighting off", () => Repo.aiType != tq.game.ai.PlayerAIType.AUTO_ATTACK);
            // a plate's look is rewritten every half second: let one refresh pass
            yield return After(1.0);
            // the wolves walk their rounds and the fight may have carried the player after one: the check waits for
            // a moment with three actors in sight, and carried out of sight of the start's wolves and herbs (the town's
            // bots live spread over the town), the player walks back towards where it began, a click a few metres at a time
            var start = tq.util.PathUtil.LogicCenter2Real(new IntPoint(StartCell.X, StartCell.Y));
            for (var hops = 0; hops < 12 && InSight().Count < 3; hops++)
            {
                var look = After(6);
                yield return Stage("three actors in sight", () => InSight().Count >= 3 || look());
                if (InSight().Count >= 3 || PlayWiring.MainPlayer is not { } me) break;
                var way = new Vector3(start.X - me.trans.Position.X, 0, start.Z - me.trans.Position.Z);
                if (way.Length() < 1) continue;
                Click(me.trans.Position + Vector3.Normalize(way) * MathF.Min(4, way.Length()));
                var walked = After(3);
                yield return Stage("three actors in sight", walked);
            }
            yield return Stage("three actors in sight", () => InSight().Count >= 3);
            CheckPlates();
        }

        public const string ShotEvent = "skillshow.shot";

        private void Shot(string name) => EventDispatcher.DispatchEvent(ShotEvent, [name]);

        /// <summary>A placed effect of that kind and name is on screen now.</summary>
        private bool Showing(int kind, string prefix) => Engine.FindObjectsOfType<SceneFxUse>()
            .Any(u => u.current is { } d && d.type == kind && d.assetName.StartsWith(prefix, StringComparison.Ordinal) && u.SceneObject.ActiveInHierarchy
                      && (d.fromId == Seen.Me || kind == SceneFxData.HURT && d.fromId == _fought));

        private uint _fought;

        /// <summary>A flying effect of that name is on screen with a metre or more to go to the fought wolf and from the player.</summary>
        private bool MidFlight(string prefix)
        {
            if (PlayWiring.MainPlayer is not { } me || PlayWiring.Layer?.getBoss(_fought) is not { } wolf) return false;
            return Engine.FindObjectsOfType<SceneFxUse>().Any(u => u.current is { type: SceneFxData.FLY } d && d.assetName.StartsWith(prefix, StringComparison.Ordinal)
                && u.SceneObject.ActiveInHierarchy && Flat(u.Transform.Position, wolf.trans.Position) > 1 && Flat(u.Transform.Position, me.trans.Position) > 1);
        }

        /// <summary>The hit effect on the fought wolf has its particles out.</summary>
        private bool Sparking() => Engine.FindObjectsOfType<SceneFxUse>().Any(u => u.current is { type: SceneFxData.HURT } d && d.fromId == _fought
            && u.SceneObject.ActiveInHierarchy && u.SceneObject.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 8);

        private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

        /// <summary>The frames worth keeping: the crowd's plates, a skill's cast, flight and hit, the quality levels, the screen effects.</summary>
        internal IEnumerable<Func<bool>> Screenshots()
        {
            yield return Stage("the map", () => Boot.AutoLogin.Reached && PlayWiring.MainPlayer is { body: not null } && RoleInput.SkillAt(3) is not null);
            Seen.Me = PlayWiring.MainPlayer!.id;
            // the crowd settles round the start with its plates, seen from high enough for their names to stand apart
            yield return After(6);
            var orbit = PlayWiring.Rig!.rpgCam!;
            orbit.CurrentRotation = new Vector2(orbit.CurrentRotation.X, 38);
            orbit.CurrentDistance = 13;
            yield return After(0.5);
            Shot("crowd");
            var names = new List<string> { "fx_hit_common" };
            for (var slot = 1; slot <= 3; slot++)
                if (ClientRuntime.Current.Tables.SkillShow((int)RoleInput.SkillAt(slot)!.id) is { } row)
                    names.AddRange(new[] { row.selfEffectId, row.skillEffect }.OfType<string>());
            foreach (var n in names) SceneFxManager.Instance.AddFx2FirstLoad(n);
            yield return Stage("the effects on the device", () => names.All(n => tq.res.AssetLoader2.Instance.CheckAssetInLocal(SceneFxManager.GetAssetBundleName(n))));
            // the crowd may stand between the camera and the wolves: the selection is made as a click would make it
            Boss? near = null;
            // one standing off: a wolf biting at the player's side leaves a flight too short to catch between them
            yield return Stage("a wolf in the scene, a few metres off", () => (near = NearestWolf("野狼", apart: 3)) is not null);
            Repo.curSelection = new tq.game.model.TargetSelection(near!.id, ProtoCmd.enumMapDataType.MAPDATATYPE_NPC, Repo.getBossStatus(near.id));
            _fought = near.id;
            Aim();
            var self = "fx_self_" + Career + "0";
            var skill = "fx_skill_" + Career + "0";
            for (var i = 0; i < 20 && !Showing(SceneFxData.ROLE, self); i++)
            {
                Input.QueueKey(Key.Alpha1, true);
                Input.QueueKey(Key.Alpha1, false);
                var wait = After(1.2);
                yield return Stage("the cast", () => Showing(SceneFxData.ROLE, self) || wait());
            }
            Aim();
            if (Showing(SceneFxData.ROLE, self)) Seen.Caught.Add("cast");
            Shot("cast");
            // the flying effect caught between the caster and the wolf (the skill is cast again when it was missed)
            for (var i = 0; i < 20 && !MidFlight(skill); i++)
            {
                var wait = After(1.5);
                yield return Stage("the flight", () => MidFlight(skill) || wait());
                if (MidFlight(skill)) break;
                Input.QueueKey(Key.Alpha1, true);
                Input.QueueKey(Key.Alpha1, false);
            }
            Aim();
            if (MidFlight(skill)) Seen.Caught.Add("flight");
            Shot("flight");
            for (var i = 0; i < 20 && !Sparking(); i++)
            {
                var wait = After(1.2);
                yield return Stage("the hit", () => Sparking() || wait());
                if (Sparking()) break;
                Input.QueueKey(Key.Alpha1, true);
                Input.QueueKey(Key.Alpha1, false);
            }
            Aim();
            if (Sparking()) Seen.Caught.Add("hit");
            Shot("hit");
            yield return After(2);
            var rig = PlayWiring.Rig!;
            var screen = rig.mainCam!.SceneObject.GetComponent<ScreenEffectCtrl>()!;
            foreach (var level in new[] { 1, 3 })
            {
                EventDispatcher.DispatchEvent("change.quality.level", [level]);
                yield return After(1.0);
                // the skill again, so the frame has its bright effects for the bloom to spread
                Input.QueueKey(Key.Alpha1, true);
                Input.QueueKey(Key.Alpha1, false);
                var wait = After(1.5);
                yield return Stage("the cast at quality " + level, () => Showing(SceneFxData.ROLE, self) || wait());
                Seen.Quality.Add((level, rig.bloom?.IsActiveAndEnabled ?? false, rig.shadowCtrl?.SceneObject.ActiveInHierarchy ?? false));
                Aim();
                Shot("quality-" + level);
                // the frame is taken after this one: nothing changes before it
                yield return After(0.3);
            }
            EventDispatcher.DispatchEvent("start.camera.blur", [0.8, 0.8]);
            yield return After(0.5);
            Shot("wave");
            yield return After(2);
            screen.PlayEffect("ScreenEffectDrawLine");
            yield return After(0.5);
            Shot("speed-lines");
            // the frame is taken after this one: nothing changes before it
            yield return After(0.3);
            screen.PlayEffect("ScreenEffectTV");
            yield return After(0.5);
            Shot("tv");
            // the frame is taken after this one: nothing changes before it
            yield return After(0.3);
            screen.StopCurrentEffect();
            yield return After(1);
        }

        // the camera on the fight: the player and the fought wolf both in the frame
        private void Aim()
        {
            if (PlayWiring.MainPlayer is not { } me || PlayWiring.Layer?.getBoss(_fought) is not Boss wolf) return;
            var d = wolf.trans.Position - me.trans.Position;
            var orbit = PlayWiring.Rig!.rpgCam!;
            // from the side, the caster on one hand and the wolf on the other
            orbit.CurrentRotation = new Vector2(MathF.Atan2(d.X, d.Z) * 180 / MathF.PI - 45, 24);
            orbit.CurrentDistance = Math.Clamp(d.Length() * 1.3f, 7, 12);
        }

        /// <summary>G, then automatic fighting left to itself until <paramref name="enough"/> holds (the driver's
        /// bound on a stage ends it otherwise).</summary>
        internal IEnumerable<Func<bool>> AutoFight(Func<bool> enough)
        {
            yield return Stage("the map", () => Boot.AutoLogin.Reached && PlayWiring.MainPlayer is { body: not null } && RoleInput.SkillAt(5) is not null);
            Seen.Me = PlayWiring.MainPlayer!.id;
            Input.QueueKey(Key.G, true);
            Input.QueueKey(Key.G, false);
            yield return Stage("automatic fighting", () => Repo.aiType == tq.game.ai.PlayerAIType.AUTO_ATTACK);
            yield return Stage("automatic fighting's uses", enough);
            Seen.StillFighting = Repo.aiType == tq.game.ai.PlayerAIType.AUTO_ATTACK;
        }

        /// <summary>Waits for a boss (rank 2 or more) in the scene and for the rig's entrance shake.</summary>
        internal IEnumerable<Func<bool>> BossEntrance()
        {
            yield return Stage("the map", () => Boot.AutoLogin.Reached && PlayWiring.MainPlayer is { body: not null });
            yield return Stage("a boss in the scene", () => PlayWiring.Layer?.getBossDict().Values.OfType<Boss>().Any(b => b.MonsterType >= 2) ?? false);
            var rig = PlayWiring.Rig!;
            yield return Stage("the entrance shake", () => rig._curShakeTime > 0);
            yield return Stage("the shake moving the camera", () => rig.camera!.Transform.LocalPosition != Vector3.Zero);
        }

        /// <summary>
        /// A wolf near the start, clicked until a wolf is the selection: the nearest on screen is looked for again before
        /// each click, as the wolves walk their rounds and another can walk in front of the one clicked.
        /// </summary>
        private IEnumerable<Func<bool>> SelectWolf()
        {
            Boss? wolf = null;
            bool Selected() => Repo.curSelection is { } sel && Repo.getBossStatus(sel.id) is { cfg.type: 1, status: not BossStatus.STATUS_DIE };
            for (var tries = 0; tries < 20 && !Selected(); tries++)
            {
                yield return Stage("a wolf in sight", () => (wolf = NearestWolf()) is not null);
                Click(wolf!.trans.Position + new Vector3(0, 0.8f, 0));
                var answer = After(0.5);
                yield return Stage("the wolf selected", () => Selected() || answer());
            }
            yield return Stage("the wolf selected", Selected);
        }

        /// <summary>The nearest living monster on screen (or, with <paramref name="named"/>, of that name anywhere in the scene), at least <paramref name="apart"/> metres off.</summary>
        private Boss? NearestWolf(string? named = null, float apart = 0)
        {
            if (PlayWiring.Layer is not { } layer || PlayWiring.MainPlayer is not { } me) return null;
            return layer.getBossDict().Values.OfType<Boss>()
                .Where(b => b.IsAlive() && b.body.IsAlive() && b.show && Repo.getBossStatus(b.id) is { cfg.type: 1, status: not BossStatus.STATUS_DIE })
                .Where(b => named is null ? OnScreen(b.trans.Position) : Repo.getBossStatus(b.id)?.cfg?.name == named)
                .Where(b => Flat(b.trans.Position, me.trans.Position) >= apart)
                .OrderBy(b => Vector3.DistanceSquared(b.trans.Position, me.trans.Position)).FirstOrDefault();
        }

        private bool OnScreen(Vector3 world)
        {
            if (Engine.MainCamera is not { } cam) return false;
            var s = cam.WorldToScreenPoint(world);
            return s.Z > 0 && s.X > 40 && s.Y > 40 && s.X < Engine.ScreenWidth - 40 && s.Y < Engine.ScreenHeight - 40;
        }

        private void Click(Vector3 world)
        {
            var s = Engine.MainCamera!.WorldToScreenPoint(world);
            var at = new Vector2(s.X, s.Y);
            Input.SetMousePosition(at);
            Input.QueueMouseButton(0, true, at);
            Input.QueueMouseButton(0, false, at);
        }

        // the living actors drawn on screen now
        private List<Role> InSight()
        {
            var layer = PlayWiring.Layer!;
            var actors = new List<Role>();
            actors.AddRange(layer.getUsersDict().Values);
            actors.AddRange(layer.getBossDict().Values);
            actors.AddRange(layer.getNpcDict().Values);
            actors.RemoveAll(a => !a.IsAlive() || !a.show || !a.SceneObject.ActiveInHierarchy || !OnScreen(a.trans.Position)
                                  || Repo.getBossStatus(a.id) is { status: BossStatus.STATUS_DIE });
            return actors;
        }

        // every actor drawn on screen has its plate, named, about its head
        private void CheckPlates()
        {
            var canvas = Engine.Find(HeadPlates.CanvasName)?.GetComponent<HeadPlateLayer>();
            if (canvas is null)
            {
                Seen.PlateFaults.Add("no head canvas");
                return;
            }
            var cam = Engine.MainCamera!;
            foreach (var a in InSight())
            {
                Seen.PlatesChecked++;
                if (!canvas.Live.TryGetValue(a.id, out var plate))
                {
                    Seen.PlateFaults.Add($"{a.GetType().Name} {a.id} has no plate");
                    continue;
                }
                var head = cam.WorldToScreenPoint(a.trans.Position + plate.Head.NameOffest);
                var at = plate.Head.NameUI!.Transform.Position;
                if (plate.NameText.Value.Length == 0) Seen.PlateFaults.Add($"{a.id}: no name");
                if (Vector2.Distance(new Vector2(head.X, head.Y), new Vector2(at.X, at.Y)) > 60)
                    Seen.PlateFaults.Add($"{a.id} ({plate.NameText.Value}): plate at {at}, head at {head}");
                if (a is Npc { npcId: Boot.AutoPlay.QuestGiver } && plate.MarkText.Value != "!")
                    Seen.PlateFaults.Add($"the quest giver's mark is \"{plate.MarkText.Value}\"");
            }
            Seen.Plates = string.Join(", ", canvas.Live.Values.Select(p => p.NameText.Value).Order(StringComparer.Ordinal));
        }
    }

    /// <summary>Runs the program headless with the account's character of <paramref name="career"/> in the world and a driver on it.</summary>
    private Seen Play(int career, WorldOptions world, Func<Driver, IEnumerable<Func<bool>>>? script, out string story, string[]? window = null)
    {
        var account = "skills" + career;
        var data = Path.Combine(_root, "data");
        var db = EmbeddedWorld.DatabasePath(data);
        // the account's character, of the career under test, is in the world's file before the login lists it
        using (var store = new WorldStore(db))
            store.SaveRole(account, new SelectUserInfo { id = 700_000 + (uint)career, name = account, type = (uint)career });
        var seen = new Seen();
        var output = new StringWriter();
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholePlay);
        Requests? requests = null;
        var app = new RealmApp
        {
            Hosts = window is null ? new RealmApp().Hosts : RealmProgram.CreateApp(output, output).Hosts,
            Out = output,
            Error = output,
            ServiceModules = () => StandardModules.Create(world with { DatabasePath = db }),
            StartClient = (engine, launch) =>
            {
                // an earlier run's quit closed the process's log: this one logs into its own data folder
                ClientStatics.LogInto(launch.DataDir);
                RealmApp.BootClient(engine, launch);
                // a refusal of the world clears the skill's cooldown: the moment of each is kept
                var clear = ClientRuntime.Current.Game.ClearSkillCD;
                ClientRuntime.Current.Game.ClearSkillCD = id =>
                {
                    seen.Refused.Add((id, Stopwatch.GetElapsedTime(seen.Start).TotalMilliseconds));
                    clear(id);
                };
                requests = new Requests();
                RoleFx.Use(requests);
                EventDispatcher.AddEventListener("server.send.cmd", a => { if (a is { Length: > 0 } && a[0] is stAttackMagicUserCmd c) Sent(seen, c); });
                EventDispatcher.AddEventListener(Role.MainPlayerPlaySkillEvent, a => { if (a is { Length: > 1 }) seen.Shown.Add(Convert.ToUInt32(a[1], System.Globalization.CultureInfo.InvariantCulture)); });
                var o = new SceneObject(engine, "skill show driver");
                engine.KeepAcrossLoads(o);
                var d = o.AddComponent<Driver>();
                (d.Seen, d.Career, d.Stop, d.Custom) = (seen, career, stop, script);
            },
        };
        string[] args = window is null
            ? ["--headless", "--data", data, "--content", Content, "--auto-login", account]
            : ["--data", data, "--content", Content, "--auto-login", account, .. window];
        RealmProgram.Run(args, app, stop.Token);
        _requests = requests;
        story = $"stage \"{seen.Stage}\", failure {seen.Failure ?? "none"}, auto-login at \"{Boot.AutoLogin.Stage}\"\nrequested: "
                + string.Join(" ", requests?.List.Distinct().Take(60).Select(r => r.Kind + ":" + r.Name) ?? [])
                + "\nmade: " + string.Join(" ", seen.Made.Select(m => m.Kind + ":" + m.Name)) + "\n" + output;
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_careers_skills_show_their_effects_numbers_and_shakes_and_the_actors_in_sight_carry_head_plates(int career)
    {
        // the wolves by the town's start outlast every skill; the player outlasts the wolves
        var seen = Play(career, new WorldOptions
        {
            Bots = 4, StartX = StartCell.X, StartY = StartCell.Y, PlayerHp = 1_000_000, MonsterHp = 100_000, CritChance = 0, MissChance = 0, DodgeChance = 0,
        }, null, out var story);
        string Story() => story;
        Assert.True(seen.Done, Story());

        var mine = _requests!.List.Where(r => r.Owner == seen.Me || r.Kind == "hurt").ToList();
        var tables = new SkillTables(Content);
        // the buttons carry five of the career's skills, in the order the world taught them
        Assert.Equal(5, seen.Slots.Count);
        Assert.All(seen.Slots, id => Assert.Equal(career, id / 100));
        foreach (var id in seen.Slots)
        {
            var row = tables.Show(id);
            Assert.Contains((uint)id, seen.Shown);
            // the caster's own effect, on its body, requested and placed
            Assert.Contains(("role", seen.Me, row.SelfEffect), mine);
            Assert.Contains((SceneFxData.ROLE, row.SelfEffect), seen.Made);
            // the skill's effect by its binding: at the caster, or flying from it to the wolf
            var (kind, made) = row.GuaRole == 3 ? ("fly", SceneFxData.FLY) : ("pos", SceneFxData.POS);
            Assert.True(mine.Contains((kind, seen.Me, row.SkillEffect)), $"skill {id}: no {kind} request for {row.SkillEffect}\n{Story()}");
            Assert.True(seen.Made.Contains((made, row.SkillEffect)), $"skill {id}: {row.SkillEffect} never placed\n{Story()}");
        }
        // the hits: the hit effect on the wolf and their numbers over it
        Assert.Contains(mine, r => r.Kind == "hurt" && r.Name == "fx_hit_common");
        Assert.Contains((SceneFxData.HURT, "fx_hit_common"), seen.Made);
        Assert.True(seen.CombatTexts > 0, "no combat text showed");
        Assert.True(seen.Shakes > 0, "the skills never shook the camera");
        Assert.True(seen.PlatesChecked >= 3, $"only {seen.PlatesChecked} actors in sight to check; plates: {seen.Plates}");
        Assert.True(seen.PlateFaults.Count == 0, string.Join("\n", seen.PlateFaults) + "\nplates: " + seen.Plates);
    }

    [Fact]
    public void A_warriors_automatic_fight_sends_each_use_of_its_skills_once_never_again_within_its_cooldown()
    {
        // until the ten-second skill came round several times and the thirty-second one twice: a loaded machine's
        // fight takes as long as its cooldowns do, in fewer frames
        var seen = Play(3, new WorldOptions
        {
            Bots = 0, StartX = StartCell.X, StartY = StartCell.Y, PlayerHp = 1_000_000, CritChance = 0, MissChance = 0, DodgeChance = 0,
        }, d => d.AutoFight(() => d.Seen.Sent.Count(c => c == 304) >= 4 && d.Seen.Sent.Count(c => c == 306) >= 2), out var story);
        tq.util.LoggerHelper.Writer.Flush();
        // the refusals by their reason, from the client's log
        var reasons = PlayLog.Lines(Path.Combine(_root, "data")).Select(l => RefusalLine().Match(l)).Where(m => m.Success)
            .GroupBy(m => $"{m.Groups[1].Value}:{m.Groups[2].Value}").Select(g => $"{g.Key}x{g.Count()}");
        var sends = seen.Sent.GroupBy(c => c).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}");
        // a use sent again within the cooldown of the last one, with no refusal between the two to try again after
        var again = seen.Uses.Select((u, i) => (u, last: seen.Uses.Take(i).LastOrDefault(p => p.Skill == u.Skill)))
            .Where(x => x.last.Skill != 0 && x.u.At - x.last.At < x.u.Cooldown
                        && !seen.Refused.Any(r => r.Skill == x.u.Skill && r.At >= x.last.At && r.At <= x.u.At))
            .Select(x => $"{x.u.Skill} at {x.u.At:0} ms, {x.u.At - x.last.At:0} ms after the last").ToList();
        string Story() => $"sent {string.Join(" ", sends)}; refused (skill:reason) {string.Join(" ", reasons)}; again: {string.Join(", ", again)}\n{story}";
        Assert.True(seen.Done && seen.StillFighting, Story());
        // the two skills came round again and again
        Assert.True(seen.Sent.Count(c => c == 304) >= 4 && seen.Sent.Count(c => c == 306) >= 2, Story());
        Assert.True(again.Count == 0, Story());
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"skill (\d+) refused by the world: reason (\d+)")]
    private static partial System.Text.RegularExpressions.Regex RefusalLine();

    [Fact]
    public void A_mages_fight_in_the_window_is_drawn_with_its_effects_plates_and_screen_effects()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("skipped: " + reason);
            return;
        }
        var folder = Environment.GetEnvironmentVariable("REALM_SKILL_SHOTS") is { Length: > 0 } f ? f : Path.Combine(_root, "shots");
        Directory.CreateDirectory(folder);
        var shots = new[] { "crowd", "cast", "flight", "hit", "quality-1", "quality-3", "wave", "speed-lines", "tv" };
        // the flight and the hit are caught in the frame they were seen in, the others a frame later
        var window = shots.SelectMany(n => new[] { "--screenshot-on", $"{Driver.ShotEvent}:{n}+{(n is "flight" or "hit" ? 0 : 1)}={Path.Combine(folder, "skills-" + n + ".png")}" }).ToArray();
        var seen = Play(4, new WorldOptions
        {
            Bots = 30, StartX = StartCell.X, StartY = StartCell.Y, PlayerHp = 1_000_000, MonsterHp = 100_000, CritChance = 0, MissChance = 0, DodgeChance = 0,
        }, d => d.Screenshots(), out var story, window);
        Console.WriteLine("skill screenshots: " + folder);
        // the run ends once the last frame is written
        Assert.True(seen.Failure is null, story);
        foreach (var n in shots) Assert.True(File.Exists(Path.Combine(folder, "skills-" + n + ".png")), "no frame " + n + "\n" + story);
        Assert.True(seen.Caught.SetEquals(["cast", "flight", "hit"]), "moments caught: " + string.Join(", ", seen.Caught) + "\n" + story);
        // the lowest level draws neither bloom nor the projected shadow, the highest both
        Assert.Equal(new[] { (1, false, false), (3, true, true) }, seen.Quality);
    }

    [Fact]
    public void The_field_boss_coming_into_sight_makes_its_entrance_with_a_camera_shake()
    {
        // the player stands a few cells from the field's boss, which comes into sight as the map fills
        var seen = Play(1, new WorldOptions { Bots = 0, StartMap = Boot.AutoPlay.FieldMap, StartX = 84, StartY = 58, PlayerHp = 1_000_000 },
            d => d.BossEntrance(), out var story);
        Assert.True(seen.Done, story);
    }

    private Requests? _requests;

    /// <summary>The content's presentation rows of the skills, read from the pack's table.</summary>
    private sealed class SkillTables(string content)
    {
        private readonly Dictionary<int, (string SelfEffect, string SkillEffect, int GuaRole)> _rows = Read(content);

        private static Dictionary<int, (string, string, int)> Read(string content)
        {
            var lines = File.ReadAllLines(Path.Combine(content, "tables", "SkillShowConfig.csv"));
            var head = lines[0].Split(',');
            int Col(string n) => Array.IndexOf(head, n);
            var rows = new Dictionary<int, (string, string, int)>();
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                var c = line.Split(',');
                rows[int.Parse(c[Col("skillid")], System.Globalization.CultureInfo.InvariantCulture)] =
                    (c[Col("selfEffectId")], c[Col("skillEffect")], int.Parse(c[Col("guaRole")], System.Globalization.CultureInfo.InvariantCulture));
            }
            return rows;
        }

        public (string SelfEffect, string SkillEffect, int GuaRole) Show(int id) => _rows[id];
    }
}
