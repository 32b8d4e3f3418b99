using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using Realm.Engine.Rendering;

namespace tq.util
{
    /// <summary>A component the pools put on their objects; disposing returns the object to its pool.</summary>
    public interface IPooledObject
    {
        void Dispose();
    }

    /// <summary>A script-driven component that keeps the template it was copied from.</summary>
    public interface IPrefabRefHolder
    {
        object? prefabRef { get; set; }
    }

    /// <summary>Scene-object helpers for the client and the scripts.</summary>
    public static class GameObjectUtil
    {
        /// <summary>Puts <paramref name="obj"/> under the top-level "nodestroy", made (and kept across loads) when missing.</summary>
        public static void AddToNoDestroy(SceneObject obj)
        {
            var engine = obj.Engine;
            var root = engine.Find("/nodestroy");
            if (root == null)
            {
                root = new SceneObject(engine, "nodestroy");
                engine.KeepAcrossLoads(root);
            }
            obj.Transform.SetParent(root.Transform);
        }

        /// <summary>Puts the transform's object and its whole hierarchy on the layer.</summary>
        public static void ChangeObjLayer(Transform parent, int layername) => SceneTree.SetLayers(parent.SceneObject, layername, null);

        /// <summary>Puts the object and its whole hierarchy on the layer.</summary>
        public static void ChangeLayers(SceneObject go, int layer) => SceneTree.SetLayers(go, layer, null);

        /// <summary>As <see cref="ChangeLayers"/>, but objects on <paramref name="exLayer"/> keep their layer.</summary>
        public static void ChangeLayersExcept(SceneObject go, int layer, int exLayer) => SceneTree.SetLayers(go, layer, exLayer);

        /// <summary>
        /// Component kinds that <see cref="ChangeCanvasLayers"/> moves: canvases and mesh renderers (3D models shown
        /// in the interface). Subclasses count; other kinds may be added.
        /// </summary>
        public static readonly List<Type> CanvasLayerKinds = [typeof(Canvas), typeof(MeshRenderer)];

        /// <summary>Sets the layer on those objects of the tree that carry a canvas or a mesh renderer; all are visited.</summary>
        public static void ChangeCanvasLayers(SceneObject go, int layer)
        {
            SceneTree.Visit(go, o =>
            {
                if (o.Layer == layer) return;
                foreach (var k in CanvasLayerKinds)
                {
                    if (o.GetComponent(k) == null) continue;
                    o.Layer = layer;
                    return;
                }
            });
        }

        /// <summary>Back to its pool when pooled, otherwise destroyed; nothing for a missing object.</summary>
        public static void DisposeGameObject(SceneObject? go)
        {
            if (!go.IsAlive()) return;
            if (go!.GetComponent<IPooledObject>() is { } pooled) pooled.Dispose();
            else go.Destroy();
        }

        /// <summary>The component of a registered kind, replaced when <paramref name="delExists"/>, added when missing.</summary>
        public static Component? GetOrAddComponent(Type tp, SceneObject go, bool delExists)
        {
            var existing = go.GetComponent(tp);
            if (existing != null && delExists)
            {
                go.Engine.DestroyImmediate(existing);
                existing = null;
            }
            if (existing != null) return existing;
            var kind = go.Engine.Components.Find(tp);
            return kind == null ? null : go.AddComponent(kind.Name);
        }

        public static T GetOrAddComponent<T>(SceneObject go, bool delExists = false) where T : Component, new()
        {
            var existing = go.GetComponent<T>();
            if (existing != null && delExists)
            {
                go.Engine.DestroyImmediate(existing);
                existing = null;
            }
            return existing ?? go.AddComponent<T>();
        }

        /// <summary>
        /// A copy of the object (under the parent when one is given), remembered as made from its original.
        /// </summary>
        public static SceneObject Instantiate(SceneObject original) => Remember(original.Engine.Instantiate(original), original, true);

        public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
            => Remember(original.Engine.Instantiate(original, parent, worldPositionStays), original, true);

        public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
            => Remember(original.Engine.Instantiate(original, position, rotation, parent), original, false);

        public static SceneObject Instantiate(Template original, Engine? engine = null)
            => Remember(EngineOf(engine).Instantiate(original), original, true);

        public static SceneObject Instantiate(Template original, Transform? parent, bool worldPositionStays)
            => Remember((parent?.Engine ?? EngineOf(null)).Instantiate(original, parent, worldPositionStays), original, true);

        public static SceneObject Instantiate(Template original, Vector3 position, Quaternion rotation, Transform? parent = null)
            => Remember((parent?.Engine ?? EngineOf(null)).Instantiate(original, position, rotation, parent), original, false);

        private static Engine EngineOf(Engine? e) => e ?? Engine.Current ?? throw new InvalidOperationException("no current engine");

        private static SceneObject Remember(SceneObject copy, object original, bool scriptHolderFirst)
        {
            if (scriptHolderFirst && copy.GetComponent<IPrefabRefHolder>() is { } holder) holder.prefabRef = original;
            else copy.AddComponent<PrefabReference>().prefab = original;
            return copy;
        }

        /// <summary>Sets the object's local position; nothing when the object is gone.</summary>
        public static void SetLocalPos(SceneObject? go, Vector3 pos)
        {
            if (go.IsAlive()) go!.Transform.LocalPosition = pos;
        }

        /// <summary>Sets the object's world position; nothing when the object is gone.</summary>
        public static void SetWorldPos(SceneObject? go, Vector3 pos)
        {
            if (go.IsAlive()) go!.Transform.Position = pos;
        }

        /// <summary>"/Top/Middle/Name" from the top of the hierarchy down; empty for a missing object.</summary>
        public static string GetObjectPath(SceneObject? obj)
        {
            if (obj == null) return "";
            var names = new List<string>();
            for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.Name);
            names.Reverse();
            return "/" + string.Join('/', names);
        }
    }
}
