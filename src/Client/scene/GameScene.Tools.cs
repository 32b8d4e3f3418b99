using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>The joined static meshes ("staticMesh"), and the map scene's objects by material.</summary>
        public SceneObject? staticRoot;
        public Dictionary<Material, List<SceneObject>>? combieList;
        private CameraCtrl? cameraCtrl;

        /// <summary>The main camera controller: the one set, else the rig named "CameraCtrl".</summary>
        public CameraCtrl? CameraC
        {
            get
            {
                if (cameraCtrl.IsAlive()) return cameraCtrl;
                cameraCtrl = obj?.Engine.Find("CameraCtrl")?.GetComponent<CameraCtrl>();
                return cameraCtrl;
            }
            set => cameraCtrl = value;
        }

        private PhotographCapture? photographCapture;

        /// <summary>The photo-mode capture on the camera controller's photo interface root (added there when missing).</summary>
        public PhotographCapture? photographCamera
        {
            get
            {
                if (photographCapture.IsAlive()) return photographCapture;
                if (CameraC?.photographUIRoot is not { } root || !root.IsAlive()) return null;
                photographCapture = root.GetComponent<PhotographCapture>() ?? root.AddComponent<PhotographCapture>();
                return photographCapture;
            }
        }

        /// <summary>Whether the loaded map scene carries a visibility grid on one of its roots.</summary>
        public bool hasQuadTree()
        {
            if (obj is null) return false;
            foreach (var root in obj.Engine.ActiveScene.GetRootObjects())
                if (root.GetComponent<QuadTreeBuild>() != null) return true;
            return false;
        }

        /// <summary>The map's colour curves on a camera (the cut-scenes' cameras take them this way).</summary>
        public void SetCameraColor(SceneObject? cam, uint sceneID)
        {
            if (CameraC is not { } c)
            {
                LoggerHelper.Warning("scene " + sceneID + ": no camera controller for its colours", false);
                return;
            }
            c.SetCameraColor(cam, (int)sceneID);
        }

        /// <summary>
        /// Joins the map scene's static meshes by material under "staticMesh". Only the scene's own objects take part:
        /// actors, doors and effects under the layer tree move, and a joined mesh would leave them behind.
        /// </summary>
        public void StaticMeshFun()
        {
            if (obj is null) return;
            var engine = obj.Engine;
            staticRoot = new SceneObject(engine, "staticMesh");
            var renderers = new List<MeshRenderer>();
            foreach (var root in engine.ActiveScene.GetRootObjects())
                if (root != _root?.gameObject && root != staticRoot && root != obj) renderers.AddRange(root.GetComponentsInChildren<MeshRenderer>());
            engine.Log.Info("StaticMeshFun renderers: " + renderers.Count);
            combieList = new Dictionary<Material, List<SceneObject>>();
            foreach (var r in renderers)
                if (r.SceneObject.Layer != LayerUtil.SceneEffectLayer) Add2CombieList(r);
            engine.Log.Info("StaticMeshFun materials: " + combieList.Count);
            var index = 0;
            foreach (var list in combieList.Values) CreateStaticMesh(list, index++);
        }

        public void Add2CombieList(MeshRenderer? r)
        {
            if (r?.Material is not { } m || combieList is null) return;
            if (!combieList.TryGetValue(m, out var list)) combieList[m] = list = new List<SceneObject>();
            list.Add(r.SceneObject);
        }

        /// <summary>Joins one material's objects under <see cref="staticRoot"/>; the index is not used.</summary>
        public void CreateStaticMesh(List<SceneObject> list, int index)
        {
            if (!staticRoot.IsAlive() || list.Count == 0) return;
            if (list[0].GetComponent<MeshRenderer>()?.Material is not { } material) return;
            StaticMeshCombiner.Combine(list, material, staticRoot!.Transform);
        }

        /// <summary>A developer's check: a copy of the main player ten metres ahead under "nodestroy".</summary>
        public void Test()
        {
            var engine = obj?.Engine;
            engine?.Log.Info("GameScene Test");
            if (engine is null || actors.MainPlayerTransform is not { } me || engine.Find("nodestroy") is not { } keep) return;
            var center = new Vector3(0, 0.03f, 10);
            var clone = engine.Instantiate(me.SceneObject);
            clone.Transform.Position = center;
            clone.Transform.Rotation = Quaternion.Identity;
            engine.Log.Info("mainPlayer.transform.name " + me.SceneObject.Name + "  " + me.Name);
            clone.Transform.SetParent(keep.Transform, true);
            GameObjectUtil.ChangeLayers(clone, LayerUtil.LayerARSelf);
            engine.Log.Info("center: " + Vec(center) + " bodyGO childCount " + clone.Transform.ChildCount);
            engine.Log.Info("add body " + clone.Name + Vec(clone.Transform.Position) + Vec(clone.Transform.EulerAngles));

            static string Vec(Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
        }
    }
}
