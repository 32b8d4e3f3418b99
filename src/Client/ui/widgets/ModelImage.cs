using System.Globalization;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using tq.res;

namespace tq.ui.component
{
    /// <summary>The rig of one model image: the camera that renders its models into the image's texture, and their container.</summary>
    public sealed class ModelRoot : Behaviour
    {
        public Camera? camera;
        public RenderTexture? renderTexture;
        public int width = 512, height = 512, depth = 1;
        public Transform? cont;

        public void SetTexture(RawImage rawImage)
        {
            renderTexture = new RenderTexture(Math.Max(1, width), Math.Max(1, height), depth) { AntiAliasing = 2, Name = "model image " + Name };
            if (camera is not null)
            {
                camera.TargetTexture = renderTexture;
                camera.Depth = 0;
            }
            rawImage.RenderTexture = camera?.TargetTexture ?? renderTexture;
        }

        public void removeRenderTexture()
        {
            renderTexture?.Release();
            if (camera is not null) camera.TargetTexture = null;
            renderTexture = null;
        }
    }
}

namespace tq.ui.ext
{
    using tq.ui.component;

    /// <summary>
    /// Gives each model image its own rig on a grid of slots 1,500 units apart under a root kept across scenes; slots
    /// are reused lowest first. A rig comes from the image's root template, or is built here when it names none.
    /// </summary>
    public sealed class ModelImageManager
    {
        public const int gap = 1500;
        public const int rowcount = 20;
        /// <summary>The interface models' own layer: only the rigs' cameras draw it.</summary>
        public const int ModelLayer = 30;
        /// <summary>Far under the world, so no world camera sees a rig.</summary>
        public static readonly Vector3 basePos = new(0, -10000, 0);

        private static ModelImageManager? _instance;
        public static ModelImageManager instance => _instance ??= new ModelImageManager();

        [StaticReset("tq.ui.ext.ModelImageManager")]
        internal static void ResetInstance() => _instance = null;

        public readonly Dictionary<string, Template> templateCache = new(StringComparer.Ordinal);
        public readonly Dictionary<int, ModelRoot> roots = new();
        public readonly Dictionary<int, int> slotDict = new();
        public readonly List<bool> slots = new(10);
        private Transform? _root;

        public Transform RootOf(Engine engine)
        {
            if (_root is { IsDestroyed: false } r) return r;
            var go = new SceneObject(engine, "modeImageRoot");
            engine.KeepAcrossLoads(go);
            go.Transform.Position = basePos;
            _root = go.Transform;
            return _root;
        }

        public static Vector3 SlotPosition(int i) => new(i % rowcount * gap, i / rowcount * gap, 0);

        public ModelRoot? add(ModelImage mi)
        {
            var engine = mi.Engine;
            SceneObject rig;
            if (string.IsNullOrEmpty(mi.rootTemplate)) rig = BuildRig(engine);
            else
            {
                if (!templateCache.TryGetValue(mi.rootTemplate, out var template))
                {
                    var bundle = mi.rootTemplate.ToLowerInvariant() + BundleNames.Suffix;
                    var slash = mi.rootTemplate.LastIndexOf('/');
                    template = AssetLoader2.Instance.loadUIObject(bundle, slash < 0 ? mi.rootTemplate : mi.rootTemplate[(slash + 1)..], AssetTypes.Template) as Template;
                    if (template is null)
                    {
                        tq.util.LoggerHelper.Error("load prefab error:" + bundle);
                        return null;
                    }
                    templateCache[mi.rootTemplate] = template;
                }
                rig = tq.util.GameObjectUtil.Instantiate(template, engine);
            }
            rig.Transform.SetParent(RootOf(engine), false);
            var root = rig.GetComponent<ModelRoot>();
            if (root is null)
            {
                tq.util.LoggerHelper.Error("model image: the rig " + rig.Name + " has no ModelRoot");
                rig.Destroy();
                return null;
            }
            roots[mi.InstanceKey] = root;
            int i = slots.IndexOf(false);
            Vector3 at;
            if (i >= 0)
            {
                slots[i] = true;
                at = SlotPosition(i);
            }
            else
            {
                slots.Add(true);
                i = slots.Count - 1;
                at = new Vector3(i * gap, 0, 0);
            }
            rig.Transform.LocalPosition = at;
            slotDict[mi.InstanceKey] = i;
            return root;
        }

        /// <summary>The built-in rig: a camera 3 units before a container, looking at it, drawing the interface models' layer.</summary>
        private static SceneObject BuildRig(Engine engine)
        {
            var rig = new SceneObject(engine, "ModelRoot");
            rig.Layer = ModelLayer;
            var cont = new SceneObject(engine, "cont") { Layer = ModelLayer };
            cont.Transform.SetParent(rig.Transform, false);
            var camObj = new SceneObject(engine, "camera") { Layer = ModelLayer };
            camObj.Transform.SetParent(rig.Transform, false);
            camObj.Transform.LocalPosition = new Vector3(0, 1.0f, -3.2f);
            camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.08f);
            var cam = camObj.AddComponent<Camera>();
            cam.CullingMask = 1 << ModelLayer;
            cam.FieldOfView = 40;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 0);
            var root = rig.AddComponent<ModelRoot>();
            root.camera = cam;
            root.cont = cont.Transform;
            return rig;
        }

        public void remove(ModelImage mi)
        {
            if (!roots.Remove(mi.InstanceKey, out var root)) return;
            if (root.IsAlive())
            {
                root.removeRenderTexture();
                // pooled models answer "DoDispose" by going back to their pools before the rig goes
                var pooled = root.SceneObject.GetComponentsInChildren<tq.res.PoolGameObject>(true);
                foreach (var p in pooled) p.DoDispose();
                if (!root.SceneObject.IsDestroyed) root.SceneObject.Destroy();
            }
            if (slotDict.TryGetValue(mi.InstanceKey, out var slot) && slot < slots.Count) slots[slot] = false;
        }
    }

    /// <summary>
    /// A 3D model shown inside a raw image: the image's rig renders what it holds into a texture of the image's size.
    /// Models come from the pooled model loader; a newer show supersedes an older answer unless <see cref="reuse"/>.
    /// </summary>
    public sealed partial class ModelImage : Behaviour
    {
        public Action<Transform, string>? onload;
        public string rootTemplate = "";
        public string _prefab = "";
        public ModelRoot? mr;
        public Transform? _target;
        private Vector3 _pos, _scale = Vector3.One;
        private Quaternion _rot = Quaternion.Identity;
        public int _origRttSize;
        public float _cameraScale = 1;
        public float _origOrthoSize = 5;
        public readonly List<SceneObject> modelList = new();
        public bool reuse;
        public Animator? animator;

        /// <summary>Loads a model (bundle path, callback, parameters); the model loader unless a test gives its own.</summary>
        public Action<string, LoadAssetCallback, object?[]>? LoadModel { get; set; }

        public int InstanceKey => SceneObject.InstanceId;
        /// <summary>The model shown, or nil.</summary>
        public SceneObject? target => _target?.SceneObject;

        public Vector3 pos
        {
            get => _target?.LocalPosition ?? _pos;
            set { _pos = value; if (_target is not null) _target.LocalPosition = value; }
        }

        public Vector3 scale
        {
            get => _target?.LocalScale ?? _scale;
            set { _scale = value; if (_target is not null) _target.LocalScale = value; }
        }

        public Quaternion rot
        {
            get => _target?.LocalRotation ?? _rot;
            set { _rot = value; if (_target is not null) _target.LocalRotation = value; }
        }

        /// <summary>Loads the model of that name into the picture.</summary>
        public void Show(string name) => Show2(name, Vector3.Zero, Vector3.One, Quaternion.Identity);

        /// <summary>Loads the model of that name, reusing the last one when asked.</summary>
        public void ShowModelByReuse(string name, bool reuse)
        {
            this.reuse = reuse;
            Show(name);
        }

        /// <summary>Loads the effect of that name into the picture, at a size, scale and position.</summary>
        public void ShowFx(string name, int origSize, float scale, Vector3 pos)
        {
            _cameraScale = scale;
            _origRttSize = origSize;
            Show2(name, pos, Vector3.One, Quaternion.Identity);
        }

        private bool EnsureRoot()
        {
            if (mr is not null) return true;
            mr = ModelImageManager.instance.add(this);
            if (mr is null) return false;
            var rect = GetComponent<RectTransform>()?.Rect ?? new UiRect(0, 0, 512, 512);
            mr.width = (int)rect.Width;
            mr.height = (int)rect.Height;
            if (GetComponent<RawImage>() is { } raw) mr.SetTexture(raw);
            if (mr.camera is not null)
            {
                _origOrthoSize = mr.camera.OrthographicSize;
            }
            return true;
        }

        private void FitOrthographic()
        {
            if (_origRttSize <= 0 || mr?.camera is not { } cam) return;
            cam.Orthographic = true;
            float h = GetComponent<RectTransform>()?.Rect.Height ?? mr.height;
            cam.OrthographicSize = _origOrthoSize * h / _origRttSize / _cameraScale;
        }

        public void Show2(string? name, Vector3 pos, Vector3 scale, Quaternion rot)
        {
            _pos = pos;
            _scale = scale;
            _rot = rot;
            if (!EnsureRoot()) return;
            FitOrthographic();
            if (string.Equals(name, _prefab, StringComparison.Ordinal) && !reuse && !string.IsNullOrEmpty(name))
            {
                this.pos = pos;
                this.scale = scale;
                this.rot = rot;
                return;
            }
            if (_target is not null && !reuse) DisposeTarget();
            _prefab = name ?? "";
            if (string.IsNullOrEmpty(name)) return;
            var load = LoadModel ?? ((bundle, cb, param) => ModelManager.GetInst().LoadModel(bundle, cb, param));
            load("model/" + name, onLoad, [name]);
        }

        private void DisposeTarget()
        {
            if (_target?.SceneObject is { } go)
            {
                modelList.Remove(go);
                DisposeModel(go);
            }
            _target = null;
            animator = null;
        }

        private static void DisposeModel(SceneObject go)
        {
            if (go.IsDestroyed) return;
            // pooled models go back to their pool; others are destroyed
            tq.util.GameObjectUtil.DisposeGameObject(go);
        }

        private void onLoad(object? asset, object?[]? param)
        {
            var name = param is { Length: > 0 } ? param[0] as string : null;
            var go = asset as SceneObject;
            if (!string.Equals(name, _prefab, StringComparison.Ordinal) && !reuse)
            {
                // superseded while it loaded: the late model goes back rather than staying in the world
                if (go is not null) DisposeModel(go);
                return;
            }
            if (_target is not null && !reuse) DisposeTarget();
            if (go is null)
            {
                tq.util.LoggerHelper.Warning("model image: no model '" + name + "'", false);
                return;
            }
            if (IsDestroyed || mr is null || mr.cont is null)
            {
                DisposeModel(go);
                return;
            }
            SetLayer(go.Transform, mr.SceneObject.Layer);
            go.SetActive(true);
            go.Transform.SetParent(mr.cont, false);
            go.Transform.LocalPosition = _pos;
            go.Transform.LocalScale = _scale;
            go.Transform.LocalRotation = _rot;
            _target = go.Transform;
            animator = go.GetComponentInChildren<Animator>(true);
            modelList.Add(go);
            onload?.Invoke(_target, name ?? "");
        }

        private static void SetLayer(Transform t, int layer)
        {
            t.SceneObject.Layer = layer;
            for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
        }

        public void SetCamera(Vector3 pos, Quaternion rot)
        {
            if (mr?.camera is not { } cam) return;
            cam.Transform.LocalPosition = pos;
            cam.Transform.LocalRotation = rot;
        }

        /// <summary>A field of view given as text; a text that is no number changes nothing and says so.</summary>
        public bool SetCameraFieldofView(string distance)
        {
            if (mr?.camera is not { } cam) return false;
            if (!float.TryParse(distance, NumberStyles.Float, CultureInfo.InvariantCulture, out var fov))
            {
                tq.util.LoggerHelper.Warning("model image: field of view '" + distance + "' is not a number", false);
                return false;
            }
            cam.FieldOfView = fov;
            return true;
        }

        /// <summary>Sets the model's animator flag of that name.</summary>
        public void SetAnimator(string bo) => animator?.SetBool(bo, true);

        /// <summary>Shows or hides the model picture.</summary>
        public void SetActive(bool b) => mr?.SceneObject.SetActive(b);

        /// <summary>Gives back the model at that place.</summary>
        public void OnDestroyModel(int index)
        {
            if (index < 0 || index >= modelList.Count) return;
            var go = modelList[index];
            modelList.RemoveAt(index);
            if (_target?.SceneObject == go) { _target = null; animator = null; }
            DisposeModel(go);
        }

        /// <summary>Gives back every model shown.</summary>
        public void OnDestroyAllModel()
        {
            foreach (var go in modelList) DisposeModel(go);
            modelList.Clear();
            _target = null;
            animator = null;
        }

        protected override void OnDestroy()
        {
            ModelImageManager.instance.remove(this);
            mr = null;
        }
    }
}

/// <summary>A model image that fades in each time it is shown, so the model does not pop into view.</summary>
public sealed class SetEmbed3DModel : Realm.Engine.Scene.Behaviour
{
    public Realm.Engine.UI.RawImage? mRaw;

    protected override void Awake()
    {
        mRaw = GetComponent<Realm.Engine.UI.RawImage>();
        if (mRaw is not null) mRaw.Color = new Realm.Engine.Scene.Color(1, 1, 1, 0);
    }

    protected override void OnEnable()
    {
        if (mRaw is not null) Realm.Engine.Tweens.TweenExtensions.DOFade(mRaw, 1, 0.3f).SetEase(Realm.Engine.Tweens.Ease.InQuart);
    }
}
