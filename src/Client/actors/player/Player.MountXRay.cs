using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;

namespace tq.scene.view
{
    /// <summary>
    /// What a mount takes on while this player rides it: the rider's click receiver, and for the main player the
    /// X-ray shader, so the main player's mount shows through what stands between it and the camera as the body does.
    /// </summary>
    public partial class Player
    {
        public const string MountShader = "Unlit/Texture", MountXRayShader = "Unlit/Texture_xray";

        // the mount's own materials while it wears X-ray copies
        private readonly List<(Renderer Renderer, Material Own)> _mountMaterials = new();
        private SceneObject? _xrayMount;

        private void TakeMount(SceneObject horse)
        {
            var click = horse.GetComponent<RiderCtrl>() ?? horse.AddComponent<RiderCtrl>();
            click.id = id;
            if (isSelf && !ReferenceEquals(horse, _xrayMount)) MountXRay(horse);
        }

        /// <summary>A mount going back to its pool leaves with its own materials, so the next rider's is not X-rayed.</summary>
        private void ReleaseMount(SceneObject? horse)
        {
            if (horse is null || !ReferenceEquals(horse, _xrayMount)) return;
            foreach (var (r, own) in _mountMaterials)
                if (!r.SceneObject.IsDestroyed) r.Material = own;
            _mountMaterials.Clear();
            _xrayMount = null;
        }

        private void MountXRay(SceneObject horse)
        {
            ReleaseMount(_xrayMount);
            // pooled mounts of one model share their materials: the swap is made on copies of this mount's own
            foreach (var r in horse.GetComponentsInChildren<Renderer>(true))
                if (r.Material is { } m && m.Shader == MountShader)
                {
                    _mountMaterials.Add((r, m));
                    r.Material = m.Clone();
                }
            AssetLoader2.Instance.ReplaceShader(horse, MountShader, MountXRayShader);
            _xrayMount = horse;
        }
    }
}
