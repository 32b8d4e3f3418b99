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

        public override void updateStatus()
        {
            base.updateStatus();
            if (bodyAnim is not { } a) return;
            if (a.Speed == 0) a.Speed = 1;
            a.SetBool("run", false);
            a.SetBool("death", false);
            a.SetBool("deathstate", false);
        }

        public static string GetAssetBundleName(string name) => "fx/" + name.ToLowerInvariant() + Realm.Engine.Bundles.AssetBundle.Suffix;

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
