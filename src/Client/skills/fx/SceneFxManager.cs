using System.Numerics;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.game;
using tq.res;
using tq.util;

namespace tq.manager
{
    /// <summary>One requested effect between its request and the arrival of its instance.</summary>
    public sealed class SceneFxData
    {
        public const int ROLE = 1, POS = 2, XP = 3, HURT = 4, FLY = 5, CUR_POS = 6, HURT_POS = 7, WEAPON = 8, WHOLE_BODY = 9;

        public string assetName = "";
        public int type;
        /// <summary>The owning actor (for a projectile the attacker); 0 for a world point.</summary>
        public uint fromId;
        /// <summary>A projectile's target.</summary>
        public uint toId;
        /// <summary>Life time in milliseconds; a projectile's speed in world units per second.</summary>
        public float time;
        public Vector3 pos;
        public bool hasAtkPos;

        internal void Set(int kind, string asset, uint from, uint to, float t, Vector3 at, bool atkPos)
        {
            type = kind;
            assetName = asset;
            fromId = from;
            toId = to;
            time = t;
            pos = at;
            hasAtkPos = atkPos;
        }
    }

    /// <summary>Which request an effect instance is serving now; a kept reference to an older use is stale.</summary>
    public sealed class SceneFxUse : Component
    {
        public SceneFxData? current;
    }

    /// <summary>
    /// Shows skill and scene effects from the scene object pool: on actors, at points, as projectiles, or kept on
    /// an actor's whole body. Names without a bundle on the device fall back to their configured substitute (the
    /// real one is fetched meanwhile); instances are never made or destroyed here. Keeps the count of live effects
    /// of other players that the quality cap is checked against.
    /// </summary>
    public sealed class SceneFxManager
    {
        public const float DefaultFlySpeed = 30;
        /// <summary>How far a projectile without a target flies ahead of its attacker.</summary>
        public const float StraightFlyLength = 10;

        private static SceneFxManager? _instance;

        internal readonly Dictionary<double, SceneFxData> fxDict = new();
        internal List<SceneObject>? flyFxList;
        internal SceneFxData? curFxData;
        /// <summary>How many effects of other players are showing now.</summary>
        public int effectCount;
        internal Dictionary<uint, SceneObject>? wholeBodyDict;
        private readonly Dictionary<uint, SceneFxData> wholeBodyUse = new();
        private readonly Dictionary<string, object?[]> _firstLoadArgs = new(StringComparer.Ordinal);
        internal SceneObject? fxRoot;
        private bool _showFxRoot = true;

        public SceneFxManager()
        {
            // a counted effect going back to the pool lowers the count of whichever manager is current
            ClientRuntime.Current.Assets.RemoveEffectCount = static () => Instance.RemoveEffectCount();
        }

        /// <summary>The one scene-effect manager.</summary>
        public static SceneFxManager Instance => _instance ??= new SceneFxManager();

        [StaticReset("tq.manager.SceneFxManager.ResetStatics")]
        internal static void ResetStatics() => _instance = null;

        private static SkillHooks Hooks => ClientRuntime.Current.Skills;

        /// <summary>Requests waiting for their instance now.</summary>
        public int WaitingCount => fxDict.Count;

        // ---- requests ----

        /// <summary>Shows the effect of that name on the actor's body for a time in seconds.</summary>
        public void AddRoleFx(uint id, string name, float time) => Request(SceneFxData.ROLE, id, 0, name, time, default, false);
        /// <summary>Shows the effect of that name at the actor's place for a time in seconds.</summary>
        public void AddPosFx(uint id, string name, float time) => Request(SceneFxData.POS, id, 0, name, time, default, false);
        /// <summary>Shows the effect of that name at the actor's xp point for a time in seconds.</summary>
        public void AddXpFx(uint id, string name, float time) => Request(SceneFxData.XP, id, 0, name, time, default, false);
        /// <summary>Shows the effect of that name at the actor's hit point for a time in seconds.</summary>
        public void AddHurtFx(uint id, string name, float time) => Request(SceneFxData.HURT, id, 0, name, time, default, false);
        /// <summary>Shows the effect of that name on the actor's weapon for a time in seconds.</summary>
        public void AddWeaponFx(uint id, string name, float time) => Request(SceneFxData.WEAPON, id, 0, name, time, default, false);
        /// <summary>Shows the effect of that name over the actor for a time in seconds (0: until RemoveWholeBodyFx).</summary>
        public void AddWholeBodyFx(uint id, string name, float time) => Request(SceneFxData.WHOLE_BODY, id, 0, name, time, default, false);

        /// <summary>Shows a hit effect at the skill's attack point on the ground, else at the actor's place, for a time in seconds.</summary>
        public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data)
        {
            if (data is { hasAktPos: true }) Request(SceneFxData.HURT_POS, id, 0, name, time, new Vector3((float)data.xDes, 0, (float)data.yDes), true);
            else Request(SceneFxData.HURT_POS, id, 0, name, time, default, false);
        }

        /// <summary>A projectile from the attacker to the target at <paramref name="speed"/> world units a second (0: 30).</summary>
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) =>
            Request(SceneFxData.FLY, attackerId, targetId, name, speed, default, false);

        /// <summary>Shows the effect of that name at a world point for a time in seconds.</summary>
        public void AddCurPosFx(Vector3 pos, string name, float time) => Request(SceneFxData.CUR_POS, 0, 0, name, time, pos, false);

        public static string GetAssetBundleName(string name) => DefaultModelMgr.LowerBundleName(name, 2);

        private void Request(int type, uint from, uint to, string name, float time, Vector3 pos, bool hasAtkPos)
        {
            if (string.IsNullOrEmpty(name)) return;
            var real = DefaultModelMgr.GetRealModelName(name, 2);
            var bundleOfName = GetAssetBundleName(name);
            // the real effect is fetched while nothing or its substitute is shown; it takes over once it is on the device
            if (real != name && !AssetLoader2.Instance.CheckAssetInLocal(bundleOfName)) AskFirstLoad(bundleOfName);
            if (real.Length == 0)
            {
                SkillLog.Once("effect", name, "effect not on the device and without a substitute: ");
                return;
            }
            var pool = SceneObjectPool.Instance;
            var bundle = GetAssetBundleName(real);
            // a parked instance arrives inside the request, as the pool's at-once answer would bring it, without the
            // answer's callback and arguments: every skill moment asks for one
            if (pool.TakeParked(bundle) is { } parked)
            {
                var record = RecordFor(parked);
                record.Set(type, real, from, to, time, pos, hasAtkPos);
                curFxData = null;
                Place(parked);
                PlayFx(record, parked);
                return;
            }
            var data = new SceneFxData();
            data.Set(type, real, from, to, time, pos, hasAtkPos);
            curFxData = data;
            var id = pool.Spawn(bundle, real, onLoadFx ??= OnLoadFx);
            if (id >= 0) fxDict[id] = data;
        }

        private SceneObjectPool.OnSpawned? onLoadFx;

        /// <summary>
        /// The record of an instance's new use: the one of its last use, which nothing holds once the instance is back
        /// in the pool, except a kept whole-body effect's, which the whole-body table still tells apart by its record.
        /// </summary>
        private static SceneFxData RecordFor(SceneObject go) =>
            go.GetComponent<SceneFxUse>()?.current is { type: not SceneFxData.WHOLE_BODY } last ? last : new SceneFxData();

        private void OnLoadFx(SceneObject? go, object?[] param)
        {
            if (!go.IsAlive()) return;
            var id = param is { Length: > 1 } && param[1] is double d ? d : -1;
            Place(go!);
            CheckPlayFx(id, go!);
        }

        private void Place(SceneObject go)
        {
            go.Transform.SetParent(GetSceneFxRoot().Transform, false);
            go.SetActive(true);
            LayerUtil.SetLayer(go, LayerUtil.LayerSkillEffect);
        }

        /// <summary>Finds the request an instance answers (the latest one when it came at once) and starts it; none: back to the pool.</summary>
        private void CheckPlayFx(double id, SceneObject go)
        {
            SceneFxData? data;
            if (id < 0)
            {
                data = curFxData;
                curFxData = null;
            }
            else if (!fxDict.Remove(id, out data)) data = null;
            if (data is null)
            {
                Return(go);
                return;
            }
            PlayFx(data, go);
        }

        // ---- start ----

        private static bool IsOtherPlayer(uint id) => DataRepository.Instance.getUser(id) is not null && !DataRepository.Instance.isSelf(id);

        private void PlayFx(SceneFxData data, SceneObject go)
        {
            var counted = data.type != SceneFxData.CUR_POS && IsOtherPlayer(data.fromId);
            if (counted) AddEffectCount();
            (go.GetComponent<SceneFxUse>() ?? go.AddComponent<SceneFxUse>()).current = data;
            var marker = go.GetComponent<ScenePoolObject>() ?? go.AddComponent<ScenePoolObject>();
            // what an earlier use of this instance left on its marker must not act on this one
            marker.CancelInvoke();
            marker.owner = 0;
            marker.isEffect = data.type != SceneFxData.FLY;
            marker.noCount = !counted;
            if (data.type != SceneFxData.FLY)
            {
                if (!(data.type == SceneFxData.WHOLE_BODY && data.time <= 0)) marker.WaitForDispose(Math.Max(0, data.time));
                if (data.type is not (SceneFxData.HURT or SceneFxData.HURT_POS)) marker.owner = data.fromId;
            }

            switch (data.type)
            {
                case SceneFxData.ROLE: PlayRoleFx(data.fromId, go); break;
                case SceneFxData.POS: PlayPosFx(data.fromId, go); break;
                case SceneFxData.XP: PlayXPFx(data.fromId, go); break;
                case SceneFxData.HURT: PlayHurtFx(data.fromId, go); break;
                case SceneFxData.WEAPON: PlayWeaponFx(data.fromId, go); break;
                case SceneFxData.CUR_POS: PlayCurPosFx(data.pos, go); break;
                case SceneFxData.HURT_POS: PlayHurtPosFx(data, go); break;
                case SceneFxData.WHOLE_BODY: PlayWholeBodyFx(data, go); break;
                case SceneFxData.FLY: PlayFlyFx(data.fromId, data.toId, go, data.time, counted); break;
                default: Return(go); break;
            }
        }

        // the placements on a shown actor; a hidden or missing one sends the instance back unplayed
        private void PlayRoleFx(uint id, SceneObject go)
        {
            if (ShownRole(id, go) is { } r) r.BindSkillOnBody(go);
        }

        private void PlayPosFx(uint id, SceneObject go)
        {
            if (ShownRole(id, go) is { } r) r.BindSkillOnPos(go);
        }

        private void PlayXPFx(uint id, SceneObject go)
        {
            if (ShownRole(id, go) is { } r) r.BindSkillOnXpBind(go);
        }

        private void PlayHurtFx(uint id, SceneObject go)
        {
            if (ShownRole(id, go) is { } r) r.BindHitSkillFx(go);
        }

        private void PlayWeaponFx(uint id, SceneObject go)
        {
            if (ShownRole(id, go) is { } r) r.BindSkillOnWeaponEffect(go);
        }

        private static void PlayCurPosFx(Vector3 pos, SceneObject go) => go.Transform.Position = pos;

        private ISkillRole? ShownRole(uint id, SceneObject go)
        {
            var role = GetRoleByTempId(id);
            if (role is not null && role.show) return role;
            Return(go);
            return null;
        }

        private void PlayHurtPosFx(SceneFxData data, SceneObject go)
        {
            if (data.hasAtkPos)
            {
                // without a main player there is no ground height to take: the point's own height (0) stands
                var y = Hooks.Scene.getMainPlayer().Live?.gameObject?.Transform.Position.Y ?? 0;
                data.pos.Y = y;
                go.Transform.Position = data.pos;
                return;
            }
            if (GetRoleByTempId(data.fromId) is { } role) role.BindSkillOnPos(go);
            else Return(go);
        }

        private void PlayWholeBodyFx(SceneFxData data, SceneObject go)
        {
            var role = GetRoleByTempId(data.fromId);
            if (role is null)
            {
                Return(go);
                return;
            }
            if (data.time <= 0)
            {
                RemoveWholeBodyFx(data.fromId);
                (wholeBodyDict ??= new())[data.fromId] = go;
                wholeBodyUse[data.fromId] = data;
            }
            role.BindSkillOnPos(go);
        }

        /// <summary>Returns an instance through its marker, so its pending return and owner watch end with this use.</summary>
        private static void Return(SceneObject go)
        {
            if (go.GetComponent<ScenePoolObject>() is { } marker) marker.Dispose();
            else SceneObjectPool.Instance.Despawn(go);
        }

        /// <summary>Takes away the lasting whole-body effect of the actor of that id.</summary>
        public void RemoveWholeBodyFx(uint id)
        {
            if (wholeBodyDict is null || !wholeBodyDict.Remove(id, out var go)) return;
            wholeBodyUse.Remove(id, out var use);
            // the effect may have gone back by another road and be serving someone else now
            if (!go.IsAlive() || go.GetComponent<SceneFxUse>()?.current != use) return;
            Return(go);
        }

        // ---- projectiles ----

        private void PlayFlyFx(uint attackerId, uint targetId, SceneObject go, float speed, bool counted)
        {
            var attacker = GetRoleByTempId(attackerId);
            var startBind = attacker?.flyingBind ?? attacker?.hitBind;
            if (attacker is null || startBind is null)
            {
                SceneObjectPool.Instance.Despawn(go);
                if (counted) RemoveEffectCount();
                return;
            }
            var start = startBind.Position;
            Vector3 end;
            if (GetRoleByTempId(targetId)?.hitBind is { } hit) end = hit.Position;
            else
            {
                var body = attacker.gameObject?.Transform;
                var origin = body?.Position ?? start;
                var forward = body?.Forward ?? Vector3.UnitZ;
                end = origin + forward * StraightFlyLength;
                end.Y = attacker.flyingBind?.Position.Y ?? origin.Y;
            }
            var carrier = GetFlyFx();
            var arrival = freeArrivals is { Count: > 0 } ? freeArrivals.Pop() : new FlyArrival(this);
            arrival.Fx = go;
            arrival.Carrier = carrier;
            arrival.Counted = counted;
            Hooks.StartFly(carrier, go, start, end, speed <= 0 ? DefaultFlySpeed : speed, arrival.Arrived);
        }

        // the arrivals of projectiles, each made once with its callback and taken again by a later projectile once its
        // own has landed: every other player's ranged skill flies one
        private Stack<FlyArrival>? freeArrivals;

        private sealed class FlyArrival
        {
            private readonly SceneFxManager owner;
            public SceneObject? Fx, Carrier;
            public bool Counted;
            public readonly Action Arrived;

            public FlyArrival(SceneFxManager owner)
            {
                this.owner = owner;
                Arrived = Arrive;
            }

            private void Arrive()
            {
                // a second call for one flight finds it already ended
                if (Fx is not { } fx || Carrier is not { } carrier) return;
                var counted = Counted;
                Fx = Carrier = null;
                (owner.freeArrivals ??= new()).Push(this);
                SceneObjectPool.Instance.Despawn(fx);
                owner.RecoverFlyFx(carrier);
                if (counted) owner.RemoveEffectCount();
            }
        }

        /// <summary>A carrier object for a projectile, reused when one is free.</summary>
        public SceneObject GetFlyFx()
        {
            SceneObject? carrier = null;
            while (flyFxList is { Count: > 0 })
            {
                var c = flyFxList[0];
                flyFxList.RemoveAt(0);
                if (c.IsAlive())
                {
                    carrier = c;
                    break;
                }
            }
            carrier ??= new SceneObject(AssetEnv.Engine, "flyFx");
            carrier.Transform.SetParent(GetSceneFxRoot().Transform, true);
            carrier.SetActive(true);
            return carrier;
        }

        /// <summary>Keeps a projectile carrier for reuse.</summary>
        public void RecoverFlyFx(SceneObject carrier) => (flyFxList ??= new()).Add(carrier);

        /// <summary>Destroys every kept projectile carrier.</summary>
        public void DelAllFlyFx()
        {
            if (flyFxList is null) return;
            foreach (var c in flyFxList)
                if (c.IsAlive()) c.Engine.Destroy(c);
            flyFxList = null;
        }

        // ---- root, lookups, counting ----

        public SceneObject GetSceneFxRoot()
        {
            if (fxRoot.IsAlive()) return fxRoot!;
            fxRoot = new SceneObject(AssetEnv.Engine, "SceneFxRoot");
            if (!_showFxRoot) fxRoot.SetActive(false);
            return fxRoot;
        }

        /// <summary>Shows or hides every scene effect.</summary>
        public void SetShowFxRoot(bool show)
        {
            if (show == _showFxRoot) return;
            _showFxRoot = show;
            GetSceneFxRoot().SetActive(show);
        }

        /// <summary>The player or monster of that id in the scene, or nil: for the moment (a holder across frames keeps
        /// the scene's <see cref="SkillRoleRef"/>).</summary>
        public ISkillRole? GetRoleByTempId(uint id) => Hooks.Scene.getPlayer(id).Live ?? Hooks.Scene.getBoss(id).Live;

        /// <summary>Loads ahead the skill's self, skill and hit effects the device already has.</summary>
        public void PreloadSkillEffect(int skillId)
        {
            if (Hooks.SkillShow(skillId) is not { } row)
            {
                SkillLog.Once("show", skillId, "no presentation row for skill " + skillId);
                return;
            }
            foreach (var v in new[] { row.selfEffectId, row.skillEffect, row.hitEffectId })
            {
                // a warm-up of what the device has; fetching what it lacks is the request's business, when it is shown
                var bundle = "fx/" + v + AssetBundle.Suffix;
                if (v.Length > 0 && BundleNames.IsSafe(v) && AssetLoader2.Instance.CheckAssetInLocal(bundle)) AssetLoader2.Instance.PreLoadRes(bundle, v);
            }
        }

        public void AddFx2FirstLoad(string name)
        {
            var bundle = GetAssetBundleName(name);
            if (!AssetLoader2.Instance.CheckAssetInLocal(bundle)) AskFirstLoad(bundle);
        }

        // an effect missing from the device is asked for at each request until it arrives; the download list reads
        // the name and keeps nothing, so one argument array per bundle serves every ask
        private void AskFirstLoad(string bundle)
        {
            if (!_firstLoadArgs.TryGetValue(bundle, out var args)) _firstLoadArgs[bundle] = args = [bundle];
            EventDispatcher.DispatchEvent(AssetLoader2.FIRST_LOAD, args);
        }

        /// <summary>Counts one more effect of another player.</summary>
        public void AddEffectCount() => effectCount++;
        /// <summary>Counts one effect of another player less (not below 0).</summary>
        public void RemoveEffectCount() => effectCount = Math.Max(0, effectCount - 1);
        /// <summary>Sets the count of other players' effects to 0.</summary>
        public void ResetEffectCount() => effectCount = 0;

        /// <summary>
        /// Whether an actor may start an effect now: nothing while own effects are off; the main player's, its
        /// pet's and monsters' always; other players' (and their pets') only while shown, under the cap, and, when
        /// only effects aimed at the main player are wanted, when it is the defender (or, for a player actor, the
        /// attacker).
        /// </summary>
        public bool EffectCanPlay(EffectOwner owner, bool mainIsDefender, bool mainIsAttacker)
        {
            if (!Hooks.ShowSelfEffect()) return false;
            if (owner is EffectOwner.MainPlayer or EffectOwner.MainPet or EffectOwner.Monster) return true;
            if (!Hooks.ShowOtherEffect() || effectCount >= Hooks.MaxEffectCount()) return false;
            if (!Hooks.ShowAttackSelfEffect()) return true;
            return mainIsDefender || (owner == EffectOwner.OtherPlayer && mainIsAttacker);
        }
    }

    public enum EffectOwner
    {
        MainPlayer, MainPet, Monster, OtherPlayer, OtherPet,
    }
}
