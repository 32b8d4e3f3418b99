using System.Numerics;
using Realm.Engine.Scene;
using Camera = Realm.Engine.Rendering.Camera;

namespace tq.game
{
    /// <summary>
    /// A plain follow camera for the map until the camera controller takes over: looks down at the main player from
    /// behind and above, and at the grid's middle while there is no main player. Made only when the scene has no
    /// main camera of its own.
    /// </summary>
    public sealed class MapCameraStandIn : Behaviour
    {
        public const string ObjectName = "MapCamera";
        public static readonly Vector3 Offset = new(0, 9f, -9f);

        public static void Ensure(Realm.Engine.Engine engine)
        {
            if (engine.FindWithTag(Camera.MainCameraTag) is not null) return;
            var o = new SceneObject(engine, ObjectName) { Tag = Camera.MainCameraTag };
            var cam = o.AddComponent<Camera>();
            cam.FieldOfView = 45;
            cam.FarClipPlane = 300;
            cam.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
            o.AddComponent<MapCameraStandIn>();
            tq.util.SceneUtil.AddToNoDestroy(o);
        }

        protected override void LateUpdate()
        {
            if (!GameScene.HasInstance) return;
            var scene = GameScene.Instance;
            Vector3 target;
            if (scene.actors.MainPlayerTransform is { } t) target = t.Position + new Vector3(0, 1, 0);
            else if (scene.finder.HasGrid)
            {
                var f = scene.finder;
                var x = f.origin_x + f.mapWidth * 0.25f;
                var z = f.origin_z - f.mapHeight * 0.25f;
                target = new Vector3(x, tq.util.SceneUtil.GetTerrainHeight(x, z, 0), z);
            }
            else return;
            Transform.Position = target + Offset;
            Transform.LookAt(target);
        }
    }
}
