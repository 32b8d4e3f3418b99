using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace uiext
{
    /// <summary>The owner of effects that follow interface elements: disposes the one whose object has the id.</summary>
    public interface IEffectContainer
    {
        void RemoveByInstanceId(int instanceId);
    }

    /// <summary>
    /// Keeps an effect over an interface element: inside a model image through its camera (placed again only when the
    /// target moved), else at the target's local point <see cref="offset"/> every frame. Asks its container to
    /// dispose it once the target is gone.
    /// </summary>
    public sealed class UIEffectFollow : Behaviour
    {
        public RectTransform? target;
        public Vector3 offset;
        public IEffectContainer? parent;
        public Camera? dest;
        public RectTransform? targetImg;
        public float depth = 11;
        public readonly Vector2[] corners = new Vector2[4];
        public Vector3 prevPos;
        private bool started;

        protected override void Start()
        {
            started = true;
            if (target is null) return;
            var t = target.GetComponent<UIEffectTarget>() ?? target.SceneObject.AddComponent<UIEffectTarget>();
            t.AddParent(this);
            targetImg?.GetCanvasCorners(corners);
            if (t.IsBlur()) SceneObject.SetActive(false);
        }

        public void Show() => SceneObject.SetActive(true);
        public void Hide() => SceneObject.SetActive(false);

        /// <summary>Pauses every particle system of the effect, children included; <see cref="Continue"/> plays them again.</summary>
        public void Pause()
        {
            foreach (var ps in SceneObject.GetComponentsInChildren<Realm.Engine.Effects.ParticleSystem>(true)) ps.Pause();
        }

        public void Continue()
        {
            foreach (var ps in SceneObject.GetComponentsInChildren<Realm.Engine.Effects.ParticleSystem>(true)) ps.Play();
        }

        public void OnRemove() => parent?.RemoveByInstanceId(SceneObject.InstanceId);
        public void OnDespawn() => Engine.Destroy(this);

        protected override void LateUpdate()
        {
            if (!started) return;
            if (!target.IsAlive())
            {
                OnRemove();
                return;
            }
            if (dest is not null && targetImg is not null)
            {
                // the target's place in the image, from its bottom-left corner, in the image's units (its texture's pixels)
                var world = Vector2.Transform(Vector2.Zero, target!.LocalToCanvas);
                if (!Matrix3x2.Invert(targetImg.LocalToCanvas, out var toImage)) return;
                var local = Vector2.Transform(world, toImage) - targetImg.Rect.Min + new Vector2(offset.X, offset.Y);
                var point = new Vector3(local, depth);
                if (prevPos != Vector3.Zero && Vector3.DistanceSquared(point, prevPos) <= 0.1f) return;
                Transform.Position = dest.ScreenToWorldPoint(point);
                prevPos = point;
                return;
            }
            var p = Vector2.Transform(new Vector2(offset.X, offset.Y), target!.LocalToCanvas);
            Transform.Position = new Vector3(p, Transform.Position.Z);
        }
    }

    /// <summary>The element effects follow: hides them on blur, shows them on focus, removes them when it goes.</summary>
    public sealed class UIEffectTarget : Behaviour
    {
        public List<UIEffectFollow>? parents;
        public bool blur;

        public void AddParent(UIEffectFollow f)
        {
            parents ??= new List<UIEffectFollow>();
            if (!parents.Contains(f)) parents.Add(f);
            if (blur) f.Hide();
        }

        public void RemoveParent(UIEffectFollow f) => parents?.Remove(f);
        public bool IsBlur() => blur;

        public void OnBlur()
        {
            blur = true;
            foreach (var f in parents ?? []) if (f.IsAlive()) f.Hide();
        }

        public void OnFocus()
        {
            blur = false;
            foreach (var f in parents ?? []) if (f.IsAlive()) f.Show();
        }

        protected override void OnDestroy()
        {
            foreach (var f in (parents ?? []).ToArray()) if (f.IsAlive()) f.OnRemove();
        }
    }

    /// <summary>A layer of the interface whose effects follow elements in world space; several may follow one element.</summary>
    public sealed class UIEffectLayer : Behaviour, IEffectContainer
    {
        public enum EffectStatus { LOADING = 0, NORMAL = 1, DELETED = 2 }

        public sealed class EffectItem
        {
            public string prefab = "";
            public Vector3 offset, scale = Vector3.One;
            public Quaternion rot = Quaternion.Identity;
            public UIEffectFollow? obj;
            public EffectStatus status;
            public RectTransform? target;
            public bool show = true;
            public uint id;
            public Action<RectTransform, SceneObject>? onload;
        }

        private static uint seq;

        [StaticReset("uiext.UIEffectLayer.seq")]
        internal static void ResetSeq() => seq = 0;

        public readonly List<EffectItem> items = new();

        /// <summary>Loads a model (bundle path, callback, parameters); the model loader unless a test gives its own.</summary>
        public Action<string, tq.res.LoadAssetCallback, object?[]>? LoadModel { get; set; }

        public uint Add(string name, RectTransform target, Vector3 offset, Vector3 scale, Quaternion rot, Action<RectTransform, SceneObject>? onload)
        {
            var item = new EffectItem { id = ++seq, target = target, prefab = name, offset = offset, scale = scale, rot = rot, onload = onload, status = EffectStatus.LOADING };
            if (target.GetComponent<UIEffectTarget>() is null) target.SceneObject.AddComponent<UIEffectTarget>();
            items.Add(item);
            var load = LoadModel ?? ((bundle, cb, param) => tq.res.ModelManager.GetInst().LoadModel(bundle, cb, param));
            load(name, onLoad, [item]);
            return item.id;
        }

        private void onLoad(object? asset, object?[]? param)
        {
            if (param is not [EffectItem item, ..]) return;
            var go = asset as SceneObject;
            if (!item.target.IsAlive() || go is null || item.status == EffectStatus.DELETED)
            {
                items.Remove(item);
                if (go is not null) tq.util.GameObjectUtil.DisposeGameObject(go);
                return;
            }
            item.status = EffectStatus.NORMAL;
            go.Layer = SceneObject.Layer;
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalRotation = item.rot;
            go.Transform.LocalScale = item.scale;
            var follow = go.AddComponent<UIEffectFollow>();
            follow.target = item.target;
            follow.offset = item.offset;
            follow.parent = this;
            item.obj = follow;
            item.onload?.Invoke(item.target!, go);
        }

        public void Remove(uint id)
        {
            var item = items.FirstOrDefault(i => i.id == id);
            if (item is null) return;
            if (item.obj is { } f)
            {
                tq.util.GameObjectUtil.DisposeGameObject(f.SceneObject);
                items.Remove(item);
            }
            else if (item.status == EffectStatus.LOADING) item.status = EffectStatus.DELETED;
        }

        public void RemoveByInstanceId(int instanceId)
        {
            var item = items.FirstOrDefault(i => i.obj.IsAlive() && i.obj!.SceneObject.InstanceId == instanceId);
            if (item is null) return;
            tq.util.GameObjectUtil.DisposeGameObject(item.obj!.SceneObject);
            items.Remove(item);
        }

        public SceneObject? ItemGo(uint id) => items.FirstOrDefault(i => i.id == id)?.obj?.SceneObject;

        /// <summary>An empty object that follows the element as a loaded effect would, for content placed by hand.</summary>
        public SceneObject AddStub(RectTransform target, Vector3 offset, Vector3 scale, Quaternion rot)
        {
            var go = new SceneObject(Engine, "stub") { Layer = SceneObject.Layer };
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalRotation = rot;
            go.Transform.LocalScale = scale;
            var item = new EffectItem { id = ++seq, target = target, offset = offset, scale = scale, rot = rot, status = EffectStatus.NORMAL };
            if (go.GetComponent<UIEffectFollow>() is { } old) Engine.DestroyImmediate(old);
            var follow = go.AddComponent<UIEffectFollow>();
            follow.target = target;
            follow.offset = offset;
            follow.parent = this;
            item.obj = follow;
            items.Add(item);
            return go;
        }

        public void PauseEffectItem(uint id)
        {
            foreach (var i in items)
                if (i.id == id && i.obj.IsAlive()) i.obj!.Pause();
        }

        public void ContinueEffectItem(uint id)
        {
            foreach (var i in items)
                if (i.id == id && i.obj.IsAlive()) i.obj!.Continue();
        }
    }

    /// <summary>
    /// Keeps an interface element over a world object seen by another camera: the object's viewport point under its
    /// camera becomes the same viewport point under the element's camera.
    /// </summary>
    public sealed class UIFollow : Behaviour
    {
        public Transform? target;
        public Vector3 offset;
        public Vector3 offset3d;
        public Camera? curCamera;
        public Camera? targetCamera;
        private Transform? trans;
        private Transform? transParent;

        protected override void Start() => FindCameras();
        protected override void OnEnable() => FindCameras();

        /// <summary>The last active camera that draws this element's layer, and the last that draws the target's.</summary>
        public void FindCameras()
        {
            if (target is null) return;
            trans = Transform;
            transParent = Transform.Parent;
            foreach (var cam in Engine.Cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.Draws(SceneObject.Layer)) curCamera = cam;
                if (cam.Draws(target.SceneObject.Layer)) targetCamera = cam;
            }
        }

        protected override void LateUpdate()
        {
            if (curCamera is null || targetCamera is null || trans is null || target is null) return;
            var viewport = targetCamera.WorldToViewportPoint(target.Position + offset3d);
            var world = curCamera.ViewportToWorldPoint(viewport);
            var local = transParent is null ? world : transParent.InverseTransformPoint(world);
            trans.LocalPosition = local + offset;
        }
    }
}
