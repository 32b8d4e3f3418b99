using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.scene.view;
using tq.util;

namespace tq.scene.ctrl
{
    /// <summary>
    /// Effects hung on a model's nodes "eff1" to "eff10": which effect goes on which node is a configuration row per
    /// model name, loaded from the pool, shown or hidden together and returned before the model goes back to its pool.
    /// </summary>
    public sealed class ModelNodeCtrl : Component
    {
        public const int LayerModelNodeEffect = 26;

        [ProcessWide("an immutable table of the ten node names")]
        private static readonly Dictionary<string, int> s_slots = Enumerable.Range(1, 10).ToDictionary(i => "eff" + i, i => i - 1, StringComparer.Ordinal);

        /// <summary>The model's effect nodes; found by name under the model when the asset names none.</summary>
        public SceneObject[]? effNodes;
        public Dictionary<SceneObject, SceneObject?>? nodeEffects;
        public Dictionary<string, string>? assetName2NodeName;
        public List<double>? listenIds;
        public string modelName = "";
        /// <summary>The effect names of the row in use, eff1 first.</summary>
        public string?[]? cfg;
        public int targetLayer, targetOrder;
        public bool needShow = true;
        public bool isDispose;

        /// <summary>Where the effects come from (the players' pool: the scene pool unless a test sets one).</summary>
        private static IPlayerModelPool Pool => Player.ModelPool;

        public static string BundleOf(string effect) => tq.res.DefaultModelMgr.LowerBundleName(effect, 2);

        /// <summary>Hangs the node effects the dress table gives for the model of that name on its effect nodes, at a layer and drawing order (the old ones go first).</summary>
        public void LoadNodeEffectByLayerAndOrder(string? n, int layer, int order)
        {
            targetLayer = layer;
            targetOrder = order;
            LoadNodeEffectFun(n);
        }

        /// <summary>Hangs the model's node effects at a layer, drawing order 0.</summary>
        public void LoadNodeEffectByLayer(string? n, int layer) => LoadNodeEffectByLayerAndOrder(n, layer, 0);

        /// <summary>Hangs the model's node effects on the node-effect layer.</summary>
        public void LoadNodeEffect(string? n) => LoadNodeEffectByLayerAndOrder(n, LayerModelNodeEffect, 0);

        public void LoadNodeEffectFun(string? n)
        {
            RemoveAllListen();
            DelAllNodeEffect();
            ResetData();
            modelName = n ?? "";
            isDispose = false;
            effNodes ??= FindNodes();
            if (modelName.Length == 0 || effNodes is not { Length: > 0 }) return;
            cfg = DressTables.Current.NodeEffects(modelName);
            if (cfg is null) return;
            foreach (var node in effNodes) AddOneNodeEffectRequire(node);
        }

        private SceneObject[] FindNodes()
        {
            var found = new List<SceneObject>();
            void Walk(Transform t)
            {
                if (s_slots.ContainsKey(t.Name)) found.Add(t.SceneObject);
                for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
            }
            Walk(Transform);
            return found.ToArray();
        }

        public string GetEffectName(string? nodeName)
        {
            if (cfg is null || nodeName is null || !s_slots.TryGetValue(nodeName, out var slot) || slot >= cfg.Length) return "";
            return cfg[slot] ?? "";
        }

        private void AddOneNodeEffectRequire(SceneObject? node)
        {
            if (node is null) return;
            var e = GetEffectName(node.Name);
            if (e.Length == 0) return;
            assetName2NodeName ??= new Dictionary<string, string>(StringComparer.Ordinal);
            assetName2NodeName.TryAdd(e, node.Name);
            nodeEffects ??= new Dictionary<SceneObject, SceneObject?>();
            if (nodeEffects.TryGetValue(node, out var old) && old is not null) Pool.Despawn(old);
            nodeEffects[node] = null;
            var effect = e;
            double id = -1;
            id = Pool.Spawn(BundleOf(effect), effect, (obj, _) => OnLoadEffect(obj, effect, id));
            if (id >= 0) (listenIds ??= new List<double>()).Add(id);
        }

        private void OnLoadEffect(SceneObject? obj, string effect, double requestId)
        {
            if (obj is null) return;
            if (isDispose || !this.IsAlive())
            {
                Pool.Despawn(obj);
                return;
            }
            listenIds?.Remove(requestId);
            if (GetFreeNodeGO(effect) is not { } node)
            {
                Pool.Despawn(obj);
                return;
            }
            AddEffect2Node(node, obj);
        }

        private SceneObject? GetFreeNodeGO(string effect)
        {
            if (nodeEffects is null || assetName2NodeName is null || !assetName2NodeName.TryGetValue(effect, out var name)) return null;
            foreach (var (node, fx) in nodeEffects)
                if (node.IsAlive() && fx is null && string.Equals(node.Name, name, StringComparison.Ordinal)) return node;
            return null;
        }

        private void AddEffect2Node(SceneObject node, SceneObject obj)
        {
            if (nodeEffects is not { Count: > 0 } || !nodeEffects.TryGetValue(node, out var old))
            {
                Pool.Despawn(obj);
                return;
            }
            if (old is not null) Pool.Despawn(old);
            nodeEffects[node] = obj;
            obj.Transform.SetParent(node.Transform, false);
            obj.SetActive(needShow);
            if (targetOrder != 0) SetOrder(obj, targetOrder);
            LayerUtil.SetLayer(obj, targetLayer);
            ResetEffTrans(obj);
        }

        /// <summary>Every renderer of the effect, inactive ones too, sorts at <paramref name="order"/>.</summary>
        public static void SetOrder(SceneObject obj, int order)
        {
            foreach (var r in obj.GetComponentsInChildren<Renderer>(true)) r.SortingOrder = order;
        }

        /// <summary>An effect sits exactly on its node.</summary>
        public static void ResetEffTrans(SceneObject obj)
        {
            obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        /// <summary>Shows the node effects, and those still loading once they arrive.</summary>
        public void ShowNodeEffect() => SetShown(true);

        /// <summary>Hides the node effects, and those still loading once they arrive.</summary>
        public void HideNodeEffect() => SetShown(false);

        private void SetShown(bool value)
        {
            needShow = value;
            if (nodeEffects is null) return;
            foreach (var fx in nodeEffects.Values)
                if (fx.IsAlive()) fx!.SetActive(value);
        }

        /// <summary>Drops pending loads and gives back every node effect.</summary>
        public void Dispose()
        {
            RemoveAllListen();
            DelAllNodeEffect();
            ResetData();
            isDispose = true;
        }

        /// <summary>Returns the effects shown; nodes still waiting for theirs stay entered.</summary>
        public void DelAllNodeEffect()
        {
            if (nodeEffects is null) return;
            foreach (var (node, fx) in nodeEffects.ToArray())
            {
                if (fx is null) continue;
                Pool.Despawn(fx);
                nodeEffects.Remove(node);
            }
        }

        private void RemoveAllListen()
        {
            if (listenIds is null) return;
            foreach (var id in listenIds) Pool.RemoveSpawn(id);
            listenIds = null;
        }

        private void ResetData()
        {
            assetName2NodeName = null;
            listenIds = null;
            nodeEffects = null;
            modelName = "";
            cfg = null;
            needShow = true;
        }
    }
}
