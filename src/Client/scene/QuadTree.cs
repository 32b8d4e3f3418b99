using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game
{
    /// <summary>A rectangle on the ground plane: its left x, its top z, and its extent towards +x and -z.</summary>
    public readonly record struct qtRect(float x, float z, float width, float height)
    {
        public float left => x;
        public float right => x + width;
        public float top => z;
        public float bottom => z - height;
        public Vector2 center => new(x + width / 2, z - height / 2);

        /// <summary>Strictly inside: a point on an edge belongs to neither side.</summary>
        public bool IsPointIn(float px, float pz) => px > left && px < right && pz > bottom && pz < top;

        public bool Overlaps(qtRect o) => left < o.right && o.left < right && bottom < o.top && o.bottom < top;
    }

    /// <summary>One node of the tree: a leaf holds its objects in one list per layer.</summary>
    public sealed class qtNode(qtRect rect)
    {
        public readonly qtRect rect = rect;
        /// <summary>Upper left, upper right, lower right, lower left; none for a leaf.</summary>
        public qtNode[]? children;
        public readonly List<SceneObject>[] layers = [new(), new(), new(), new(), new()];

        public bool isLeaf => children is null;
    }

    /// <summary>
    /// A second visibility index of the scene, by quadrants: objects filed into leaves one layer of five at a time,
    /// and for each layer the leaves within a focus square round the viewer's leaf switched on. Nothing in the client
    /// builds one; the map scenes use the grid of <see cref="WidgetClip"/>.
    /// </summary>
    public sealed class QuadTree
    {
        public const int LAYERS = 5;
        private const int MaxDepth = 10;

        public qtNode? root;
        public float gridSize;
        public readonly float[] exploreSize = new float[LAYERS];
        // the leaves switched on by the last update, and by the one before it
        private List<qtNode> _white = new(), _lastWhite = new();

        public IReadOnlyList<qtNode> whiteList => _white;

        /// <summary>
        /// Covers the rectangle from the top left corner to the bottom right one, halving each node into four until
        /// a node is at most <paramref name="size"/> wide.
        /// </summary>
        public void Init(Vector3 ltPos, Vector3 rbPos, float size, float[] explore)
        {
            if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), "cell size " + size + " is not positive");
            var width = rbPos.X - ltPos.X;
            // each halving quadruples the leaves: past 2^10 a side the tree would not fit in memory
            if (!float.IsFinite(width) || width / size > 1 << MaxDepth)
                throw new ArgumentException("a tree " + width + " wide in cells of " + size + " is not usable");
            gridSize = size;
            Array.Clear(exploreSize);
            Array.Copy(explore, exploreSize, Math.Min(explore.Length, LAYERS));
            root = new qtNode(new qtRect(ltPos.X, ltPos.Z, width, ltPos.Z - rbPos.Z));
            Split(root);
            _white.Clear();
            _lastWhite.Clear();
        }

        private void Split(qtNode node)
        {
            var r = node.rect;
            if (!(r.width > gridSize)) return;
            float w = r.width / 2, h = r.height / 2;
            node.children =
            [
                new qtNode(new qtRect(r.x, r.z, w, h)),
                new qtNode(new qtRect(r.x + w, r.z, w, h)),
                new qtNode(new qtRect(r.x + w, r.z - h, w, h)),
                new qtNode(new qtRect(r.x, r.z - h, w, h)),
            ];
            foreach (var c in node.children) Split(c);
        }

        /// <summary>The leaf strictly containing the ground point, or null.</summary>
        public qtNode? FindLeaf(float x, float z)
        {
            var node = root;
            if (node is null || !node.rect.IsPointIn(x, z)) return null;
            while (node.children is { } kids)
            {
                qtNode? next = null;
                foreach (var c in kids)
                    if (c.rect.IsPointIn(x, z)) { next = c; break; }
                if (next is null) return null;
                node = next;
            }
            return node;
        }

        /// <summary>Files the object under its ground position in one layer and switches it off until an update shows it.</summary>
        public bool Add(SceneObject go, int layerIndex)
        {
            if ((uint)layerIndex >= LAYERS) throw new ArgumentOutOfRangeException(nameof(layerIndex), "layer " + layerIndex + " is not one of the " + LAYERS);
            var p = go.Transform.Position;
            if (FindLeaf(p.X, p.Z) is not { } leaf)
            {
                LoggerHelper.Warning("can not put into quadTree", false);
                return false;
            }
            leaf.layers[layerIndex].Add(go);
            go.SetActive(false);
            return true;
        }

        /// <summary>
        /// Round the viewer's leaf: the last update's leaves are switched off, then for each layer up to the first
        /// without a focus size, the leaves overlapping that layer's square show their objects of the layer.
        /// </summary>
        public void Update(SceneObject go)
        {
            var p = go.Transform.Position;
            if (root is null || FindLeaf(p.X, p.Z) is not { } at) return;
            foreach (var leaf in _white) SetActive(leaf, false);
            (_lastWhite, _white) = (_white, _lastWhite);
            _white.Clear();
            var c = at.rect.center;
            for (var layer = 0; layer < LAYERS && exploreSize[layer] > 0; layer++)
            {
                var side = exploreSize[layer];
                var focus = new qtRect(c.X - side / 2, c.Y + side / 2, side, side);
                Collect(root, focus, layer);
            }
        }

        private void Collect(qtNode node, qtRect focus, int layer)
        {
            if (!node.rect.Overlaps(focus)) return;
            if (node.children is { } kids)
            {
                foreach (var k in kids) Collect(k, focus, layer);
                return;
            }
            if (!_white.Contains(node)) _white.Add(node);
            foreach (var o in node.layers[layer])
                if (o.IsAlive()) o.SetActive(true);
        }

        /// <summary>Switches off the objects of the leaves an earlier update showed that the last one did not.</summary>
        public void HideBlackList()
        {
            foreach (var leaf in _lastWhite)
                if (!_white.Contains(leaf)) SetActive(leaf, false);
        }

        private static void SetActive(qtNode leaf, bool on)
        {
            foreach (var list in leaf.layers)
                foreach (var o in list)
                    if (o.IsAlive()) o.SetActive(on);
        }

        /// <summary>A developer's view: the outlines of the leaves the last update showed, on the ground plane.</summary>
        public void DrawWhite(ImmediateDraw? gl = null)
        {
            gl ??= Realm.Engine.Engine.Current?.Gl;
            if (gl is null) return;
            foreach (var leaf in _white)
            {
                var r = leaf.rect;
                gl.Path([new Vector3(r.left, 0, r.top), new Vector3(r.right, 0, r.top), new Vector3(r.right, 0, r.bottom), new Vector3(r.left, 0, r.bottom)],
                    Color.White, loop: true);
            }
        }
    }
}
