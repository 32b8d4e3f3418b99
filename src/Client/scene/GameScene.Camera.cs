using System.Numerics;
using Realm.Engine.Scene;
using tq.res;
using tq.util;
using Camera = Realm.Engine.Rendering.Camera;

namespace tq.game
{
    /// <summary>A map's camera set-up: the base angles, distance, field of view and zoom limits, and its lasting effect.</summary>
    public sealed record MapCameraParams(float AngleX, float AngleY, float Distance, float Fov, float MinDistance, float MaxDistance, string EffectPath)
    {
        public static readonly MapCameraParams Default = new(135, 45, 8, 50, 5, 10, "");

        /// <summary>The row's values when its field of view is set; the defaults (with the row's effect) otherwise.</summary>
        public static MapCameraParams Of(Config2.MapConfig? row)
        {
            if (row == null) return Default;
            var fx = row.camEffectPath ?? "";
            return V(row.camFOV) != 0
                ? new MapCameraParams(V(row.camAngleX), V(row.camAngleY), V(row.camDis), V(row.camFOV), V(row.camMinDis), V(row.camMaxDis), fx)
                : Default with { EffectPath = fx };
        }

        // a value the row lacks reads as the lowest float: it counts as 0, not as a camera a world wide
        private static float V(float v) => float.IsFinite(v) && v != float.MinValue ? v : 0;
    }

    public sealed partial class GameScene
    {
        /// <summary>The kinds of camera effect, one of each at a time: None, AlwaysStay (kept while the camera lives), Flower, Other.</summary>
        public enum CameraEffectType { None = 0, AlwaysStay = 1, Flower = 2, Other = 3 }

        public const string MAPCAM_CHANGE = UIEventType.MAPCAM_CHANGE;
        public const string AlwaysStayHolder = "AlwaysStayEffects";

        /// <summary>One camera effect: its bundle, lifetime (ms, 0 for ever), pending load, count-down and object.</summary>
        public sealed class CameraEffectInfo
        {
            public double loaderId;
            public string abName = "";
            public double duration;
            public double destroyId = -1;
            public bool canShow = true;
            public SceneObject? effObj;
        }

        private Dictionary<CameraEffectType, CameraEffectInfo>? cameraEffs;
        private double _camLoadSeq;
        private SceneObject? headLight, showTileData;

        /// <summary>The current map's camera set-up, applied by the camera controller through <see cref="MapCameraChanged"/>.</summary>
        public MapCameraParams mapCamera { get; private set; } = MapCameraParams.Default;

        /// <summary>Raised with the map's camera set-up after each map entry and quality refresh (before "mapcam.change").</summary>
        public event Action<MapCameraParams>? MapCameraChanged;

        private void InstallCamera()
        {
            Listen(SceneEventType.TP_ALL_READY, _ => SetMapCamParams());
        }

        /// <summary>Applies the current map's camera set-up and its lasting camera effect.</summary>
        public void SetMapCamParams()
        {
            var info = DataRepository.Instance.getMapInfo();
            var row = info == null ? null : info.cfg ?? ClientRuntime.Current.Tables.Map((int)info.mapid);
            mapCamera = MapCameraParams.Of(row);
            if (mapCamera.EffectPath.Length == 0) DestroyCamEffect(CameraEffectType.AlwaysStay);
            else StartCameraEffect(CameraEffectType.AlwaysStay, mapCamera.EffectPath, 0);
            CamShake.SetBaseFOV(mapCamera.Fov);
            MapCameraChanged?.Invoke(mapCamera);
            EventDispatcher.DispatchEvent(MAPCAM_CHANGE, null);
        }

        public IReadOnlyDictionary<CameraEffectType, CameraEffectInfo>? CameraEffects => cameraEffs;

        /// <summary>Hangs the effect of that name on the main camera for a kind, replacing that kind's, for a time in milliseconds (0: until removed).</summary>
        public void StartCameraEffect(CameraEffectType type, string fxName, double duration)
        {
            if (string.IsNullOrEmpty(fxName)) return;
            if (!BundleNames.IsSafe("fx/" + fxName))
            {
                LoggerHelper.Warning("camera effect \"" + fxName + "\" is no usable bundle name", false);
                return;
            }
            DestroyCamEffect(type);
            cameraEffs ??= new();
            var e = new CameraEffectInfo { abName = ("fx/" + fxName + SilentDownloadMgr.BundleSuffix).ToLowerInvariant(), duration = duration };
            cameraEffs[type] = e;
            var id = e.loaderId = ++_camLoadSeq;
            SceneObjectPool.Instance.Spawn(e.abName, fxName, (go, _) => OnCamEffectLoaded(go, type, id));
        }

        private void OnCamEffectLoaded(SceneObject? go, CameraEffectType type, double loaderId)
        {
            // a load whose entry was destroyed or replaced meanwhile goes back
            if (cameraEffs == null || !cameraEffs.TryGetValue(type, out var e) || e.loaderId != loaderId || _get_camera_effects_slot(type) is not { } holder)
            {
                if (go.IsAlive()) SceneObjectPool.Instance.Despawn(go);
                return;
            }
            e.loaderId = 0;
            if (!go.IsAlive()) return;
            go!.Transform.SetParent(holder, false);
            go.Transform.LocalPosition = Vector3.Zero;
            e.effObj = go;
            if (e.duration > 0) e.destroyId = TimeCtrl.Instance.SetCountDownMs(e.duration, OnCameraEffectPlayOver);
        }

        /// <summary>Where camera effects hang: the main camera's lasting-effects child for the lasting kind, the camera otherwise.</summary>
        private Transform? _get_camera_effects_slot(CameraEffectType type)
        {
            if (obj?.Engine.FindWithTag(Camera.MainCameraTag) is not { } cam) return null;
            if (type != CameraEffectType.AlwaysStay) return cam.Transform;
            if (cam.Transform.Find(AlwaysStayHolder) is { } t) return t;
            var holder = new SceneObject(cam.Engine, AlwaysStayHolder);
            holder.Transform.SetParent(cam.Transform, false);
            return holder.Transform;
        }

        public void OnCameraEffectPlayOver(double tid)
        {
            if (cameraEffs == null) return;
            foreach (var (type, e) in cameraEffs)
                if (type != CameraEffectType.None && e.destroyId == tid)
                {
                    DestroyCamEffect(type);
                    return;
                }
        }

        public void DestroyCamEffect(CameraEffectType type)
        {
            if (cameraEffs == null || !cameraEffs.TryGetValue(type, out var e)) return;
            e.loaderId = 0;
            if (e.effObj.IsAlive()) e.effObj!.Engine.Destroy(e.effObj);
            e.effObj = null;
            if (e.destroyId >= 0) TimeCtrl.Instance.RemoveTime(e.destroyId);
            e.destroyId = -1;
            cameraEffs.Remove(type);
        }

        /// <summary>Removes every camera effect.</summary>
        public void DestroyAllCamEffect()
        {
            if (cameraEffs == null) return;
            foreach (var t in cameraEffs.Keys.ToArray()) DestroyCamEffect(t);
            cameraEffs = null;
        }

        /// <summary>Hides or shows the lasting effects without destroying them.</summary>
        public void ShowOrHideCameraEffect(bool show)
        {
            if (obj?.Engine.FindWithTag(Camera.MainCameraTag)?.Transform.Find(AlwaysStayHolder) is { } t) t.SceneObject.SetActive(show);
        }

        /// <summary>The head light: made on first use.</summary>
        public SceneObject GetHeadLight()
        {
            if (headLight.IsAlive()) return headLight!;
            headLight = new SceneObject(obj!.Engine, "HeadLight");
            // the engine's lights take no layer mask, so a light meant for the terrain alone would light the actors
            // too: it is made dark (nothing shows a head light yet)
            var light = headLight.AddComponent<Realm.Engine.Rendering.Light>();
            light.Type = Realm.Engine.Rendering.LightType.Point;
            light.Intensity = 0;
            return headLight;
        }

        /// <summary>Removes the head light.</summary>
        public void HideHeadLight()
        {
            if (headLight.IsAlive()) headLight!.Engine.Destroy(headLight);
            headLight = null;
        }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void ShowHeadLight(float height, float range, float strength, string col) { }

        /// <summary>Reads the map row's head-light values; nothing is lit by them.</summary>
        public void RefreshHeadLight()
        {
            // the row's head-light values are read; nothing is lit by them
            var row = DataRepository.Instance.getMapInfo()?.cfg;
            _ = (row?.headLightHeight, row?.headLightRange, row?.headLightStrength, row?.headLightColor);
        }

        /// <summary>Shows the walk grid as a debug mesh, or removes it.</summary>
        public void ShowTile(bool show)
        {
            if (show)
            {
                if (showTileData.IsAlive()) return;
                showTileData = pathFinder.GetTestMesh();
                if (showTileData != null) showTileData.Transform.LocalPosition = Vector3.Zero;
                return;
            }
            if (showTileData.IsAlive()) showTileData!.Engine.Destroy(showTileData);
            showTileData = null;
        }
    }
}
