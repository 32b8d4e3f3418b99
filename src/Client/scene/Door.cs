using System.Numerics;
using Realm.Engine.Physics;
using Realm.Engine.Scene;
using tq.game.model;
using tq.util;

/// <summary>The barrier part of a door or barrier model: its collider, which takes the barrier's width.</summary>
public sealed class luzhangScript : Behaviour
{
    public BoxCollider? boxCollider;
    private float _width;

    public float width
    {
        get => _width;
        set
        {
            _width = value;
            if (boxCollider is { } c) c.Size = new Vector3(MathF.Abs(value), c.Size.Y, 4);
        }
    }
}

namespace tq.scene.view
{
    /// <summary>
    /// A door or a barrier gate placed by a map row: its model under the role layer's door root, and the cells it
    /// blocks in the client's walk grid (a closed door's box, a gate's column cells), so paths go round it as the
    /// world's steps do. The model shows the state: its "leaf" stands in the frame while the door blocks and is
    /// hidden while it stands open; a model without a leaf is shown only while it blocks.
    /// </summary>
    public sealed class Door : ResModel
    {
        public const int OPEN = 0, CLOSE = 1;
        public const string DefaultModel = "model/b_sishen";
        public const string LeafName = "leaf";

        private readonly Dictionary<long, game.Node> mNodes = new();
        public DoorData? mData;
        public luzhangScript? mLuZhangScript;
        private readonly List<Action> mDelayCallback = new();
        private bool _open = true;

        /// <summary>Raised when a door opens or closes.</summary>
        public Action<Door>? StatusChanged;

        public int doorId => mData?.doorid ?? 0;
        public luzhangScript? luZhangScript => mLuZhangScript;

        /// <summary>Whether the door stands open (a gate never does, whatever it is told).</summary>
        public bool active => _open;

        public int status
        {
            get => _open ? OPEN : CLOSE;
            set
            {
                if (mData is { isBarrierGate: true }) return;
                _open = value == OPEN;
                ShowState();
                StatusChanged?.Invoke(this);
            }
        }

        /// <summary>The model the door shows: its row's path, else the default.</summary>
        public static string ModelPathOf(DoorData d) => d.res is { Length: > 0 } r ? r : DefaultModel;

        public string ModelPath => mData is { } d ? ModelPathOf(d) : DefaultModel;

        public static Door Create(Config2.MapDoorConfig row) => Create(DoorData.From(row));

        /// <summary>A door object from the scene loader, its model requested from the path's folder by file name.</summary>
        public static Door Create(DoorData data)
        {
            var path = ModelPathOf(data);
            var slash = path.LastIndexOf('/');
            var (dir, file) = slash < 0 ? ("", path) : (path[..slash] + "/", path[(slash + 1)..]);
            var door = tq.view.GameNodeLoader.instance.createResModel<Door>(dir, file);
            door.ResetInfo(data);
            return door;
        }

        /// <summary>
        /// Binds the record. The cells block at once (the world blocks them whether or not the model ever arrives);
        /// the model's width, angles and state wait for the body.
        /// </summary>
        public void ResetInfo(DoorData data)
        {
            mData = data;
            if (!data.isBarrierGate) _open = data.state == OPEN;
            ResetNodes(data.isBarrierGate && data.pts.Count > 0 ? data.pts : Box(data));
            Place(data);
            if (body is not null) FollowUp();
            else mDelayCallback.Add(FollowUp);
        }

        private void FollowUp()
        {
            if (mData is not { } d) return;
            if (mLuZhangScript is { } l) l.width = d.width;
            trans.LocalEulerAngles = d.eulerangles;
            ShowState();
        }

        // at the middle of the cells it blocks, on the ground
        private void Place(DoorData d)
        {
            if (mNodes.Count == 0) return;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
            foreach (var n in mNodes.Values)
            {
                (minX, maxX) = (Math.Min(minX, n.x), Math.Max(maxX, n.x));
                (minY, maxY) = (Math.Min(minY, n.y), Math.Max(maxY, n.y));
            }
            var a = PathUtil.logicCenter2Real(minX, minY);
            var b = PathUtil.logicCenter2Real(maxX, maxY);
            var (x, z) = ((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            var p = new Vector3(x, SceneUtil.GetTerrainHeight(x, z, 0), z);
            trans.Position = p;
            transPos = p;
        }

        /// <summary>The leaf (or, without one, the whole model) is shown exactly while the door blocks.</summary>
        private void ShowState()
        {
            if (!body.IsAlive()) return;
            var target = Leaf(body!) ?? body!;
            if (target.ActiveSelf != Blocks) target.SetActive(Blocks);
        }

        /// <summary>The model's leaf: the first object named so below it, depth first.</summary>
        public static SceneObject? Leaf(SceneObject model)
        {
            var t = model.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).SceneObject;
                if (string.Equals(c.Name, LeafName, StringComparison.Ordinal)) return c;
                if (Leaf(c) is { } deeper) return deeper;
            }
            return null;
        }

        public override void setBody(string name, SceneObject? obj)
        {
            base.setBody(name, obj);
            if (obj is not null) mLuZhangScript = obj.GetComponentInChildren<luzhangScript>(true);
            if (mLuZhangScript?.boxCollider is { } barrier && GetComponent<BoxCollider>() is { } own)
            {
                own.Center = barrier.Center;
                own.Size = barrier.Size;
            }
            var waiting = mDelayCallback.ToArray();
            mDelayCallback.Clear();
            foreach (var cb in waiting) cb();
        }

        public override void toDestroy()
        {
            // the pooled model goes back whole, its leaf shown again
            if (body.IsAlive() && Leaf(body!) is { ActiveSelf: false } leaf) leaf.SetActive(true);
            else if (body.IsAlive() && !body!.ActiveSelf) body.SetActive(true);
            base.toDestroy();
            mDelayCallback.Clear();
            mLuZhangScript = null;
        }

        private static IEnumerable<IntPoint> Box(DoorData d)
        {
            for (var y = d.y; y < d.y + Math.Max(1, d.height); y++)
                for (var x = d.x; x < d.x + Math.Max(1, d.width); x++)
                    yield return new IntPoint(x, y);
        }

        public void ResetNodes(IEnumerable<IntPoint> pts)
        {
            mNodes.Clear();
            foreach (var p in pts) mNodes[Key(p.x, p.y)] = new game.Node(p.x, p.y, 1, false, 0);
        }

        /// <summary>
        /// The footprint form: the cells under the barrier's collider, each one whose centre a downward ray finds the
        /// collider over, become the door's nodes; the barrier's collider is then switched off.
        /// </summary>
        public void ResetNodes()
        {
            if (mLuZhangScript?.boxCollider is not { } c) return;
            mNodes.Clear();
            Engine.Physics.SyncTransforms();
            var at = trans.Position + c.Center;
            var e = Math.Max((int)c.Size.X, (int)c.Size.Z) / 2;
            for (var x = PathUtil.Real2LogicX(at.X - e); x <= PathUtil.Real2LogicX(at.X + e); x++)
                for (var y = PathUtil.Real2LogicZ(at.Z + e); y <= PathUtil.Real2LogicZ(at.Z - e); y++)
                    if (CheckInCollider(c, x, y)) mNodes[Key(x, y)] = new game.Node(x, y, 1, false, 0);
            c.Enabled = false;
        }

        /// <summary>Whether a ray down from 100 over the door's height, at the cell's centre, meets the collider within 150.</summary>
        public bool CheckInCollider(Collider collider, int x, int y)
        {
            var centre = PathUtil.logicCenter2Real(x, y);
            var origin = new Vector3(centre.X, trans.Position.Y + 100, centre.Y);
            return collider.Raycast(new Realm.Engine.Rendering.Ray(origin, -Vector3.UnitY), out _, 150);
        }

        private static long Key(int x, int y) => ((long)x << 32) + y;

        /// <summary>The blocking node of a cell, while the door blocks (a gate always, a door while closed).</summary>
        public game.Node? getNode(int x, int y) => Blocks ? mNodes.GetValueOrDefault(Key(x, y)) : null;

        public bool Blocks => mData is { isBarrierGate: true } || !_open;

        public IEnumerable<IntPoint> Cells => mNodes.Values.Select(n => new IntPoint(n.x, n.y));
    }
}
