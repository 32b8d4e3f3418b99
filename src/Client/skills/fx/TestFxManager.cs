/*
 * Shows skill effects by reading a skill's presentation row, spawning pooled instances and handing
 * each to the actor's binding methods or to an event. The show methods look up the row and go
 * through Spawn, whose callback rechecks the actor once the load completes; the callbacks then
 * usually arm a countdown, replay the particles and bind. FxTimedReturn sends timed instances back
 * to the pool, while flying ones go back through their controller's dispose callback. Pool and
 * root are shared until clearALl drops both, after which spawn requests are ignored. DyingEffect
 * is independent of all this.
 */
using System.Numerics;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.game.evt;
using tq.res;
using tq.util;

namespace tq.manager
{
    /// <summary>Shows a skill's effects on an actor from its presentation row, and loads named effects.</summary>
    public interface IFxManager
    {
        void ShowSkillFx(ISkillRole role, int skillId);
        void ShowHitSkillFx(ISkillRole role, int skillId);
        void showFlySkillFx(ISkillRole role, int skillId);
        void Preload(string name);
        void PreloadHitEffect(string name);
        void PreloadPosEffect(string name, Vector3 position);
        void LoadFx(string name, GameObjectPool.OnSpawned callback);
    }

    /// <summary>Returns an instance to its pool after whole seconds of game time.</summary>
    public sealed class FxTimedReturn : Behaviour
    {
        /// <summary>
        /// Doubles as the pending flag: non-null from StartCount until the instance has been handed
        /// back.
        /// </summary>
        internal Action<SceneObject>? back;

        /// <summary>0 means 5 seconds; other times count whole seconds only.</summary>
        public void StartCount(float milliseconds, Action<SceneObject> returnTo)
        {
            back = returnTo;
            // A reused instance keeps this component, so a countdown from its previous use could
            // still be running and would return it too early.
            StopAllRoutines();
            // 1999 gives 1 second and 999 gives 0, not the default; negative times get the 5
            // seconds too.
            var seconds = milliseconds <= 0 ? 5 : MathF.Floor(milliseconds / 1000);
            StartRoutine(After(seconds));
        }

        private System.Collections.IEnumerator After(float seconds)
        {
            yield return Realm.Engine.Routines.Wait.Seconds(seconds);
            Return();
        }

        internal void Return()
        {
            if (back is { } b)
            {
                // Cleared before the call, so a repeated Return does nothing and a StartCount made
                // during the callback is not wiped afterwards.
                back = null;
                b(SceneObject);
            }
        }
    }

    /// <summary>
    /// A self-contained effect manager with its own pool and persistent root: effect loaders embedded in assets
    /// load their effects through it, and while it lives its pool clears the scene effect count when a scene is ready.
    /// </summary>
    public sealed class TestFxManager : IFxManager
    {
        public readonly struct ShowItem(int id, SkillRoleRef target)
        {
            public readonly int id = id;
            public readonly SkillRoleRef target = target;
        }

        internal GameObjectPool? goPool;
        internal SceneObject? showRoot;

        public TestFxManager()
        {
            goPool = new GameObjectPool("SkillEffect_Pool", 100);
            // The lambda captures nothing, so this slot does not keep the manager alive.
            ClientRuntime.Current.Assets.ResetEffectCount = static () => SceneFxManager.Instance.ResetEffectCount();
            showRoot = new SceneObject(AssetEnv.Engine, "SkillEffect_root");
            showRoot.Engine.KeepAcrossLoads(showRoot);
        }

        public GameObjectPool? Pool => goPool;
        public SceneObject? Root => showRoot;

        /// <summary>
        /// Final for this instance: only the constructor makes a pool and a root, so showing
        /// effects again takes a new manager.
        /// </summary>
        public void clearALl()
        {
            goPool?.clearALl();
            goPool = null;
            if (showRoot.IsAlive()) showRoot!.Engine.Destroy(showRoot);
            showRoot = null;
        }

        /// <summary>
        /// Only the path is lowered, "Fire_01" becoming "fx/fire_01" plus the suffix; Spawn passes
        /// the asset name with its case unchanged.
        /// </summary>
        private static string Bundle(string name) => "fx/" + name.ToLowerInvariant() + AssetBundle.Suffix;

        /// <summary>
        /// No actor check, parenting or countdown happens here, so the callback takes over the
        /// instance and its return.
        /// </summary>
        public void LoadFx(string name, GameObjectPool.OnSpawned callback) =>
            goPool?.Spawn("fx/" + name + AssetBundle.Suffix, name, callback, []);

        public void Preload(string name) => LoggerHelper.Error("Preload ERROR");

        public void PreloadHitEffect(string name) => LoggerHelper.Error("PreloadHitEffect ERROR");

        /// <summary>
        /// The position is local to the root, and no countdown is started for the instance.
        /// </summary>
        public void PreloadPosEffect(string name, Vector3 position) =>
            goPool?.Spawn("fx/" + name + AssetBundle.Suffix, name, (go, _) =>
            {
                if (!go.IsAlive() || !showRoot.IsAlive()) return;
                go!.Transform.SetParent(showRoot!.Transform, false);
                go.Transform.LocalPosition = position;
            }, [name, position]);

        private static SkillShowInfo? Row(int id) => ClientRuntime.Current.Skills.SkillShow(id);

        /// <summary>
        /// "a,b" gives "a" and "a" stays "a"; ",b" gives an empty name, which Spawn drops.
        /// </summary>
        private static string First(string list) => list.Split(',') is { Length: > 1 } parts ? parts[0] : list;

        /// <summary>
        /// Common path of the show methods. Without a pool, or with an empty or rejected name, the
        /// request is dropped silently; arrived runs only when both the instance and the actor are
        /// live.
        /// </summary>
        private void Spawn(string name, int skillId, ISkillRole role, Action<SceneObject, ISkillRole> arrived)
        {
            if (goPool is null || name.Length == 0 || !BundleNames.IsSafe(name)) return;
            var held = new SkillRoleRef(role);
            // Kept locally so that an unshown instance goes back to the pool it came from even if
            // clearALl ran during the load.
            var pool = goPool;
            goPool.Spawn(Bundle(name), name, (go, _) =>
            {
                if (!go.IsAlive()) return;
                // the actor left, or stands for another monster, while the effect loaded: it goes back unshown
                if (held.Live is not { } now)
                {
                    pool.Despawn(go!);
                    return;
                }
                if (showRoot.IsAlive()) go!.Transform.SetParent(showRoot!.Transform, true);
                // Runs after the parenting, so placement done by the binding has the last word.
                arrived(go!, now);
            }, [name, new ShowItem(skillId, held)]);
        }

        /// <summary>
        /// Reuses the component left on a pooled instance, so each instance has one countdown,
        /// restarted on each use.
        /// </summary>
        private void settingCallBack(SceneObject go, float ms)
        {
            var pool = goPool;
            (go.GetComponent<FxTimedReturn>() ?? go.AddComponent<FxTimedReturn>()).StartCount(ms, o => pool?.Despawn(o));
        }

        public void ShowSkillFx(ISkillRole role, int skillId)
        {
            if (Row(skillId) is not { } row) return;
            if (row.guaRole == 6)
            {
                ShowConnectSkillFx(role, skillId);
                return;
            }
            var effect = First(row.skillEffect);
            // An empty main effect ends the call, so the self effect is not shown either.
            if (effect.Length == 0) return;
            Spawn(effect, skillId, role, (go, r) => BindFx(go, r, skillId));
            if (row.selfEffectId.Length > 0) Spawn(row.selfEffectId, skillId, role, static (go, r) => r.BindSkillOnBody(go));
        }

        /// <summary>
        /// The two loads are independent, so the hit event can come before the begin event. BindFx
        /// raises the latter, and only for guaRole 6.
        /// </summary>
        public void ShowConnectSkillFx(ISkillRole role, int skillId)
        {
            if (Row(skillId) is not { } row) return;
            Spawn(row.skillEffect, skillId, role, (go, r) => BindFx(go, r, skillId));
            Spawn(row.hitEffectId, skillId, role, (go, r) =>
            {
                settingCallBack(go, 1000);
                Replay(go);
                EventDispatcher.DispatchEvent(SkillEventType.CONNECT_SKILL_HIT_EFFECT, [go, skillId, r]);
            });
        }

        public void showFlySkillFx(ISkillRole role, int skillId)
        {
            if (Row(skillId) is not { } row) return;
            Spawn(row.flyId, skillId, role, (go, r) =>
            {
                // effectTm is in milliseconds: 2500 returns the effect after 2 seconds, 0 after 5.
                settingCallBack(go, row.effectTm);
                Replay(go);
                if (row.guaRole == 4) r.BindHitSkillFx(go);
                else r.BindSkillOnPos(go);
            });
        }

        public void ShowHitSkillFx(ISkillRole role, int skillId)
        {
            // Both "0" and an empty id mean the skill has no hit effect.
            if (Row(skillId) is not { } row || row.hitEffectId is "0" or "") return;
            Spawn(First(row.hitEffectId), skillId, role, (go, r) =>
            {
                settingCallBack(go, 1000);
                Replay(go);
                r.BindHitSkillFx(go);
            });
        }

        private static void Replay(SceneObject go)
        {
            foreach (var ps in go.GetComponentsInChildren<Realm.Engine.Effects.ParticleSystem>()) ps.Play();
        }

        /// <summary>
        /// Reads the row again on arrival and picks the binding by guaRole: 3 flies, 6 raises the
        /// connect event, others are placed by the actor. Without a row it is placed for 5 seconds.
        /// </summary>
        private void BindFx(SceneObject go, ISkillRole role, int skillId)
        {
            Replay(go);
            if (Row(skillId) is not { } row)
            {
                settingCallBack(go, 5000);
                role.BindSkillOnPos(go);
                return;
            }
            if (row.guaRole == 3)
            {
                // a flying effect is carried by its mover, which hands it back to the pool when it lands
                var fly = go.GetComponent<tq.scene.view.FlySkillCtrl>() ?? go.AddComponent<tq.scene.view.FlySkillCtrl>();
                var pool = goPool;
                // Set before the event, so a handler that starts the flight finds the way back
                // ready. No countdown is armed here, as it could end the effect in mid-flight.
                fly.disposeCallback = o => pool?.Despawn(o);
                EventDispatcher.DispatchEvent(SkillEventType.FLY_SKILL_SHOW_CTRL, [go, skillId, role]);
                return;
            }
            settingCallBack(go, row.effectTm);
            if (row.guaRole != 6) role.BindSkillOnPos(go);
            else EventDispatcher.DispatchEvent(SkillEventType.CONNECT_SKILL_BEGIN, [go, skillId, role]);
        }
    }

    /// <summary>The full-screen dying look of a camera: the frame redrawn through a colour ramp while dying is below 1.</summary>
    public sealed class DyingEffect : ImageEffect
    {
        public Texture2D? textureRamp;
        public float rampOffset;
        public ShaderAsset? dyingShader;
        public ShaderAsset? shader;
        /// <summary>
        /// Created on first use and then kept, so a shader assigned later does not change an
        /// existing material.
        /// </summary>
        private Material? _dyingMat, _baseMat;
        public float dying = 1;

        public Material dyingMat => _dyingMat ??= new Material("dying", dyingShader?.Name ?? "Hidden/Dying");

        private Material BaseMaterial => _baseMat ??= new Material("dying-base", shader?.Name ?? "Hidden/Dying");

        protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
        {
            // Only the threshold matters: 0.9 and 0.1 pick the same material, 1 picks the base
            // one.
            var m = dying < 1 ? dyingMat : BaseMaterial;
            // Ramp and offset are set on each draw, so runtime changes show at once; a null ramp
            // leaves the material's texture as it was.
            if (textureRamp is not null) m.SetTexture("_RampTex", textureRamp);
            m.SetFloat("_RampOffset", rampOffset);
            context.Blit(source, destination, m);
        }
    }
}
