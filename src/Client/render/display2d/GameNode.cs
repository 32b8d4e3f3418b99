/*
 * Keeps an actor's state flags, its current timed move and its attached sprites, and turns them
 * into what a 2D scene object shows. The status setters do not draw: they queue the virtual
 * updateStatus for the next frame, where MonsterNode picks a clip from the flags and passes it
 * onAnimEnd, which clears a finished attack or hurt and queues again. Moves run apart from that:
 * moveTo stores the move and stamps its start, and the owner then has to call UpdateMovePos on the
 * same clock until it returns true. Overrides of SetupObject call the base first, because it
 * resets the layer, while overrides of Dispose call it last.
 */
using System.Numerics;
using Realm.Engine.Scene;
using tq.anim;
using tq.game.model;
using tq.util;
using Color = Realm.Engine.Scene.Color;

namespace tq.view
{
    /// <summary>
    /// A monster, pet, NPC or resource shown as frame-animated sprites on a 2D scene: timed straight moves over the
    /// node plane (x, and y along the scene's depth), state flags that refresh the shown status on the next frame,
    /// parts under "partCont", a selection marker. The client shows its actors as models; nothing creates these.
    /// </summary>
    public class GameNode : display.GameSprite
    {
        public const string NODE_DISPOSE = "onNodeDispose";
        public const int SELF_SKILL_LAYER = 10;

        public bool isMoving;
        public Vector3 start, end;
        public double moveTm, startTm;
        protected readonly List<MoveData> _moveStack = new();
        protected MoveData? _curMove, _moveData;
        protected float _moveSpeed;
        public uint id, dataId;
        protected int _status;
        /// <summary>
        /// -1 means no facing yet. A first real direction then differs from it, so MonsterNode's
        /// setter queues a refresh instead of returning early.
        /// </summary>
        protected int _dir = -1;
        public int type { get; set; }
        protected display.GameSprite _partCont;
        protected display.GameSprite _skillLayer;
        protected Transform? _select;
        protected static readonly Vector3 _selectPos = new(0, 0, 0.1f);
        public bool selected { get; set; }
        public double lastSelTm;
        protected bool _backoff, _walking, _jumping, _hide, _frozen, _attacking, _death, _hurt, _isOver;
        /// <summary>The hit node last shown on the node.</summary>
        protected AnimNode? _hitNode;
        /// <summary>Where the server had the node when last asked.</summary>
        protected Vector2 _serverPos;
        /// <summary>
        /// A plain field: a change queues no refresh, and MonsterNode reads it at its next
        /// updateStatus.
        /// </summary>
        public bool paused;
        public float moveSpeed { get => _moveSpeed; set => _moveSpeed = value; }
        public Action<GameNode>? onPosChange { set => _onPosChange = value; }
        public Action? OnBodyHeightChange { set => _onBodyHeightChange = value; }
        public MoveData? moveData { set => _moveData = value; }
        protected Action<GameNode>? _onPosChange;
        protected Action? _onBodyHeightChange;
        private readonly Action _refresh;

        public GameNode() : this(null) { }

        public GameNode(string? name) : base(name)
        {
            // The lambda calls the virtual method, so a subclass's override runs. Keeping it in a
            // field lets Refresh pass the same delegate each time instead of allocating one.
            _refresh = () => updateStatus();
            _partCont = new display.GameSprite("partCont");
            addChild(_partCont);
            _skillLayer = new display.GameSprite("skillLayer");
            _partCont.addChild(_skillLayer);
            _skillLayer.SetPos(new Vector3(0, 0.01f, -0.01f));
        }

        /// <summary>
        /// Waiting a frame lets flags set in a row settle before a clip is chosen: hurt = true
        /// followed at once by death = true shows just the dead status, because death has cleared
        /// _hurt by then.
        /// </summary>
        protected void Refresh() => TimerManager2.CallNextFrame(_refresh);

        public virtual bool walking { get => _walking; set { if (value == _walking) return; _walking = value; Refresh(); } }
        public virtual bool jumping { get => _jumping; set { if (value == _jumping) return; _jumping = value; Refresh(); } }
        public bool frozen { get => _frozen; set { if (value == _frozen) return; _frozen = value; Refresh(); } }
        public bool canMove => !_frozen;

        public bool backoff
        {
            get => _backoff;
            set
            {
                if (value == _backoff) return;
                _backoff = value;
                // The field is written, not the property, so the one Refresh below covers both
                // changes and no override of walking runs.
                if (value) _walking = false;
                Refresh();
            }
        }

        public bool attacking
        {
            get => _attacking;
            set
            {
                if (value == _attacking) return;
                _attacking = value;
                if (value) _walking = false;
                Refresh();
            }
        }

        public bool death
        {
            get => _death;
            set
            {
                if (value == _death) return;
                _death = value;
                // Clears the flags that death outranks, so a node whose death is later taken back
                // does not resume an old attack or walk. _frozen and _backoff stay as they were.
                if (value) _hurt = _walking = _attacking = false;
                Refresh();
            }
        }

        /// <summary>A hurt shows only while the node neither attacks nor walks; it can always end.</summary>
        public bool hurt
        {
            get => _hurt;
            set
            {
                // && binds tighter than ||: an unchanged value returns, and so does true while
                // attacking or walking. Such a hurt is dropped, not kept for later.
                if (value == _hurt || value && (_attacking || _walking)) return;
                _hurt = value;
                Refresh();
            }
        }

        /// <summary>A hidden node's object is switched off, and on again when it shows.</summary>
        public bool hide
        {
            get => _hide;
            set
            {
                if (value == _hide) return;
                _hide = value;
                gameObject?.SetActive(!value);
            }
        }

        public virtual int dir { get => _dir; set => _dir = value; }

        public virtual void updateStatus() { }
        public virtual float getBodyHeight() => 0;
        public virtual void showStatusAnim(int status, AnimNode node) { }
        public virtual void hideStatusAnim(int status) { }
        public virtual void showHit(AnimNode node) { }
        public virtual void onDataChange(object? data) { }
        public virtual void relayout() { }
        public virtual void updateTitle() { }
        public virtual void onAnimNodeChange() { }

        // ---- movement ----

        public void walkTo(MoveData move)
        {
            // A frozen node does not walk but is put on the end point at once, so its place still
            // follows the move. The walking flag is left unchanged.
            if (_frozen)
            {
                changePos(move.endPt.X, move.endPt.Y);
                return;
            }
            // A move of zero time is a jump, so it must not start the walk clip.
            walking = move.tm != 0;
            moveTo(move);
        }

        public void moveTo(MoveData move)
        {
            // Zero time is handled here and never stored, because UpdateMovePos and ServerPos
            // divide by tm.
            if (move.tm == 0)
            {
                changePos(move.endPt.X, move.endPt.Y);
                return;
            }
            isMoving = true;
            _curMove = move;
            // The move starts where the node stands now, whatever start point the given MoveData
            // held. Moves use x and y, and their y is scene z, hence z in the second component.
            move.startPt = new Vector3(x, z, 0);
            move.startTm = TimerManager.getCurrentTime();
            dir = move.dir;
        }

        /// <summary>Places the node along its move at <paramref name="time"/> (ms); true when no move is left.</summary>
        public bool UpdateMovePos(double time, tq.game.IPathFinder? pathFinder)
        {
            if (_curMove is not { } m) return true;
            if (_frozen)
            {
                // Freezing cancels the move for good: the node stays where the last step put it
                // and does not resume when it thaws.
                DropMove();
                return true;
            }
            dir = m.dir;
            // The share of the move that is done. With startTm 1000, tm 800 and time 1200, t is
            // 0.25, so a move from (2, 4) to (6, 4) puts the node at (3, 4). The time must come
            // from the clock moveTo read, TimerManager.getCurrentTime.
            var t = (time - m.startTm) / m.tm;
            if (t < 1)
            {
                var p = Vector3.Lerp(m.startPt, m.endPt, (float)t);
                // Steps on the way use SetPos, so the onPosChange listener hears nothing until
                // changePos reports the arrival.
                SetPos(p.X, p.Y);
                Transparency(pathFinder, p);
                return false;
            }
            // Lands on the exact end point however late the frame comes. The listener runs while
            // isMoving is still true. The walking flag is not touched, so ending the walk clip is
            // up to the caller.
            changePos(m.endPt.X, m.endPt.Y);
            Transparency(pathFinder, m.endPt);
            DropMove();
            return true;
        }

        private void Transparency(tq.game.IPathFinder? pathFinder, Vector3 at)
        {
            // Without a path finder the last transparency stays. With one, calling this on each
            // step is cheap while the cell's answer stays the same, since the semiTransparent
            // setter returns early on an unchanged value.
            if (pathFinder is null) return;
            var cell = PathUtil.Real2Logic(new Vector2(at.X, at.Y));
            semiTransparent = pathFinder.isTransparent(cell.x, cell.y);
        }

        private void DropMove()
        {
            _curMove = null;
            isMoving = false;
        }

        /// <summary>Where the server has the node now: along its move at the current time, or where it stands.</summary>
        public Vector2 ServerPos
        {
            get
            {
                // A frozen node stands still, so its own place counts even while a move is still
                // stored.
                if (_curMove is not { } m || _frozen) return _serverPos = new Vector2(x, z);
                // Vector3.Lerp extrapolates outside 0 to 1, so the clamp keeps the result between
                // both ends: 1000 ms into an 800 ms move gives 1.25, cut to 1, which is the end
                // point.
                var t = Math.Clamp((TimerManager.getCurrentTime() - m.startTm) / m.tm, 0, 1);
                var p = Vector3.Lerp(m.startPt, m.endPt, (float)t);
                return _serverPos = new Vector2(p.X, p.Y);
            }
        }

        public void changePos(float px, float py)
        {
            // py goes to scene z; the node's height, scene y, is kept.
            SetPos(px, py);
            _onPosChange?.Invoke(this);
        }

        public void resetPos(float px, float py) => changePos(px, py);

        // ---- parts and markers ----

        public void addPart(int index, display.GameSprite? node, bool dispose) => _partCont.addChild(node);

        public void removePart(display.GameSprite? node, bool dispose)
        {
            // Removal has to come before disposal: removeChild returns early once the node's
            // object is destroyed, and the part would stay listed.
            _partCont.removeChild(node);
            if (dispose) node?.Dispose();
        }

        public display.GameSprite? getPart(int index) => null;

        public void showSelfSkill(display.GameSprite node)
        {
            _skillLayer.addChild(node);
            // Placed after addChild, which zeroes the position of a node that was switched off.
            // This overload sets x and z and leaves y alone.
            node.SetPos(0, 0);
        }

        public virtual void addSelect(Transform? marker, float scale)
        {
            if (marker is null || gameObject is not { IsDestroyed: false } o) return;
            _select = marker;
            marker.SceneObject.SetActive(true);
            marker.SetParent(o.Transform, false);
            marker.LocalPosition = _selectPos;
            marker.LocalScale = new Vector3(scale, scale, scale);
        }

        public override void Dispose()
        {
            if (disposed) return;
            lastSelTm = 0;
            // The marker is switched off just when it still hangs under this node, so one that
            // addSelect has since moved to another node stays lit. This must precede base.Dispose,
            // which parks or destroys the object.
            if (_select is { } s && !s.SceneObject.IsDestroyed && s.Parent == gameObject?.Transform) s.SceneObject.SetActive(false);
            DropMove();
            _dir = -1;
            base.Dispose();
            GC.SuppressFinalize(this);
        }

        public override void SetupObject(object?[]? parameters)
        {
            base.SetupObject(parameters);
            // Written as fields, so no refresh is queued. The base call has already switched a
            // reused object on, which is why _hide can be cleared below without SetActive.
            _walking = _death = _frozen = _hurt = false;
            _dir = -1;
            _hide = false;
        }

        /// <summary>Makes the node a pick target on <paramref name="layer"/> and gives it a shadow from <paramref name="shadowBundle"/>.</summary>
        protected void PickTarget(int layer, string? shadowBundle)
        {
            if (gameObject is not { IsDestroyed: false } o) return;
            // Needed at each setup, since GameSprite.SetupObject puts the layer back to 0.
            o.Layer = layer;
            // A pooled object keeps its collider from an earlier use, so it is added once. The box
            // reaches from 0 to 0.5 in y and from -0.1 to 0.1 in x, so it stands on the node's
            // origin.
            if (o.GetComponent<Realm.Engine.Physics.BoxCollider>() is null)
            {
                var box = o.AddComponent<Realm.Engine.Physics.BoxCollider>();
                box.IsTrigger = true;
                box.Center = new Vector3(0, 0.25f, 0);
                box.Size = new Vector3(0.2f, 0.5f, 0);
            }
            // A reused object may still carry its shadow under either name, and loading again
            // would stack a second one on it. A null bundle means no shadow is wanted.
            if (shadowBundle is null || o.Transform.Find("Shadow(Clone)") is not null || o.Transform.Find("Shadow") is not null) return;
            if (tq.res.AssetLoader2.Instance.LoadUI(shadowBundle, "Shadow", tq.res.AssetTypes.Template, o.Transform) is not { } shadow) return;
            shadow.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
            shadow.Transform.LocalScale = new Vector3(0.3f, 0.15f, 1);
        }
    }

    /// <summary>A monster drawn by a facing body clip: its status follows its flags, hits tint it for 200 ms.</summary>
    public class MonsterNode : GameNode
    {
        /// <summary>
        /// BODY_LAYER, HIT_LAYER and ANIM_STATUS_LAYER are passed to addPart as its index, which it
        /// does not read: parts are listed in the order they are added, so these values set no draw
        /// order.
        /// </summary>
        public const int AUX_LAYER = 0, BODY_LAYER = 1, NAME_LAYER = 2, HPBAR_LAYER = 3, TALK_LAYER = 4, HIT_LAYER = 5, TEXTTWEEN_LAYER = 6, ANIM_STATUS_LAYER = 10;
        public const int StatusIdle = 1, StatusAttack = 2, StatusWalk = 3, StatusHurt = 4, StatusDead = 5;

        protected DirAnimNode? _body;
        public int kind;
        protected display.GameSprite? _statusLayer;
        public string typeimgurl = "";
        public int MonsterType;
        public readonly Dictionary<int, AnimNode> statusNodes = new();
        protected float _bodyHeight = -0.2f;
        protected string _name = "";
        protected uint _maxHp, _hp;
        public bool isUpDataName;
        protected string _targetUserIcon = "", _targetUserName = "";
        /// <summary>
        /// The last status handed to the body clip, -1 before the first. onAnimEnd goes by it and
        /// not by the flags, which may have changed since the clip began.
        /// </summary>
        private int _playing = -1;

        public MonsterNode() : this(null) { }

        public MonsterNode(string? name) : base(name) { }

        public override void SetupObject(object?[]? parameters)
        {
            base.SetupObject(parameters);
            _playing = -1;
            PickTarget(LayerUtil.LayerMonster, "prefab/shadow" + "shadow" + tq.res.BundleNames.Suffix);
        }

        /// <summary>
        /// The node owns its body: assigning another one, or null, disposes the old. The old body's
        /// ready callback is cleared first so that it cannot call back into this node. Null leaves
        /// _bodyHeight at its last value.
        /// </summary>
        public DirAnimNode? body
        {
            get => _body;
            set
            {
                if (value == _body) return;
                if (_body is { } old)
                {
                    old.ClipDataReady = null;
                    old.Dispose();
                }
                _body = value;
                if (value is null) return;
                addPart(BODY_LAYER, value, false);
                value.ClipDataReady = OnBodyClipReady;
            }
        }

        protected virtual int BodyFrameType => 1;

        protected void OnBodyClipReady()
        {
            if (_body is null) return;
            var r = _body.GetRect(BodyFrameType);
            // The top edge of the clip: y -0.1 with height 0.9 gives 0.8. It is stored before the
            // callback runs, so a listener that asks getBodyHeight gets the new value.
            _bodyHeight = r.y + r.h;
            _onBodyHeightChange?.Invoke();
        }

        public override float getBodyHeight() => _bodyHeight;

        public override int dir
        {
            get => _dir;
            set
            {
                if (value == _dir) return;
                _dir = value;
                Refresh();
            }
        }

        /// <summary>The status the flags ask for: dead, frozen (none: the frame stays), attacking, walking, hurt, idle.</summary>
        public int? WantedStatus => _death ? StatusDead : _frozen ? null : _attacking ? StatusAttack : _walking ? StatusWalk : _hurt ? StatusHurt : StatusIdle;

        public override void updateStatus()
        {
            // A refresh queued before Dispose can still run after it, when the body is already
            // null.
            if (_body is null) return;
            // A refresh therefore ends a hit tint even before showHit's 200 ms are over.
            if (_body.clip is { } c) c.addColor = Constants.NormalColor;
            // The order of the flags decides. Hurt followed by attacking gives 2; when the attack
            // clip ends, its flag falls and the next refresh gives 4, as hurt is still set. Null,
            // for a frozen living node, leaves both the clip and _playing alone.
            if (WantedStatus is { } s)
            {
                _playing = s;
                _body.ChangeDirFrame(s, _dir, onAnimEnd);
            }
            // Thawing takes effect here: the frozen setter queues a refresh, and the clip runs on
            // unless paused is set.
            _body.pause = _frozen || paused;
        }

        private void onAnimEnd()
        {
            // Attack and hurt are one-shot: the end of their clip clears the flag and the refresh
            // picks what comes next. Idle, walk and dead change nothing here and last until a flag
            // changes.
            if (_playing == StatusAttack)
            {
                _attacking = false;
                Refresh();
            }
            else if (_playing == StatusHurt)
            {
                if (_body?.clip is { } c) c.addColor = Constants.NormalColor;
                _hurt = false;
                Refresh();
            }
        }

        public override void showHit(AnimNode node)
        {
            _hitNode = node;
            addPart(HIT_LAYER, node, false);
            // Set after addPart, which would zero the position of a node that was switched off.
            // Half the body height puts the hit at mid-body, 0.4 for a height of 0.8.
            node.SetPos(new Vector3(0, _bodyHeight / 2, -0.1f));
            node.removeOnStop = true;
            if (_body?.clip is { } c) c.addColor = Constants.HurtColor;
            TimerManager.AddTimer(200, 0, () =>
            {
                // The body is read again when the timer fires, since it may have been replaced, or
                // set to null by Dispose, in the meantime.
                if (_body?.clip is { } clip) clip.addColor = Constants.NormalColor;
            });
            node.ChangeFrame(0, null);
        }

        public override void showStatusAnim(int status, AnimNode node)
        {
            if (_statusLayer is null)
            {
                _statusLayer = new display.GameSprite("statusLayer");
                addPart(ANIM_STATUS_LAYER, _statusLayer, false);
                // Placed once, from the body height known when the first status is shown.
                _statusLayer.SetPos(new Vector3(0, _bodyHeight / 2, -0.1f));
            }
            // One node per status: a different node for the same status disposes the one before,
            // but showing the same node again must not dispose it.
            if (statusNodes.Remove(status, out var old) && old != node) old.Dispose();
            statusNodes[status] = node;
            _statusLayer.addChild(node);
        }

        public override void hideStatusAnim(int status)
        {
            if (!statusNodes.Remove(status, out var node)) return;
            _statusLayer?.removeChild(node);
            node.Dispose();
        }

        public void setName(string name) => _name = name;

        public void updateHPBar(uint max, uint current) => (_maxHp, _hp) = (max, current);

        public void showBossUser(string icon, string name) => (_targetUserIcon, _targetUserName) = (icon, name);

        public override void Dispose()
        {
            if (disposed) return;
            // Goes through the setter, which unhooks the callback and disposes the clip. The check
            // above just reads disposed: GameSprite.Dispose sets it, and setting it here would
            // make the base calls return early.
            body = null;
            foreach (var n in statusNodes.Values) n.Dispose();
            statusNodes.Clear();
            base.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    public class PetNode : MonsterNode
    {
        public uint masterId;
        public bool selfPet;
    }

    /// <summary>An NPC drawn by one body clip of frame type 0.</summary>
    public class NpcNode : GameNode
    {
        public const int AUX_LAYER = 0, BODY_LAYER = 1, NAME_LAYER = 2, HPBAR_LAYER = 3, TALK_LAYER = 4;
        protected int _curTaskStatus = -1;
        protected AnimNode? _body;
        protected float _bodyHeight = -0.2f;

        public override void Init() => PickTarget(LayerUtil.LayerNpc, "prefab/shadow" + tq.res.BundleNames.Suffix);

        public override void SetupObject(object?[]? parameters)
        {
            base.SetupObject(parameters);
            // Runs after the base call, which has set the layer to 0.
            Init();
        }

        public AnimNode? body
        {
            get => _body;
            set
            {
                if (value == _body) return;
                if (_body is { } old)
                {
                    old.ClipDataReady = null;
                    removePart(old, true);
                }
                _body = value;
                if (value is null) return;
                addPart(BODY_LAYER, value, false);
                // The lambda measures the clip it was attached to, not _body, so it has to be
                // cleared when that clip is replaced, as the setter does above.
                value.ClipDataReady = () =>
                {
                    var r = value.GetRect(0);
                    _bodyHeight = r.y + r.h;
                    _onBodyHeightChange?.Invoke();
                };
            }
        }

        public override float getBodyHeight() => _bodyHeight;
        public int getTaskStatus() => _curTaskStatus;

        public override void Dispose()
        {
            if (disposed) return;
            // The setter disposes the clip and takes it off partCont before the node's own object
            // is parked or destroyed.
            body = null;
            base.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>A gatherable resource: one body clip of frame type 0 on the NPC layer, without a shadow.</summary>
    public class ResourceNode : NpcNode
    {
        public int kink;
        /// <summary>The resource's name; nothing draws it.</summary>
        protected string _nameTxt = "";

        /// <summary>
        /// The null bundle ends PickTarget after the layer and the collider.
        /// </summary>
        public ResourceNode() => PickTarget(LayerUtil.LayerNpc, null);

        /// <summary>
        /// Empty so that the inherited SetupObject, which calls Init, does not load the NPC shadow.
        /// </summary>
        public override void Init() { }
    }

    /// <summary>The node a scene object shows; it does nothing each frame.</summary>
    public sealed class NodeCtrl : Behaviour
    {
        public GameNode? target;
    }
}
