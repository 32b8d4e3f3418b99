/*
 * Pairs each display node with one scene object, keeps a child list of its own in step with the
 * transform tree, and recycles nodes through pools. addChild and removeChild change the list, the
 * map, the parent link and the transform together and then send the notice upward. A pooled node
 * goes round in a loop: Get runs SetupObject, the user works with the node, and Dispose hands it
 * to the pool's handler, which parks it switched off. After Dispose a node must not be used until
 * SetupObject has run again.
 */
using System.Globalization;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace tq.util
{
    /// <summary>An object a pool can hand out again.</summary>
    public interface IPoolObj
    {
        Action<IPoolObj>? DisposeHandler { set; }
        void SetupObject(object?[]? parameters);
    }
}

namespace tq.display
{
    public interface ISortable
    {
        int order { get; set; }
    }

    /// <summary>
    /// A light display-tree node over one scene object: its own ordered child list beside the transform tree,
    /// content-change notices up the chain, and pooling.
    /// </summary>
    public class GameSprite : IDisposable, tq.util.IPoolObj
    {
        protected SceneObject? obj;
        protected Transform? trans;
        /// <summary>
        /// Holds the children in the order they were added; childrenMap holds the same nodes by
        /// their object's InstanceId for quick lookup, so the two must change together.
        /// </summary>
        protected readonly List<GameSprite> childrens = new();
        protected readonly Dictionary<int, GameSprite> childrenMap = new();
        private GameSprite? _parent;
        public Action? OnContentChange { get; set; }
        protected bool disposed;
        /// <summary>Declared, not used.</summary>
        protected float _scaleY;
        protected float maxZ;
        protected bool semiTrans;
        private Action<tq.util.IPoolObj>? _disposeHandler;

        public GameSprite() : this(null) { }

        public GameSprite(string? name)
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("a display node needs a current engine");
            obj = new SceneObject(engine, name ?? "");
            if (name is null) obj.Name = GetType().Name + obj.InstanceId.ToString(CultureInfo.InvariantCulture);
            trans = obj.Transform;
        }

        public SceneObject? gameObject => obj;
        public GameSprite? parent => _parent;
        public IReadOnlyList<GameSprite> Children => childrens;
        public Action<tq.util.IPoolObj>? DisposeHandler { set => _disposeHandler = value; }

        /// <summary>
        /// The object can be destroyed while this node is still held, so members check this before
        /// they touch obj or trans, and getters fall back to neutral values.
        /// </summary>
        private bool Alive => obj is not null && !obj.IsDestroyed;

        public virtual void Init() { }

        public GameSprite? addChild(GameSprite? node)
        {
            if (node is null || !node.Alive || !Alive) return node;
            var id = node.obj!.InstanceId;
            // List and transform must both agree before the call is skipped: a listed node whose
            // transform was moved elsewhere is attached again, without a second list entry.
            if (childrenMap.ContainsKey(id) && node.trans!.Parent == trans) return node;
            // a node under another parent leaves that parent's list first, so no node is listed by two parents
            if (node._parent is { } old && old != this) old.Unlist(node);
            var t = node.trans!;
            // A switched-off node, such as one removeChild let go, comes back with its local
            // transform reset, so a caller must set its position after adding it, not before.
            if (!node.obj.ActiveSelf)
            {
                node.obj.SetActive(true);
                t.LocalPosition = Vector3.Zero;
                t.LocalScale = Vector3.One;
                t.LocalRotation = Quaternion.Identity;
            }
            // Local values are carried over, so the node shifts with its new parent: local x 1
            // under an unscaled, unrotated parent at x 5 shows at x 6.
            var (p, s, r) = (t.LocalPosition, t.LocalScale, t.LocalRotation);
            t.SetParent(trans, false);
            (t.LocalPosition, t.LocalScale, t.LocalRotation) = (p, s, r);
            if (!childrenMap.ContainsKey(id)) childrens.Add(node);
            childrenMap[id] = node;
            node._parent = this;
            NotifyContentChange();
            return node;
        }

        /// <summary>
        /// Leaves _parent alone and sends no notice; addChild sets the new parent afterwards.
        /// </summary>
        private void Unlist(GameSprite node)
        {
            if (node.obj is { } o) childrenMap.Remove(o.InstanceId);
            childrens.Remove(node);
        }

        /// <summary>
        /// Detaches without disposing, so the node is the caller's to reuse or dispose. Membership
        /// is not checked: pass a child of this node. A null or destroyed one is returned
        /// untouched.
        /// </summary>
        public GameSprite? removeChild(GameSprite? node)
        {
            if (node is null || !node.Alive) return node;
            childrenMap.Remove(node.obj!.InstanceId);
            node.trans?.SetParent(null, true);
            childrens.Remove(node);
            node._parent = null;
            node.obj.SetActive(false);
            NotifyContentChange();
            return node;
        }

        /// <summary>
        /// Empties the two lists and nothing more: the children keep their transform parent and
        /// their parent link, and no notice is sent.
        /// </summary>
        public void detachChildren()
        {
            childrens.Clear();
            childrenMap.Clear();
        }

        public bool contains(GameSprite? node) => node?.obj is { } o && childrenMap.ContainsKey(o.InstanceId);

        public void NotifyContentChange()
        {
            // Starts at this node and climbs to the root, so the nearest handler runs first.
            for (var n = this; n is not null; n = n._parent) n.OnContentChange?.Invoke();
        }

        public virtual void SetPos(float x, float y)
        {
            if (trans is null || trans.SceneObject.IsDestroyed) return;
            // The second argument is the node plane's y, which is scene z; the height in scene y
            // is kept.
            trans.LocalPosition = new Vector3(x, trans.LocalPosition.Y, y);
        }

        public void SetPos(Vector3 v)
        {
            if (trans is not null && !trans.SceneObject.IsDestroyed) trans.LocalPosition = v;
        }

        public void SetPixelPos(float px, float py) => SetPos(tq.util.PathUtil.pixel2RealX(px), tq.util.PathUtil.pixel2RealZ(-py));

        public virtual void SortChildren(float gap) { }

        public float x => Alive ? trans!.LocalPosition.X : 0;
        public float z => Alive ? trans!.LocalPosition.Z : 0;

        public float y
        {
            get => Alive ? trans!.LocalPosition.Y : 0;
            set { if (Alive) trans!.LocalPosition = trans.LocalPosition with { Y = value }; }
        }

        /// <summary>
        /// Also puts the x and z scale to 1, replacing an earlier scale such as a uniform one.
        /// </summary>
        public float scaleY { set { if (Alive) trans!.LocalScale = new Vector3(1, value, 1); } }

        public void RecalcZ()
        {
            if (Alive) maxZ = trans!.Position.Z;
            // Takes the children's stored maxZ without recalculating it, so run this on the
            // children first. Own z 2 with children at 3 and 1 gives 3.
            foreach (var c in childrens) maxZ = MathF.Max(maxZ, c.maxZ);
        }

        public float MaxZ => MathF.Max(maxZ, Alive ? -trans!.Position.Z : maxZ);

        public bool visible
        {
            get => Alive && obj!.ActiveSelf;
            set { if (Alive) obj!.SetActive(value); }
        }

        public bool semiTransparent
        {
            set
            {
                // The early return spares the walk over the renderers below, which would otherwise
                // run on each step of a moving node.
                if (!Alive || value == semiTrans) return;
                semiTrans = value;
                foreach (var r in obj!.GetComponentsInChildren<Renderer>())
                    r.Material?.SetFloat("_Alpha", value ? 0.6f : 1.0f);
            }
        }

        public string name
        {
            get => Alive ? obj!.Name : "";
            set { if (Alive) obj!.Name = value; }
        }

        public Vector3 Position => Alive ? trans!.Position : Vector3.Zero;

        public Quaternion rotation
        {
            get => Alive ? trans!.LocalRotation : Quaternion.Identity;
            set { if (Alive) trans!.LocalRotation = value; }
        }

        /// <summary>Back to the pool when one owns the node (the object parked for reuse), else the object is destroyed.</summary>
        public virtual void Dispose()
        {
            if (disposed) return;
            _parent = null;
            semiTrans = false;
            // Set before the handler runs, so a second Dispose returns at the top and the pool
            // cannot receive the node twice.
            disposed = true;
            if (Alive) trans!.SetParent(null, true);
            if (_disposeHandler is not null) _disposeHandler(this);
            else if (Alive) obj!.Destroy();
            GC.SuppressFinalize(this);
        }

        public virtual void SetupObject(object?[]? parameters)
        {
            disposed = false;
            // An object destroyed while the node lay unused is replaced by a new one, so the node
            // itself can still be handed out.
            if (!Alive)
            {
                var engine = Engine.Current ?? throw new InvalidOperationException("a display node needs a current engine");
                obj = new SceneObject(engine, "");
                obj.Name = GetType().Name + obj.InstanceId.ToString(CultureInfo.InvariantCulture);
                trans = obj.Transform;
            }
            else obj!.SetActive(true);
            obj.Layer = 0;
            // With no parent, the world position and rotation set below are the local ones too.
            trans!.SetParent(null, true);
            _parent = null;
            trans.Position = Vector3.Zero;
            trans.Rotation = Quaternion.Identity;
            trans.LocalScale = Vector3.One;
        }
    }
}

namespace tq.util
{
    /// <summary>Recycles display nodes of one kind under a parked root far from the world.</summary>
    public sealed class GameSpritePool<T> where T : tq.display.GameSprite, new()
    {
        private readonly Transform poolroot;
        private readonly Queue<T> pools = new();

        public GameSpritePool()
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("a pool needs a current engine");
            var root = new SceneObject(engine, "gspool_" + typeof(T).Name);
            SceneUtil.AddToNoDestroy(root);
            root.Transform.Position = new Vector3(999999, 999999, 999999);
            poolroot = root.Transform;
        }

        public int Count => pools.Count;

        public T Get(object?[]? parameters)
        {
            while (pools.Count > 0)
            {
                var n = pools.Dequeue();
                // Nodes whose object was destroyed while parked are dropped. With one dead and one
                // live node queued, the first is skipped, the second returned, and Count is 0.
                if (n.gameObject is not { IsDestroyed: false }) continue;
                n.SetupObject(parameters);
                return n;
            }
            var made = new T { DisposeHandler = DisposeHandler };
            made.SetupObject(parameters);
            return made;
        }

        /// <summary>
        /// Meant to be reached through Dispose, whose disposed flag keeps a node from being queued
        /// twice.
        /// </summary>
        public void DisposeHandler(IPoolObj o)
        {
            if (o is not T n || n.gameObject is not { IsDestroyed: false } go) return;
            // World place is not kept, so the zero local position puts the node at the far root.
            // If the root is gone, the node stays without a parent, an error is logged and it is
            // queued all the same.
            go.Transform.SetParent(poolroot.SceneObject.IsDestroyed ? null : poolroot, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.SetActive(false);
            if (go.Transform.Parent is null) LoggerHelper.Error("invalid root for:" + typeof(T).Name);
            pools.Enqueue(n);
        }
    }

    /// <summary>Recycles any poolable objects of one kind.</summary>
    public sealed class TypeObjectPool<T> where T : class, IPoolObj, new()
    {
        private readonly Queue<T> pools = new();

        public T Get(object?[]? parameters)
        {
            // Oldest first, with no test whether the object is still usable: SetupObject has to
            // make it so.
            var o = pools.Count > 0 ? pools.Dequeue() : new T { DisposeHandler = DisposeHandler };
            o.SetupObject(parameters);
            return o;
        }

        public void DisposeHandler(IPoolObj o)
        {
            // Double entries are not checked, so T must call its handler once per Get, or two
            // users would be given the same object.
            if (o is T t) pools.Enqueue(t);
        }
    }
}
