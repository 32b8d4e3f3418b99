/*
 * Each request becomes an item that goes from Add through the model loader to onLoad, where the
 * loaded object gets a follower tied to its target. The item list is the shared state: it holds at
 * most one item per living target, and an item is in it before its load begins. Loads cannot be
 * called back, so a removal during loading only marks the item DELETED and onLoad disposes of the
 * model when it arrives. ModelImage creates the container on the first ShowSub and replaces it in
 * CreateStub.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace uiext
{
    /// <summary>
    /// Further models inside a model image that each stay over an interface element of the image: loaded into the
    /// image's root container and placed by their followers through the root's camera.
    /// </summary>
    public sealed class SubModelImage : IEffectContainer
    {
        /// <summary>
        /// LOADING lasts from Add to onLoad; DELETED tells a load still on its way that its result
        /// is unwanted.
        /// </summary>
        public enum EffectStatus { LOADING = 0, NORMAL = 1, DELETED = 2 }

        public sealed class EffectItem
        {
            public string prefab = "";
            public Vector3 offset, scale = Vector3.One;
            public Quaternion rot = Quaternion.Identity;
            /// <summary>
            /// Null until onLoad has placed the model, so it also tells a loaded item from a
            /// pending one.
            /// </summary>
            public UIEffectFollow? obj;
            public EffectStatus status;
            public RectTransform? target;
            public bool show = true;
            public uint id;
            public Action<RectTransform>? onload;
            public Camera? dest;
            public Vector3 orig;
        }

        private static uint seq;

        /// <summary>
        /// Ids are pre-incremented, so after a reset the first Add returns 1 and the next 2.
        /// </summary>
        [StaticReset("uiext.SubModelImage.seq")]
        internal static void ResetSeq() => seq = 0;

        public readonly int layer;
        public readonly Transform trans;
        public readonly RectTransform? targetImg;
        public readonly Vector3 orig;
        public readonly List<EffectItem> items = new();

        /// <summary>Loads a model (bundle path, callback, parameters); the model loader unless a test gives its own.</summary>
        public Action<string, tq.res.LoadAssetCallback, object?[]>? LoadModel { get; set; }

        public SubModelImage(Transform trans, int layer, Vector3 orig, RectTransform? targetImg)
        {
            (this.trans, this.layer, this.orig, this.targetImg) = (trans, layer, orig, targetImg);
        }

        /// <summary>
        /// Compares instance ids and skips items whose target has died, so those are never returned
        /// as a match.
        /// </summary>
        public EffectItem? getExists(RectTransform target) =>
            items.FirstOrDefault(i => i.target.IsAlive() && i.target!.SceneObject.InstanceId == target.SceneObject.InstanceId);

        public uint Add(string name, RectTransform target, Camera? dest, Vector3 offset, Vector3 scale, Quaternion rot, Action<RectTransform>? onload)
        {
            if (getExists(target) is { } old)
            {
                if (old.obj.IsAlive()) tq.util.GameObjectUtil.DisposeGameObject(old.obj!.SceneObject);
                // A replaced item may still be loading; this mark is what makes onLoad drop its
                // model instead of showing two over one target.
                old.status = EffectStatus.DELETED;
                old.onload = null;
                items.Remove(old);
            }
            var item = new EffectItem
            {
                orig = orig, id = ++seq, target = target, prefab = name, offset = offset, scale = scale, rot = rot,
                onload = onload, dest = dest, status = EffectStatus.LOADING,
            };
            if (target.GetComponent<UIEffectTarget>() is null) target.SceneObject.AddComponent<UIEffectTarget>();
            // Listed before the load starts, so that a loader calling back at once finds the item
            // already in place.
            items.Add(item);
            var load = LoadModel ?? ((bundle, cb, param) => tq.res.ModelManager.GetInst().LoadModel(bundle, cb, param));
            // The item travels with the request, so loads that finish out of order still reach
            // their own item.
            load(name, onLoad, [item]);
            return item.id;
        }

        public void onLoad(object? asset, object?[]? param)
        {
            if (param is not [EffectItem item, ..]) return;
            var go = asset as SceneObject;
            // A dead target, a failed load and a cancelled item end alike: the item leaves the
            // list, its callback is dropped and any model that did arrive is disposed of.
            if (!item.target.IsAlive() || go is null || item.status == EffectStatus.DELETED)
            {
                items.Remove(item);
                item.onload = null;
                if (go is not null) tq.util.GameObjectUtil.DisposeGameObject(go);
                return;
            }
            item.status = EffectStatus.NORMAL;
            tq.util.SceneUtil.ChangeLayers(go, layer);
            go.Transform.SetParent(trans, false);
            go.Transform.LocalRotation = item.rot;
            go.Transform.LocalScale = item.scale;
            // The loaded object may already carry a follower; it is discarded so that the one set
            // up below does the placing.
            if (go.GetComponent<UIEffectFollow>() is { } stale) go.Engine.Destroy(stale);
            var follow = go.AddComponent<UIEffectFollow>();
            follow.target = item.target;
            follow.offset = item.offset;
            follow.parent = this;
            follow.dest = item.dest;
            follow.targetImg = targetImg;
            item.obj = follow;
            // Runs last, with the item NORMAL and its follower set; it receives the target, not
            // the model.
            item.onload?.Invoke(item.target!);
        }

        /// <summary>
        /// Takes the id of the loaded model's object, not the target's or the one Add returned; an
        /// item still loading has no follower and is not matched.
        /// </summary>
        public void RemoveByInstanceId(int instanceId)
        {
            var item = items.FirstOrDefault(i => i.obj.IsAlive() && i.obj!.SceneObject.InstanceId == instanceId);
            if (item is null) return;
            tq.util.GameObjectUtil.DisposeGameObject(item.obj!.SceneObject);
            item.onload = null;
            items.Remove(item);
        }

        public void Clear()
        {
            foreach (var item in items)
            {
                if (item.obj.IsAlive()) tq.util.GameObjectUtil.DisposeGameObject(item.obj!.SceneObject);
                item.onload = null;
                // Entries are marked rather than removed, as the list is being enumerated; a
                // pending one removes itself in onLoad.
                item.status = EffectStatus.DELETED;
            }
        }
    }
}

namespace tq.ui.ext
{
    public sealed partial class ModelImage
    {
        public uiext.SubModelImage? subImg;

        /// <summary>A fresh sub-model container over the image's root (the old one cleared).</summary>
        public uiext.SubModelImage? CreateStub()
        {
            // Without a root the method leaves before Clear, so an existing container stays as it
            // was.
            if (!EnsureRoot() || mr?.cont is not { } cont) return null;
            var rect = GetComponent<RectTransform>();
            var corner = rect is null ? Vector3.Zero : rect.Transform.TransformPoint(new Vector3(rect.OffsetMin.X, rect.OffsetMin.Y, 0));
            subImg?.Clear();
            return subImg = new uiext.SubModelImage(cont, mr.SceneObject.Layer, corner, rect) { LoadModel = LoadModel };
        }

        public void ShowSub(string name, RectTransform target, Vector3 offset, Vector3 scale, Quaternion rot, Action<RectTransform>? onload)
        {
            // Creation can fail for want of a root; the request is then dropped silently and
            // onload is never called.
            if (subImg is null) CreateStub();
            if (subImg is not null && mr is not null) subImg.Add(name, target, mr.camera, offset, scale, rot, onload);
        }
    }
}
