using Realm.Engine.Scene;
using tq.scene.ctrl;

namespace tq.scene.view
{
    /// <summary>
    /// A player model shown on an interface image: dressed through the same road, combined as an interface model
    /// (kept apart from the scene's combinations), without shadow, name or server state. It never shows running
    /// or death, and plays its clips' skill effects and shakes itself.
    /// </summary>
    public class RenderPlayer : Player
    {
        public const string CamShakeEvent = "CAM_SHAKE";

        protected override void OnCreate()
        {
            base.OnCreate();
            isRenderPlayer = true;
        }

        /// <summary>Dresses the model from a model-data record.</summary>
        public void SetModelData(IPlayerModelData2? data)
        {
            if (data is null) return;
            updatePlayerModel(data);
        }

        /// <summary>The preview's body answers its own events: a skill effect on the model, a camera shake.</summary>
        protected override void BindRelays(SceneObject obj, bool full)
        {
            if (obj.GetComponent<RoleCtrl>() is { } plain && plain is not DisplayRoleCtrl) Engine.Destroy(plain);
            var relay = obj.GetComponent<DisplayRoleCtrl>() ?? obj.AddComponent<DisplayRoleCtrl>();
            relay.id = id;
            relay.onPlayFx = OnPlayFx;
            relay.onShake = OnShake;
        }

        /// <summary>Installs the preview's body: its own display relay answers the skill-effect and shake events.</summary>
        public override void setBody(string? bodyName, SceneObject? obj)
        {
            if (disposed) return;
            body = obj;
            if (obj is not null)
            {
                bodyAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
                addPart(obj);
                obj.Transform.LocalRotation = BodyTurn;
                BindRelays(obj, full: true);
                onDelayAddObj();
            }
            bodyHight = 2;
            setLayer(_layer);
        }

        /// <summary>A preview never shows running or death on the body; its mount still runs.</summary>
        public override void updateStatus()
        {
            if (bodyAnim is { } a)
            {
                if (a.Speed == 0) a.Speed = 1;
                a.SetBool("zuoqi", onZuoqi);
                a.SetInteger("horseType", _horseType);
                a.SetBool("run", false);
                a.SetBool("deathstate", false);
            }
            if (onZuoqi && _m_ride) setHorseVisible(false);
            if ((_death || _attacking || _jumping) && onZuoqi && _m_ride)
            {
                onZuoqi = false;
                if (body is not null) addPart(body);
                if (_horseBody is { } horse)
                {
                    removePart(horse, _death);
                    if (_death) _horseBody = null;
                }
                setHorseVisible(true);
            }
            if (_run && onZuoqi && _m_ride && _horseBody is { } ridden && body is not null)
            {
                addPart(ridden);
                ridden.Transform.LocalRotation = BodyTurn;
                riderHorse(ridden, body.Transform, 0);
                setHorseVisible(false);
            }
            if (_m_ride && horseAnim is { } h && h.SceneObject.ActiveInHierarchy) h.SetBool("run", _run);
        }

        /// <summary>Puts the engine's "Standard" shader back on the materials that name it (bundles built elsewhere).</summary>
        public void ReplaceShandard(SceneObject? go)
        {
            if (go is null || tq.res.AssetLoader2.Instance.GetShaderByName("Standard") is not { } standard) return;
            foreach (var r in go.GetComponentsInChildren<Realm.Engine.Rendering.Renderer>(true))
                if (r.Material is { Shader: "Standard" } m) m.Shader = standard.Name;
        }

        public static string GetAssetBundleName(string name) => tq.res.DefaultModelMgr.LowerBundleName(name, 2);

        /// <summary>Plays the show row's effect on the model for the row's effect time.</summary>
        public void OnPlayFx(int skillShowId)
        {
            if (ClientRuntime.Current.Tables.SkillShow(skillShowId) is not { } row || row.skillEffect is not { Length: > 0 } fx || fx == "0") return;
            var seconds = Math.Max(0, row.effectTm) / 1000f;
            ModelPool.Spawn(GetAssetBundleName(fx), fx, (obj, _) =>
            {
                if (obj is null) return;
                if (disposed)
                {
                    ModelPool.Despawn(obj);
                    return;
                }
                obj.Transform.SetParent(trans, true);
                obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                obj.SetActive(true);
                Engine.Destroy(obj, seconds);
            });
        }

        public new void OnShake(string? name) => EventDispatcher.DispatchEvent(CamShakeEvent, [name]);
    }
}
