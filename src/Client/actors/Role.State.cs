using System.Numerics;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;
using tq.util;

namespace tq.scene.view
{
    public partial class Role
    {
        /// <summary>Turns the state flags into animator parameters; each actor kind does its own.</summary>
        public virtual void updateStatus() { }

        /// <summary>Whether the actor is dead; dying stops its other actions, its body effects and its shadow.</summary>
        public bool death
        {
            get => _death;
            set
            {
                _death = value;
                if (value)
                {
                    _hurt = _run = _attacking = _moveAttacking = _ready = false;
                    _moveData = null;
                    ClearBindBodyEffect();
                    ClearShadow();
                }
                updateStatus();
            }
        }

        /// <summary>How the actor dies (write only).</summary>
        public int deathType { set => _deathType = value; }

        /// <summary>Which attack the actor plays (write only).</summary>
        public int attackType { set => _attackType = value; }

        /// <summary>Whether the actor runs.</summary>
        public bool run
        {
            get => _run;
            set
            {
                if (_run == value) return;
                _run = value;
                updateStatus();
            }
        }

        /// <summary>Whether the actor attacks; attacking stops running, readiness and hurt.</summary>
        public bool attacking
        {
            get => _attacking;
            set
            {
                _attacking = value;
                if (value)
                {
                    _run = _ready = _hurt = false;
                    AttackAskedAt = ClientRuntime.Current.Core.RealtimeSinceStartup();
                }
                updateStatus();
            }
        }

        /// <summary>
        /// A new attack is asked of the body. It roots the actor until its own effect moment says it moves on (a
        /// basic attack does): the last attack's leave to move ends here. An attack cut off by the next one before
        /// its stand kept that leave, so a walk started in the middle of a skill that roots, and the skill's effect
        /// moment stopped it there for good (bitten while fighting, the player pressed a walk and stood).
        /// </summary>
        protected void BeginAttack()
        {
            _moveAttacking = false;
            _attacking = true;
        }

        /// <summary>When the actor last began an attack (seconds since start-up).</summary>
        public float AttackAskedAt { get; protected set; } = float.NegativeInfinity;

        /// <summary>Whether the actor stands ready; it stops attacking.</summary>
        public bool ready
        {
            get => _ready;
            set
            {
                _ready = value;
                if (value) _attacking = _moveAttacking = false;
                updateStatus();
            }
        }

        /// <summary>Whether the actor jumps (write only).</summary>
        public virtual bool jumping
        {
            set
            {
                _jumping = value;
                if (value)
                {
                    _ready = false;
                    updateStatus();
                }
                updateStatus();
            }
        }

        /// <summary>A hidden actor's object is switched off.</summary>
        public bool hide
        {
            set
            {
                if (_hide == value) return;
                _hide = value;
                SceneObject.SetActive(!value);
                updateStatus();
            }
        }

        /// <summary>Whether the actor shows its hurt action (write only).</summary>
        public bool hurt
        {
            set
            {
                _hurt = value;
                _walk = false;
                updateStatus();
            }
        }

        /// <summary>Whether the actor is knocked into the air (write only); it stops running and moving.</summary>
        public bool fukong
        {
            set
            {
                if (_fukong == value) return;
                _fukong = value;
                _run = false;
                _moveData = null;
                updateStatus();
            }
        }

        /// <summary>Whether the actor is gripped (write only); it stops running and moving.</summary>
        public bool grip
        {
            set
            {
                if (_grip == value) return;
                _grip = value;
                _run = false;
                _moveData = null;
                updateStatus();
            }
        }

        /// <summary>Whether the actor is frozen: it cannot move or be controlled.</summary>
        public bool frozen { get => _frozen; set => SetOnChange(ref _frozen, value); }
        /// <summary>Whether the actor waits: it cannot move or be controlled.</summary>
        public bool waiting { get => _waiting; set => SetOnChange(ref _waiting, value); }
        /// <summary>Whether the actor sleeps: it cannot be controlled.</summary>
        public bool sleep { get => _sleep; set => SetOnChange(ref _sleep, value); }
        /// <summary>Whether the actor is dizzy: it cannot be controlled.</summary>
        public bool dizzy { get => _dizzy; set => SetOnChange(ref _dizzy, value); }
        /// <summary>Whether the actor is tied.</summary>
        public bool Tied { get => _tied; set => SetOnChange(ref _tied, value); }
        /// <summary>Whether the actor dealt the most damage in the boss room (write only).</summary>
        public bool topDamageInBossHouse { set => SetOnChange(ref _topDamageInBossHouse, value); }

        /// <summary>Whether the actor is pushed back (write only); it stops running.</summary>
        public bool backoff
        {
            set
            {
                if (_backoff == value) return;
                _backoff = value;
                if (value) _run = false;
                updateStatus();
            }
        }

        private void SetOnChange(ref bool flag, bool value)
        {
            if (flag == value) return;
            flag = value;
            updateStatus();
        }

        /// <summary>Whether the actor attacks while moving.</summary>
        public bool moveAttacking => _attacking && _moveAttacking;

        /// <summary>Whether the actor can move: neither frozen nor waiting.</summary>
        public bool canMove => !_frozen && !_waiting;

        /// <summary>Whether the actor is free to act: not dead, frozen, waiting, asleep, dizzy or tied.</summary>
        public bool isStateReady() => !_death && !_frozen && !_waiting && !_sleep && !_dizzy && !_tied;

        /// <summary>Whether the actor can be controlled: not frozen, waiting, asleep or dizzy.</summary>
        public bool RoleCanControl() => !_frozen && !_waiting && !_sleep && !_dizzy;

        // ---- server-driven movement ----

        /// <summary>
        /// Advances the followed server move to <paramref name="tm"/> (registry clock, ms). True when there is no
        /// running move any more, so its registry entry may start to expire.
        /// </summary>
        public virtual bool UpdateMovePos(double tm)
        {
            var m = _moveData;
            if (m is null) return true;
            if (_frozen || _waiting)
            {
                moveData = null;
                return true;
            }
            startPos = m.startPt;
            destPos = new Vector3(m.endPt.X, m.startPt.Y, m.endPt.Z);
            // pushed or carried while showing a skill (not running), the actor keeps facing the one it aimed at
            if (!_run && curSkillShowData is SkillShowData show && ShowDefender(show) is { } defender)
                setRotation(defender.trans.Position, trans.Position);
            else FaceAlong(destPos, startPos);
            // a zero or broken duration is a move already done
            var f = m.tm > 0 ? (float)((tm - m.startTm) / m.tm) : 1f;
            if (f < 1 || float.IsNaN(f))
            {
                var p = Vector3.Lerp(startPos, destPos, Math.Clamp(float.IsNaN(f) ? 0 : f, 0, 1));
                p.Y = GroundAt(p);
                trans.Position = p;
                transPos = p;
                return false;
            }
            var end = destPos;
            end.Y = GroundAt(end);
            trans.Position = end;
            transPos = end;
            _moveData = null;
            return true;
        }

        // the heading the actor was last faced along by its move, and what that left: the turn, its parent's turn and
        // the transform's own. Every frame of a move faces the same way, so the facing is worked out again only when
        // the heading changed or something turned the actor or its parent since; otherwise writing it would leave
        // every bit as it is
        private Vector3 _facedAlong;
        private Quaternion _facedTurn, _facedAbove, _facedLocal;
        private float _facedDir;
        private bool _faced, _facedTop;

        // the fields of this file, as a new actor has them
        private void ResetStateFields()
        {
            AttackAskedAt = float.NegativeInfinity;
            _facedAlong = default;
            _facedTurn = _facedAbove = _facedLocal = default;
            _facedDir = 0;
            _faced = _facedTop = false;
            walking = false;
        }

        /// <summary>As <see cref="setRotation"/>, for a move's heading.</summary>
        private void FaceAlong(Vector3 destPos, Vector3 curPos)
        {
            var d = destPos - curPos;
            d.Y = 0;
            if (d.LengthSquared() < 1e-12f) return; // no direction: keep the facing
            var t = trans;
            var parent = t.Parent;
            if (_faced && SameBits(d, _facedAlong) && (parent is null) == _facedTop
                && (parent is null || SameBits(parent.Rotation, _facedAbove)) && SameBits(t.LocalRotation, _facedLocal))
            {
                _dir = _facedDir;
                transQua = _facedTurn;
                return;
            }
            dir = Realm.Engine.EngineMath.YawOf(d);
            // a heading without a finite facing is written every time, as before
            _faced = float.IsFinite(_dir);
            (_facedAlong, _facedDir, _facedTurn, _facedLocal) = (d, _dir, transQua, t.LocalRotation);
            _facedTop = parent is null;
            _facedAbove = parent?.Rotation ?? default;
        }

        private static bool SameBits(Vector3 a, Vector3 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

        private static bool SameBits(Quaternion a, Quaternion b) =>
            SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

        /// <summary>Fetches the lines of this actor that <see cref="UpdateMovePos"/> reads and writes (a hint only).</summary>
        internal void FetchStepFields()
        {
            CacheHint.Fetch(this, 1);
            CacheHint.Fetch(ref _moveData, 1);
            CacheHint.Fetch(ref _frozen, 1);
            CacheHint.Fetch(ref startPos, 1);
            CacheHint.Fetch(ref transPos, 1);
            CacheHint.Fetch(ref _dir, 1);
        }

        /// <summary>Fetches the move and the transform <see cref="UpdateMovePos"/> reads, once this actor's own lines are near.</summary>
        internal void FetchStepParts()
        {
            CacheHint.Fetch(_moveData);
            CacheHint.Fetch(trans);
        }

        // the registry this actor stands in (under one of its roots), which is the scene root's
        private Player? ShowDefender(SkillShowData show) =>
            trans.Parent?.Parent?.SceneObject.GetComponent<RoleLayer>()?.getPlayer(show.defencerId) is { } p && p.IsAlive() ? p : null;

        private float GroundAt(Vector3 p) => terrainMan?.GetHeight(p.X, p.Z) ?? p.Y;

        /// <summary>The ground position (x, z) as the server sees it now.</summary>
        public virtual Vector2 ServerPos
        {
            get
            {
                var m = _moveData;
                if (m is null || _frozen || _waiting)
                {
                    var p = trans.Position;
                    return new Vector2(p.X, p.Z);
                }
                var f = m.tm > 0 ? (float)((TimerManager.getCurrentTime() - m.startTm) / m.tm) : 1f;
                if (f >= 1)
                {
                    if (!moveIsFlash) run = false;
                    return new Vector2(m.endPt.X, m.endPt.Z);
                }
                if (!moveIsFlash) run = true;
                var at = Vector3.Lerp(m.startPt, m.endPt, Math.Max(0, f));
                return new Vector2(at.X, at.Z);
            }
        }

        /// <summary>The actor's place on the server's map (its x and y as x and z, y 0).</summary>
        public Vector3 ServerPosVec3
        {
            get
            {
                var p = ServerPos;
                return new Vector3(p.X, 0, p.Y);
            }
        }

        /// <summary>Primes a local step walk over cells ordered destination first (the actor's own cell last).</summary>
        public void DoWalk(List<IntPoint>? steps, float speed)
        {
            if (steps is null || steps.Count < 2 || !(speed > 0)) return;
            moveSpeed = speed;
            curSteps = steps;
            steps.RemoveAt(steps.Count - 1);
            curStep = steps[^1];
            startPos = trans.Position;
            destPos = PathUtil.LogicCenter2Real(curStep);
            destPos.Y = startPos.Y;
            stepTm = Vector3.Distance(startPos, destPos) / speed;
            startTm = ClientRuntime.Current.Core.RealtimeSinceStartup();
            walking = true;
            var d = destPos - startPos;
            // only the transform turns: the facing the server knows stays
            if (d.LengthSquared() > 1e-12f) trans.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Realm.Engine.EngineMath.YawOf(d) * MathF.PI / 180f);
        }

        /// <summary>Whether a step walk is running (a current step exists).</summary>
        private bool walking;

        /// <summary>Takes the next step from the end of the walk's list; empty when none is left.</summary>
        public IntPoint? DequeueStep()
        {
            if (curSteps is not { Count: > 0 } steps) return null;
            var last = steps[^1];
            steps.RemoveAt(steps.Count - 1);
            return last;
        }

        /// <summary>Advances a step walk by the clock; whoever drives the walk calls it each frame.</summary>
        public void UpdateWalk()
        {
            if (!walking) return;
            var now = ClientRuntime.Current.Core.RealtimeSinceStartup();
            var t = stepTm > 0 ? (now - startTm) / stepTm : 1;
            Vector3 at;
            if (t >= 1)
            {
                at = destPos;
                if (DequeueStep() is not { } next)
                {
                    walking = false;
                    Place(at);
                    return;
                }
                curStep = next;
                startPos = destPos;
                destPos = PathUtil.LogicCenter2Real(next);
                stepTm = Vector3.Distance(new Vector3(startPos.X, 0, startPos.Z), destPos) / moveSpeed;
                startTm = now;
            }
            else at = Vector3.Lerp(startPos, destPos, t);
            Place(at);
        }

        private void Place(Vector3 at)
        {
            var p = new Vector3(at.X, 0, at.Z);
            p.Y = terrainMan?.GetHeight(p.X, p.Z) ?? trans.Position.Y;
            trans.Position = p;
        }

        /// <summary>Seats a rider on a mount's rider point.</summary>
        public virtual void riderHorse(Realm.Engine.Scene.SceneObject go, Realm.Engine.Scene.Transform p, int rideIndex)
        {
            GameObjectUtil.ChangeLayersExcept(go, _layer, scene.util.LayerConst.LAYER_NODE_EFFECT);
            if (go.GetComponentInChildren<scene.model.RiderData>(true)?.rider is not { } seat) return; // a model file carries it on its own root node
            p.SetParent(seat, true);
            p.LocalPosition = Vector3.Zero;
            p.LocalRotation = Quaternion.Identity;
        }

        /// <summary>Attaches a magic-treasure model where it floats now.</summary>
        public void addFabaoBind(Realm.Engine.Scene.Transform p)
        {
            GameObjectUtil.ChangeLayersExcept(p.SceneObject, _layer, scene.util.LayerConst.LAYER_NODE_EFFECT);
            p.SetParent(trans, true);
            p.LocalRotation = Quaternion.Identity;
        }
    }
}
