using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.manager;

namespace tq.scene.util
{
    /// <summary>
    /// A developer's view of the walk grid round a target: white lines over walkable cells, red over blocked ones,
    /// laid on the terrain. Placed by hand in a scene; nothing in the client creates it.
    /// </summary>
    public sealed class DebugGrid : Behaviour, IOverlayProducer
    {
        public ITerrainManager? terrainMan;
        public int gridSize = 10;
        public float heightOff = 0.05f;
        public Transform? target;
        /// <summary>Line width on screen, in pixels.</summary>
        public float lineWidth = 1.5f;

        public static readonly Color Walkable = new(1, 1, 1, 1), Blocked = new(1, 0, 0, 1);
        public const string LineShader = "Hidden/Internal-Colored";

        /// <summary>The overlay's line material, made once for the process on the first draw.</summary>
        [ProcessWide("one immutable material shared by every grid overlay, as the engine's own line material")]
        private static Material? s_lineMaterial;

        public static Material? lineMaterial => s_lineMaterial;

        /// <summary>
        /// Unlit lines coloured by their vertices, blended by source alpha over one minus source alpha, no depth
        /// writes, no face culling, no fog; kept out of saved scenes.
        /// </summary>
        public static Material CreateLineMaterial()
        {
            if (s_lineMaterial is { } made) return made;
            var m = new Material("DebugGridLines", LineShader) { RenderQueue = Material.QueueOverlay };
            m.SetInt("_SrcBlend", 5);   // source alpha
            m.SetInt("_DstBlend", 10);  // one minus source alpha
            m.SetInt("_Cull", 0);
            m.SetInt("_ZWrite", 0);
            m.SetInt("_Fog", 0);
            m.SetInt("_HideAndDontSave", 1);
            return s_lineMaterial = m;
        }

        public readonly record struct Segment(Vector3 From, Vector3 To, Color Color);

        private readonly List<Segment> _segments = new();

        public int OverlayOrder => -100;

        protected override void OnEnable() => Engine.AddOverlayProducer(this);

        protected override void OnDisable() => Engine.RemoveOverlayProducer(this);

        public Color GetColor(int i, int j) => terrainMan?.pathFinder.canWalk(i, j, 1) == true ? Walkable : Blocked;

        /// <summary>The grid lines round the target's cell: one along each cell's depth, then one along its width.</summary>
        public IReadOnlyList<Segment> OnTDrawGizmos()
        {
            _segments.Clear();
            CreateLineMaterial();
            if (terrainMan is not { } t || target is null) return _segments;
            var f = t.pathFinder;
            var at = target.Position;
            var cx = (int)((at.X - f.origin_x) * 2);
            var cy = (int)((at.Z - f.origin_z) * -2);
            float H(int i, int j)
            {
                var h = t.GetHeight(i * 0.5f, -j * 0.5f, at.Y);
                return (Math.Abs(h - at.Y) > 1 ? at.Y : h) + heightOff;
            }
            for (var pass = 0; pass < 2; pass++)
                for (var i = Math.Max(0, cx - gridSize); i <= cx + gridSize && i < f.mapWidth; i++)
                    for (var j = Math.Max(0, cy - gridSize); j <= cy + gridSize && j < f.mapHeight; j++)
                    {
                        var from = new Vector3(i * 0.5f, H(i, j), -j * 0.5f);
                        var to = pass == 0 ? new Vector3(i * 0.5f, H(i, j + 1), -(j + 1) * 0.5f) : new Vector3((i + 1) * 0.5f, H(i + 1, j), -j * 0.5f);
                        _segments.Add(new Segment(from, to, GetColor(i, j)));
                    }
            return _segments;
        }

        public void BuildOverlay(Engine engine, OverlayDrawList list)
        {
            if (engine.MainCamera is not { } cam) return;
            var (_, h) = cam.TargetSize;
            foreach (var s in OnTDrawGizmos())
            {
                var a = cam.WorldToScreenPoint(s.From);
                var b = cam.WorldToScreenPoint(s.To);
                if (a.Z <= 0 || b.Z <= 0) continue; // behind the camera
                var p = new Vector2(a.X, h - a.Y);
                var q = new Vector2(b.X, h - b.Y);
                var d = q - p;
                if (d.LengthSquared() < 1e-6f) continue;
                var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (lineWidth / 2);
                list.AddQuad(p - n, q - n, q + n, p + n, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, s.Color, TextureHandle.None);
            }
        }
    }
}
