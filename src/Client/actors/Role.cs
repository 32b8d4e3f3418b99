using System.Numerics;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Effects;
using Realm.Engine.Scene;
using tq.game.model;
using tq.res;
using tq.scene.ctrl;
using tq.scene.model;
using tq.util;
using tq.view;

namespace tq.scene.view
{
    /// <summary>
    /// The component every actor of the map carries: identity, root and "effectRoot", bind points, animators, the
    /// state flags its subclass turns into animator parameters, the server move it follows, its facing and its
    /// placement on the ground. Role draws nothing itself.
    /// </summary>
    public partial class Role : Behaviour
    {
        public const string EffectRootName = "effectRoot";
        private const int EffectRootRoom = 4;
        public const string StatusBindName = "statusBind";
        public const string ShowHideModelEvent = "res.show.hide.model";
        public const string FirstLoadCompleteEvent = "res.first.load.complete";
        public const string AddToFirstLoadEvent = "res.add.to.first.load";

        /// <summary>The ground that gives the actor its height when placed with y 0.</summary>
        public IRoleGround? terrainMan;
        /// <summary>The actor's id in the scene (its server id).</summary>
        public uint id;
        /// <summary>The model id of the actor's body.</summary>
        public string bodyid = "";
        /// <summary>The actor's root transform.</summary>
        public Transform trans = null!;
        /// <summary>The "effectRoot" child that effects bound to the body hang under.</summary>
        public Transform effectRoot = null!;
        /// <summary>Whether the actor has been destroyed.</summary>
        public bool disposed;
        /// <summary>The combat display's view of this actor, made with it and kept through its lives (see <see cref="tq.game.play.RoleSkillScene"/>).</summary>
        internal tq.game.play.RoleSkillView skillView = null!;
        /// <summary>The id of the actor's table row.</summary>
        public int dataId;
        /// <summary>The body's height above the root; getBodyHeight adds it to the root's height.</summary>
        public float bodyHight;
        protected Vector3 _bodyBoundsExtents;
        /// <summary>Whether the actor is the main player's pet (then it always shows).</summary>
        public bool myPet;
        /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
        public TargetSelection? curTarget;
        /// <summary>The actor's career number.</summary>
        public int occupy;
        /// <summary>Where hits show on the body.</summary>
        public Transform? hitBind;
        /// <summary>Where flying effects aim at the body.</summary>
        public Transform? flyingBind;
        protected Transform? _shadowTf;
        public Quaternion transQua;
        public Vector3 transPos;
        /// <summary>The actor's scale as setScale last set it.</summary>
        public float _scaleValue = 1;
        /// <summary>A value kept for the scripts; the client itself does not read it.</summary>
        public float _flyScale;
        /// <summary>The actor's kind number as the scene made it (a monster of kind 2 runs with its run flag).</summary>
        public int roleKind;
        /// <summary>The AI's active mode of a monster ("1": it runs with its run flag).</summary>
        public string StrategyID = "";
        protected bool _isPet;
        public Animator? bodyAnim, horseAnim, windAnim, dragonAnim;
        protected uint _masterID;
        public Vector3 atkPos;
        public double modelChangeEventId = -1;
        public Realm.Engine.Audio.AudioSource? Skill3dSound;
        protected RoleCtrl? _roleCtrl;
        protected MonsterCtrl? _monsterCtrl;
        protected NpcCtrl? _npcCtrl;
        /// <summary>The particle effects the actor keeps; emptied when it goes.</summary>
        public List<ParticleSystem>? effect;
        protected bool _show = true;
        protected Transform? mStatusBind;
        protected int _layer;
        protected float _dir;

        // local step walk and server-move interpolation
        public List<IntPoint>? curSteps;
        public IntPoint curStep;
        public Vector3 startPos, destPos;
        public float startTm, stepTm, moveSpeed;

        // the tables most actors never fill (its status effects seldom) are made on first use; the skill slots come
        // with the actor's making (see Spare)
        private Dictionary<int, int>? _skillIdBySkillPos = Spare.Take(ref Spare.SkillIds);
        private Dictionary<int, bool>? _onlyAnimBySkillPos = Spare.Take(ref Spare.OnlyAnims);
        private Dictionary<uint, SceneObject>? _statusNodes;
        private List<Action?>? mDelayCallbacks;
        private Dictionary<int, List<SceneObject>>? _skillEffects;

        public Dictionary<int, int> mSkillIdBySkillPos => _skillIdBySkillPos ??= Spare.Take(ref Spare.SkillIds);
        public Dictionary<int, bool> mOnlyAnimBySkillPos => _onlyAnimBySkillPos ??= Spare.Take(ref Spare.OnlyAnims);
        protected MoveData? _moveData;
        /// <summary>Whether the move being followed is a flash (blink) move: it never touches the run flag.</summary>
        internal bool moveIsFlash;

        protected bool _death;
        protected int _deathType;
        protected bool _attacking;
        protected int _attackType;
        protected bool _run, _walk, _hide, _hurt, _fukong, _grip, _frozen, _waiting, _backoff, _jumping, _ready = true,
            _moveAttacking, _topDamageInBossHouse, _sleep, _dizzy, _tied;
        protected Transform? _select;
        protected Vector3 _selectPos;
        /// <summary>The actor's type number.</summary>
        public int type;
        /// <summary>Whether the actor is the selected target.</summary>
        public bool selected;
        /// <summary>When the actor was last selected; target choice picks the one selected longest ago.</summary>
        public int lastSelTm;
        /// <summary>The holders of the status effects shown, by status.</summary>
        public Dictionary<uint, SceneObject> statusNodes => _statusNodes ??= new();
        protected Vector3 _epos;
        public Dictionary<int, List<SceneObject>> mSkillEffects => _skillEffects ??= new();
        public double bodyLoadListenerId = -1;
        public AssetBundleModelData? realBodyData;

        // the fields of this file, as a new actor has them (trans, effectRoot, the kept moves, the effect list and
        // the model-show listener are the actor's own for all its lives)
        private void ResetCoreFields()
        {
            RemoveRoleTypeCtrl();
            RemoveModelLoadListener();
            realBodyData = null;
            terrainMan = null;
            id = 0;
            bodyid = "";
            dataId = 0;
            bodyHight = 0;
            _bodyBoundsExtents = default;
            myPet = false;
            curTarget = null;
            occupy = 0;
            hitBind = flyingBind = _shadowTf = null;
            transQua = default;
            transPos = default;
            _scaleValue = 1;
            _flyScale = 0;
            roleKind = 0;
            StrategyID = "";
            _isPet = false;
            bodyAnim = horseAnim = windAnim = dragonAnim = null;
            _masterID = 0;
            atkPos = default;
            Skill3dSound = null;
            effect?.Clear();
            _show = true;
            _layer = 0;
            _dir = 0;
            curSteps = null;
            curStep = default;
            startPos = destPos = default;
            startTm = stepTm = moveSpeed = 0;
            mDelayCallbacks?.Clear();
            _skillEffects?.Clear();
            _moveData = null;
            moveIsFlash = false;
            _death = false;
            _deathType = 0;
            _attacking = false;
            _attackType = 0;
            _run = _walk = _hide = _hurt = _fukong = _grip = _frozen = _waiting = _backoff = _jumping = _moveAttacking
                = _topDamageInBossHouse = _sleep = _dizzy = _tied = false;
            _ready = true;
            _select = null;
            _selectPos = new Vector3(0, 0.1f, 0);
            type = 0;
            selected = false;
            lastSelTm = 0;
            _epos = default;
        }

        // ---- creation and destruction ----

        protected override void Awake() => OnCreate();

        /// <summary>The creation hook; subclasses run this first.</summary>
        protected virtual void OnCreate()
        {
            ActorComponents.Register(Engine.Components);
            ActorStateBehaviours.Register(Engine);
            trans = Transform;
            var er = new SceneObject(Engine, EffectRootName);
            er.Transform.SetParent(trans, false);
            effectRoot = er.Transform;
            // room for the effects a cast hangs on the body at once, made with the actor, not at its first cast
            effectRoot.ReserveChildren(EffectRootRoom);
            _selectPos = new Vector3(0, 0.1f, 0);
            AddModelShowChangeListener();
            atkPos = Vector3.Zero;
            // made with the actor, whose making allocates anyway, rather than at its first attack report or hit
            skillView = new tq.game.play.RoleSkillView(this);
        }

        protected override void OnDestroy()
        {
            RemoveModelLoadListener();
            RemoveModelShowChangeListener();
            GiveBackSkillSlots();
            disposed = true;
        }

        /// <summary>Teardown before the registry destroys the object: subclasses return body, shadow and effects first.</summary>
        public virtual void toDestroy()
        {
            _skillEffects?.Clear();
            effect?.Clear();
        }

        // ---- properties ----

        /// <summary>Whether the actor is a pet.</summary>
        public virtual bool pet { get => _isPet; set => _isPet = value; }

        /// <summary>The id of the actor's owner (for a pet or summon).</summary>
        public uint masterID { get => _masterID; set => _masterID = value; }

        /// <summary>Whether the actor is shown; the selection ring follows it.</summary>
        public virtual bool show
        {
            get => _show;
            set
            {
                _show = value;
                if (_select.IsAlive()) _select!.SceneObject.SetActive(value);
            }
        }

        /// <summary>Runs the visibility setter again for the current value: a new body, layer or corpse follows it.</summary>
        protected void ReapplyShow()
        {
            var shown = show;
            show = shown;
        }

        /// <summary>The half size of the body's bounds.</summary>
        public Vector3 bodyBoundsExtents { get => _bodyBoundsExtents; set => _bodyBoundsExtents = value; }

        /// <summary>The half size of the body's bounds.</summary>
        public Vector3 GetBodyBounds() => _bodyBoundsExtents;

        /// <summary>The height of the top of the body in the world.</summary>
        public float getBodyHeight() => trans.Position.Y + bodyHight;

        /// <summary>The actor's layer; setting it moves the actor's tree there (model node effects keep theirs).</summary>
        public int layer
        {
            get => _layer;
            set
            {
                _layer = value;
                setLayer(value);
            }
        }

        /// <summary>Moves the actor's tree to the layer; model node effects keep theirs.</summary>
        public void setLayer(int value)
        {
            if (!SceneObject.IsAlive()) return;
            GameObjectUtil.ChangeLayersExcept(SceneObject, value, scene.util.LayerConst.LAYER_NODE_EFFECT);
        }

        public void updateAllLayer() => SceneObject.Layer = _layer;

        /// <summary>The actor's facing in degrees about the up axis.</summary>
        public float dir
        {
            get => _dir;
            set
            {
                _dir = value;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * MathF.PI / 180f);
                trans.Rotation = q;
                transQua = q;
            }
        }

        // made with the actor, so that its moves allocate nothing
        private readonly MoveData _keptA = new(), _keptB = new();

        /// <summary>
        /// The move as the actor keeps it: copied into one of its own two records (the one its running move is not
        /// in), so whoever sent it may reuse the one it passed for the next move.
        /// </summary>
        internal MoveData KeepMove(MoveData m)
        {
            var into = ReferenceEquals(_keptA, _moveData) ? _keptB : _keptA;
            if (!ReferenceEquals(into, m)) into.CopyFrom(m);
            return into;
        }

        /// <summary>The server move the actor follows, or nil.</summary>
        public MoveData? moveData
        {
            get => _moveData;
            set
            {
                _moveData = value;
                onSetMoveData(value);
            }
        }

        /// <summary>The "statusBind" child that status effects hang under, made on first need.</summary>
        public Transform statusBind
        {
            get
            {
                if (mStatusBind is null || !mStatusBind.IsAlive())
                {
                    var o = new SceneObject(Engine, StatusBindName);
                    o.Transform.SetParent(trans, false);
                    o.Transform.LocalPosition = Vector3.Zero;
                    o.Transform.LocalRotation = Quaternion.Identity;
                    o.Transform.LocalScale = Vector3.One;
                    mStatusBind = o.Transform;
                }
                return mStatusBind;
            }
        }

        /// <summary>The actor's bind points and skills, or nil for kinds without them.</summary>
        public virtual RoleData? getRoleData() => null;

        public virtual void onSetMoveData(MoveData? data) { }

        /// <summary>Takes new data for the actor: a monster keeps its status; other kinds ignore it.</summary>
        public virtual void onDataChange(object? data) { }

        /// <summary>Shows or hides the actor's model (players and monsters; nothing for other kinds).</summary>
        public virtual void ShowModel(bool value) { }

        /// <summary>Puts on the body model of that id.</summary>
        public virtual void updateBody(string modelId, Dictionary<string, string>? modeleffectidArray) { }

        public virtual void OnModelShowChange(object?[]? arg) { }

        public virtual void DelayCallback(Action? cb) { }

        public virtual bool EffectCanPlay(object? data) => true;

        /// <summary>Does nothing; kept for the scripts.</summary>
        public virtual void showHit(SceneObject? node) { }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public virtual void showSelfSkill() { }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void addEffect(SceneObject? go) { }

        /// <summary>Plays the skill of that animator slot (players and monsters; nothing for NPCs).</summary>
        public virtual void PlaySkill(int idx, SceneObject? fx) { }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public virtual void onShowHitSkill(int idx) { }

        /// <summary>Places a hit effect on the actor (players and monsters; nothing for NPCs).</summary>
        public virtual void BindHitSkillFx(SceneObject? fx) { }

        /// <summary>Moves a skill effect to the actor's xp point (players; nothing for other kinds).</summary>
        public virtual void BindSkillOnXpBind(SceneObject? fx) { }

        /// <summary>Puts the actor in its dead pose without the dying animation (players and monsters; nothing for NPCs).</summary>
        public virtual void toDeathWithoutAnim() { }

        /// <summary>Puts a dead actor in its dead pose at once.</summary>
        public void initStatus()
        {
            if (_death) toDeathWithoutAnim();
        }

        /// <summary>Plays the body animator's state of that name.</summary>
        public void PlayState(string stateName)
        {
            if (bodyAnim.IsAlive()) bodyAnim!.Play(stateName);
        }

        /// <summary>Whether the two are the same actor.</summary>
        public bool Equals(Role? other) => ReferenceEquals(this, other);

        // ---- placement ----

        /// <summary>Places the root in its parent's space; y 0 means "on the ground".</summary>
        public virtual void SetPos(Vector3 pos, int Yoffset)
        {
            if (pos.Y == 0 && terrainMan is not null) pos.Y = terrainMan.GetHeight(pos.X, pos.Z);
            if (Yoffset != 0) pos.Y += Yoffset;
            if (pos.Y == 0) pos.Y = trans.LocalPosition.Y;
            trans.LocalPosition = pos;
            transPos = pos;
        }

        /// <summary>The turn that faces from the second point to the first, on the ground plane.</summary>
        public static Quaternion getRotation(Vector3 destPos, Vector3 curPos)
        {
            var d = destPos - curPos;
            d.Y = 0;
            if (d.LengthSquared() < 1e-12f) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, EngineMath.YawOf(d) * MathF.PI / 180f);
        }

        /// <summary>Faces the actor from the second point to the first (no turn when they meet).</summary>
        public void setRotation(Vector3 destPos, Vector3 curPos)
        {
            var d = destPos - curPos;
            d.Y = 0;
            if (d.LengthSquared() < 1e-12f) return; // no direction: keep the facing
            dir = EngineMath.YawOf(d);
        }

        /// <summary>Scales the actor evenly.</summary>
        public void setScale(float scaleValue)
        {
            _scaleValue = scaleValue;
            trans.LocalScale = new Vector3(scaleValue);
        }

        // ---- attachments ----

        /// <summary>Imported body models face -z; the actor's own facing is +z, so bodies sit half a turn round.</summary>
        public static readonly Quaternion BodyTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        /// <summary>Attaches a body model so that it faces the actor's way.</summary>
        public void addBody(SceneObject go)
        {
            addPart(go);
            go.Transform.LocalRotation = BodyTurn;
            // off screen an actor's states and events go on every few frames; its bones wait until it is seen
            var animators = t_animators ??= new List<Animator>();
            animators.Clear();
            go.GetComponentsInChildren(true, animators);
            foreach (var a in animators) (a.CullingMode, a.CulledUpdateInterval) = (AnimatorCullingMode.CullUpdateTransforms, 4);
            animators.Clear();
        }

        [ThreadStatic, ProcessWide("a thread's scratch list, empty between bodies")]
        private static List<Animator>? t_animators;

        public void addPart(SceneObject? go) => addPart(go, null, keepScale: true);

        public void addPart(SceneObject? go, Transform? parent) => addPart(go, parent, keepScale: false);

        private void addPart(SceneObject? go, Transform? parent, bool keepScale)
        {
            if (go is null)
            {
                LoggerHelper.Error("addPart go null");
                return;
            }
            go.Transform.SetParent(parent ?? trans, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            if (!keepScale) go.Transform.LocalScale = Vector3.One;
            GameObjectUtil.ChangeLayersExcept(go, _layer, scene.util.LayerConst.LAYER_NODE_EFFECT);
        }

        public void removePart(SceneObject? go, bool removeGb)
        {
            if (go is null) return;
            go.Transform.SetParent(null, true);
            if (removeGb)
            {
                if (go.GetComponent<PoolGameObject>() is { } p) p.Dispose();
                else Engine.Destroy(go);
                return;
            }
            go.SetActive(false);
            go.Transform.LocalPosition = new Vector3(999999);
        }

        public void addBodyBind(Transform go, Transform p, Vector3 offset)
        {
            GameObjectUtil.ChangeLayersExcept(p.SceneObject, _layer, scene.util.LayerConst.LAYER_NODE_EFFECT);
            p.SetParent(go, false);
            p.LocalPosition = offset;
            p.LocalRotation = Quaternion.Identity;
        }

        public void addBodyBind(Transform go, Transform p) => addBodyBind(go, p, Vector3.Zero);

        /// <summary>
        /// Seats a part on a bind point at its origin; a mirrored one (the second hand's weapon) is turned half round
        /// about the vertical. The fairy-king sword's skin is modelled lying down and stands up in the hand of
        /// occupation 2.
        /// </summary>
        public void addBodyBind(Transform go, Transform p, bool mirror)
        {
            p.SetParent(go, false);
            p.LocalPosition = Vector3.Zero;
            p.LocalRotation = mirror ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            if (p.SceneObject.Name.Contains(UprightSwordSkin, StringComparison.Ordinal) && occupy == 2)
                p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            p.LocalScale = Vector3.One;
            GameObjectUtil.ChangeLayersExcept(p.SceneObject, _layer, scene.util.LayerConst.LAYER_NODE_EFFECT);
        }

        /// <summary>The weapon skin that <see cref="addBodyBind(Transform, Transform, bool)"/> stands upright for occupation 2.</summary>
        public const string UprightSwordSkin = "wuqi_xianwangjian_skin";

        public void addShadowBind(Transform shadow, int shadowLayer)
        {
            LayerUtil.SetLayer(shadow.SceneObject, shadowLayer);
            shadow.SetParent(trans, false);
            shadow.LocalPosition = new Vector3(0, 0.05f, 0);
            shadow.LocalEulerAngles = new Vector3(90, 0, 0);
            shadow.LocalScale = new Vector3(3);
            _shadowTf = shadow;
        }

        /// <summary>Puts the selection ring under the actor at a scale.</summary>
        public virtual void addSelect(Transform? select, float scale)
        {
            if (select is null || SceneObject.Name.Contains("qinglong", StringComparison.Ordinal)) return;
            _select = select;
            select.SceneObject.SetActive(true);
            select.SetParent(trans, false);
            select.LocalPosition = _selectPos;
            select.LocalScale = new Vector3(scale);
            select.LocalRotation = Quaternion.Identity;
        }

        /// <summary>Hides the selection ring.</summary>
        public void ClearSelectEffect()
        {
            if (_select.IsAlive()) _select!.SceneObject.SetActive(false);
        }

        /// <summary>Hides the shadow.</summary>
        public void ClearShadow()
        {
            if (_shadowTf.IsAlive()) _shadowTf!.SceneObject.SetActive(false);
        }

        // ---- relays ----

        /// <summary>Puts the player relay on the object (dropping a monster or NPC relay) and gives it.</summary>
        public RoleCtrl CreateRoleCtrl(SceneObject go)
        {
            DestroyRelay(ref _monsterCtrl);
            DestroyRelay(ref _npcCtrl);
            DropSpareRelay(go);
            if (_roleCtrl.IsAlive() && _roleCtrl!.SceneObject == go) return _roleCtrl;
            DestroyRelay(ref _roleCtrl);
            return _roleCtrl = go.GetComponent<RoleCtrl>() ?? go.AddComponent<RoleCtrl>();
        }

        /// <summary>Puts the monster relay on the object (dropping a player or NPC relay) and gives it.</summary>
        public MonsterCtrl CreateMonsterCtrl(SceneObject go)
        {
            DestroyRelay(ref _roleCtrl);
            DestroyRelay(ref _npcCtrl);
            if (_monsterCtrl.IsAlive() && _monsterCtrl!.SceneObject == go) return _monsterCtrl;
            DestroyRelay(ref _monsterCtrl);
            // the relay a monster left on the body it gave back serves the next one that wears it
            return _monsterCtrl = go.GetComponent<MonsterCtrl>() is { Spare: true } spare ? spare : go.AddComponent<MonsterCtrl>();
        }

        /// <summary>Puts the NPC relay on the object (dropping a player or monster relay) and gives it.</summary>
        public NpcCtrl CreateNpcCtrl(SceneObject go)
        {
            DestroyRelay(ref _roleCtrl);
            DestroyRelay(ref _monsterCtrl);
            DropSpareRelay(go);
            if (_npcCtrl.IsAlive() && _npcCtrl!.SceneObject == go) return _npcCtrl;
            DestroyRelay(ref _npcCtrl);
            return _npcCtrl = go.AddComponent<NpcCtrl>();
        }

        /// <summary>The player relay, or nil.</summary>
        public RoleCtrl? GetRoleCtrl() => _roleCtrl;
        /// <summary>The monster relay, or nil.</summary>
        public MonsterCtrl? GetMonsterCtrl() => _monsterCtrl;
        /// <summary>The NPC relay, or nil.</summary>
        public NpcCtrl? GetNpcCtrl() => _npcCtrl;

        public void RemoveRoleTypeCtrl(SceneObject? go = null)
        {
            DestroyRelay(ref _roleCtrl);
            DestroyRelay(ref _monsterCtrl);
            DestroyRelay(ref _npcCtrl);
        }

        /// <summary>
        /// A monster gives back its body: the player and NPC relays go, its own relay stays on the body, bound to no
        /// monster, for the next monster that wears it (a relay put on again made a component and its place each time).
        /// </summary>
        protected void LetGoRelays()
        {
            DestroyRelay(ref _roleCtrl);
            DestroyRelay(ref _npcCtrl);
            if (_monsterCtrl.IsAlive()) _monsterCtrl!.LetGo();
            _monsterCtrl = null;
        }

        // a body a monster wore, taken by another kind: the monster relay left on it would still answer its taps
        private void DropSpareRelay(SceneObject go)
        {
            if (go.GetComponent<MonsterCtrl>() is { Spare: true } spare) Engine.DestroyImmediate(spare);
        }

        private void DestroyRelay<T>(ref T? relay) where T : Component
        {
            // immediately: a relay left until the frame's end would still receive this frame's events
            if (relay.IsAlive()) Engine.DestroyImmediate(relay!);
            relay = null;
        }

        // ---- model listeners ----

        public void AddModelShowChangeListener()
        {
            RemoveModelShowChangeListener();
            modelChangeEventId = EventDispatcher.AddEventListener(ShowHideModelEvent, OnModelShowChange);
        }

        public void RemoveModelShowChangeListener()
        {
            if (modelChangeEventId >= 0) EventDispatcher.RemoveEventListener(ShowHideModelEvent, modelChangeEventId);
        }

        public void AddModelLoadListener(string modelId)
        {
            realBodyData ??= new AssetBundleModelData();
            realBodyData.assetName = modelId;
            realBodyData.assetBundleName = tq.res.DefaultModelMgr.LowerBundleName(modelId, 1);
            RemoveModelLoadListener();
            bodyLoadListenerId = EventDispatcher.AddEventListener(FirstLoadCompleteEvent, OnFirstLoaded);
            EventDispatcher.DispatchEvent(AddToFirstLoadEvent, [realBodyData.assetBundleName]);
        }

        public virtual void RemoveModelLoadListener()
        {
            if (bodyLoadListenerId < 0) return;
            EventDispatcher.RemoveEventListener(FirstLoadCompleteEvent, bodyLoadListenerId);
            bodyLoadListenerId = -1;
        }

        public void OnFirstLoaded(object?[]? param)
        {
            if (realBodyData is null)
            {
                RemoveModelLoadListener();
                return;
            }
            if (param is [string bundle, ..] && string.Equals(bundle, realBodyData.assetBundleName, StringComparison.Ordinal))
            {
                RemoveModelLoadListener();
                updateBody(realBodyData.assetName, null);
            }
        }

        // ---- delayed callbacks ----

        public void ConditionDelayCallback(bool condition, Action? cb)
        {
            if (condition) cb?.Invoke();
            else (mDelayCallbacks ??= new()).Add(cb);
        }

        public void onDelayAddObj()
        {
            if (mDelayCallbacks is not { Count: > 0 } waiting) return;
            var queued = waiting.ToArray();
            waiting.Clear();
            foreach (var cb in queued) cb?.Invoke();
        }

        // ---- status effects ----

        /// <summary>Shows the effect of that name for a status on the status point, at an effect layer (once per status).</summary>
        public void showStatusAnim(uint status, string effectName, int effectLayer)
        {
            if (statusNodes.ContainsKey(status)) return;
            var holder = new SceneObject(Engine, "status_" + status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            holder.Transform.SetParent(statusBind, false);
            holder.Layer = effectLayer;
            statusNodes[status] = holder;
            var bundle = tq.res.DefaultModelMgr.LowerBundleName(effectName, 2);
            AssetLoader2.Instance.LoadAsset(bundle, effectName, AssetTypes.Template, (asset, _) =>
            {
                if (asset is not Realm.Engine.Templates.Template t || !holder.IsAlive() || disposed) return;
                var fx = Engine.Instantiate(t);
                fx.Transform.SetParent(holder.Transform, false);
                LayerUtil.SetLayer(holder, effectLayer);
            }, null);
        }

        /// <summary>Removes the status's effect.</summary>
        public virtual void hideStatusAnim(uint status)
        {
            if (_statusNodes is null || !_statusNodes.Remove(status, out var holder)) return;
            if (holder.IsAlive())
            {
                holder.Transform.SetParent(null, true);
                Engine.Destroy(holder);
            }
        }

        // ---- effects bound to the body ----

        /// <summary>Returns every pooled effect under "effectRoot" to its pool.</summary>
        public void ClearBindBodyEffect()
        {
            if (!effectRoot.IsAlive()) return;
            // from the last: an effect given back leaves the root, the ones before it keep their places
            for (var i = effectRoot.ChildCount - 1; i >= 0; i--)
            {
                if (i >= effectRoot.ChildCount) continue;
                var child = effectRoot.GetChild(i);
                if (child.SceneObject.GetComponent<ScenePoolObject>() is { } p) p.Dispose();
                else if (child.SceneObject.GetComponent<PoolGameObject>() is { } g) g.Dispose();
            }
        }

        /// <summary>Hangs the node effects of model <paramref name="assetName"/> on <paramref name="go"/>'s effect nodes.</summary>
        public void LoadModelNodeEffect(SceneObject? go, string assetName)
        {
            if (!go.IsAlive()) return;
            (go!.GetComponent<scene.ctrl.ModelNodeCtrl>() ?? go.AddComponent<scene.ctrl.ModelNodeCtrl>()).LoadNodeEffect(assetName);
        }

        public void RemoveModelNodeEffect(SceneObject? go) => go?.GetComponent<scene.ctrl.ModelNodeCtrl>()?.Dispose();

        public void DelAllNodeEffect(SceneObject? go) => go?.GetComponent<scene.ctrl.ModelNodeCtrl>()?.DelAllNodeEffect();

        /// <summary>Keeps the place of a boss's opening effect.</summary>
        public void PlayKaiChangBossEffect(Vector3 pos) => _epos = pos;

        /// <summary>The shaker on the main camera, when there is a main camera.</summary>
        protected CamShake? MainCamShake() => Engine.MainCamera is { } cam ? cam.SceneObject.GetComponent<CamShake>() : null;
    }
}
