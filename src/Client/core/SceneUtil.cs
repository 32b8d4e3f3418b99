using System.Numerics;
using System.Text;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace tq.util
{
    /// <summary>
    /// Vertical line tests against the scene's colliders. The scene subsystem installs the implementation; until
    /// then nothing is hit.
    /// </summary>
    public interface ITerrainProbe
    {
        /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/>; the distance to the first hit on the mask.</summary>
        bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance);
    }

    public static class TerrainProbe
    {
        public static ITerrainProbe? Current;

        [StaticReset("tq.util.TerrainProbe.ResetStatics")]
        internal static void ResetStatics() => Current = null;

        /// <summary>The hit distance down from <paramref name="top"/>, or null.</summary>
        internal static float? Down(float x, float top, float z, float length, int mask)
        {
            var probe = Current;
            if (probe == null) return null;
            return probe.Raycast(new Vector3(x, top, z), -Vector3.UnitY, length, mask, out var d) ? d : null;
        }
    }

    /// <summary>The persistent root that survives scene loads, terrain height, layer changes.</summary>
    public static class SceneUtil
    {
        /// <summary>The layer mask the terrain height test hits (the walkable tile layer).</summary>
        public static int terrainMask = 1 << LayerUtil.LayerTile;
        private static SceneObject? noDestroy;

        /// <summary>The height of the terrain under (x, z) by a line from 66 down to -66, else <paramref name="defaultVal"/>.</summary>
        public static float GetTerrainHeight(float x, float z, float defaultVal)
            => TerrainProbe.Down(x, 66, z, 132, terrainMask) is { } d ? 66 - d : defaultVal;

        public static float GetTerrainHeight(Vector3 pos, float y, float defaultVal) => GetTerrainHeight(pos.X, pos.Z, defaultVal) + y;

        /// <summary>
        /// Puts the object under the "nodestroy" root, which survives scene loads (made on first use).
        /// </summary>
        public static void AddToNoDestroy(SceneObject obj)
        {
            if (!noDestroy.IsAlive())
            {
                noDestroy = new SceneObject(obj.Engine, "nodestroy");
                obj.Engine.KeepAcrossLoads(noDestroy);
            }
            obj.Transform.SetParent(noDestroy!.Transform);
        }

        /// <summary>The root made by <see cref="AddToNoDestroy"/>, if it exists.</summary>
        public static SceneObject? NoDestroy => noDestroy.IsAlive() ? noDestroy : null;

        /// <summary>A new boot: the terrain's layer mask from the start.</summary>
        [StaticReset("tq.util.SceneUtil.ResetStatics")]
        internal static void ResetStatics() => terrainMask = 1 << LayerUtil.LayerTile;

        /// <summary>Destroys the persistent root with everything under it (restart teardown).</summary>
        [StaticReset("tq.util.SceneUtil.ClearNoDestroy")]
        public static void ClearNoDestroy()
        {
            if (noDestroy.IsAlive()) noDestroy!.Engine.DestroyImmediate(noDestroy);
            noDestroy = null;
        }

        /// <summary>Puts the object and its whole hierarchy on the layer.</summary>
        public static void ChangeLayers(SceneObject? go, int layer) => SceneTree.SetLayers(go, layer, null);
    }

    /// <summary>Interface-root helpers: finding and clearing "UIRoot", parenting, text sizes, colours.</summary>
    public static partial class UGUICSUtil
    {
        /// <summary>A flag the scripts read and set; the client does not read it.</summary>
        public static bool isPlayingOrWillChangePlaymode = true;
        private static CanvasScaler? _canvasScaler;
        private static SceneObject? _root;

        /// <summary>The interface root "UIRoot", or nil when there is none.</summary>
        public static SceneObject? GetRoot(Engine? engine = null)
        {
            if (_root.IsAlive()) return _root;
            _root = (engine ?? Engine.Current)?.Find("UIRoot");
            return _root;
        }

        /// <summary>Destroys "UIRoot" when present, then tells the bus ("destroy_ui_root").</summary>
        public static void ClearCommonRoot(Engine? engine = null)
        {
            var root = (engine ?? Engine.Current)?.Find("UIRoot");
            if (root != null) root.Engine.DestroyImmediate(root);
            _root = null;
            _canvasScaler = null;
            EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.DESTROY_UI_ROOT, Array.Empty<object?>());
        }

        /// <summary>The same test and result as <see cref="PathUtil.GetHeight"/>.</summary>
        public static float GetTerrainHeight(float x, float z) => PathUtil.GetHeight(x, z);

        /// <summary>The length of the text in UTF-8 bytes.</summary>
        public static int GetByte(string? str) => str == null ? 0 : Encoding.UTF8.GetByteCount(str);

        /// <summary>Puts <paramref name="go"/> under <paramref name="parent"/> with no local rotation, scale 1 and the parent's layer.</summary>
        public static void SetParentTranform(Transform parent, SceneObject go)
        {
            go.Transform.SetParent(parent, false);
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            go.Layer = parent.SceneObject.Layer;
        }

        /// <summary>Puts the object under the parent with no local rotation, scale 1 and the parent's layer.</summary>
        public static void SetParentGameObject(SceneObject parent, SceneObject go) => SetParentTranform(parent.Transform, go);

        private const float Inv255 = 0.003921569f;

        /// <summary>RRGGBB[AA] at <paramref name="offset"/>; a character that is not a hex digit counts as 15.</summary>
        public static Color ParseColor32(string text, int offset)
        {
            float Pair(int at) => (Hex(text[at]) * 16 + Hex(text[at + 1])) * Inv255;
            var r = Pair(offset);
            var g = Pair(offset + 2);
            var b = Pair(offset + 4);
            var a = text.Length >= offset + 8 ? Pair(offset + 6) : 1f;
            return new Color(r, g, b, a);
        }

        private static int Hex(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => 15,
        };

        /// <summary>Every field back to its first value, as at a process start.</summary>
        [StaticReset("tq.util.UGUICSUtil.ResetStatics")]
        internal static void ResetStatics()
        {
            isPlayingOrWillChangePlaymode = true;
            _canvasScaler = default;
            _root = default;
        }
}
}
