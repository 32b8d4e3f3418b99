using System.Numerics;
using Realm.Engine.Scene;
using tq.scene.model;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The player's client flags and the one refresh that turns them, and the base's state flags, into animator
    /// parameters of the body, the mount, the dragon and the wind animator; it also seats or unseats the rider,
    /// shows or hides the weapons and holds the death pose. While the body is not active yet the refresh asks again
    /// every 500 ms.
    /// </summary>
    public partial class Player
    {
        public const string RideStateEvent = "main_player_ride_state";
        public const string UnrideEvent = "panel.horse.unride";
        public const double DelayUpdateStatusMs = 500;
        public static readonly Vector3 ParkedMount = new(999999, 999999, 999999);

        public SceneObject? _horseBody, _dragonBody;
        public RiderData? _riderData;
        public bool dragonStatus, onZuoqi, _m_ride, _swim, _dazuo, _isFly, _meditateState, playSkill, isDismounting;
        public int dragonLevel, _horseType, _chuangong, _chuangongBefore, _doubleRideState, _actionType, _skillCommonAtkId = -1;
        public uint atkTargetID;
        public Player? _InviteePlayer;

        /// <summary>The mount's model, or nil.</summary>
        public SceneObject? horseBody { get => _horseBody; set => _horseBody = value; }
        public RiderData? riderData { get => _riderData; set { if (_riderData != value) _riderData = value; } }
        /// <summary>The mount's type number.</summary>
        public int horseType { get => _horseType; set => _horseType = value; }
        /// <summary>Whether the player sits on the mount as the client shows it.</summary>
        public bool clientHorseState => onZuoqi;
        /// <summary>The server says this player rides.</summary>
        public bool m_ride => _m_ride;
        public int skillCommonAtkId { get => _skillCommonAtkId; set => _skillCommonAtkId = value; }
        /// <summary>Whether the main player's parts take the shader that draws them over what hides them.</summary>
        public bool OverRender { get => mOverRender; set => mOverRender = value; }

        /// <summary>Whether the server says the player rides; the main player's change is announced.</summary>
        public bool _ride
        {
            get => _m_ride;
            set
            {
                _m_ride = value;
                if (isSelf) EventDispatcher.DispatchEvent(RideStateEvent, [value]);
            }
        }

        /// <summary>Puts the player on the mount or off it, as shown and as the server says.</summary>
        public bool ride { set { onZuoqi = value; _ride = value; } }

        /// <summary>Puts the player on the mount or off it as shown.</summary>
        public bool setOnHorse { set { if (onZuoqi == value) return; onZuoqi = value; updateStatus(); } }
        /// <summary>Whether the player swims.</summary>
        public bool swim { get => _swim; set { if (_swim == value) return; _swim = value; updateStatus(); } }
        /// <summary>Whether the player sits meditating ("dazuo" on the animator).</summary>
        public bool dazuo { get => _dazuo; set { if (_dazuo == value) return; _dazuo = value; updateStatus(); } }
        /// <summary>The player's power-passing pose: 1 or 2, 0 for none.</summary>
        public int chuangong { get => _chuangong; set { if (_chuangong == value) return; _chuangong = value; updateStatus(); } }
        /// <summary>The power-passing pose before the current one.</summary>
        public int chuangongBefore { get => _chuangongBefore; set => _chuangongBefore = value; }
        public bool isFly { get => _isFly; set => _isFly = value; }
        public bool isShapeShift { get => _isShapeShift; set => _isShapeShift = value; }
        public bool UpdateDragonModelAgain { get => updateDragonModelAgain; set => updateDragonModelAgain = value; }
        /// <summary>The player's part in a double ride: 0 none, 1 carrying a passenger, 2 a passenger.</summary>
        public int doubleRideState { get => _doubleRideState; set => _doubleRideState = value; }
        /// <summary>Whether the player meditates ("meditate" on the animator).</summary>
        public bool MeditateState { get => _meditateState; set { if (_meditateState == value) return; _meditateState = value; updateStatus(); } }

        /// <summary>The player's interaction action number ("interactiveType" on the animator).</summary>
        public double ActionType
        {
            get => _actionType;
            set
            {
                var v = (int)Math.Truncate(value);
                if (v == _actionType) return;
                _actionType = v;
                updateStatus();
            }
        }

        /// <summary>Takes the player's id from its map record and turns OverRender on.</summary>
        public void SetPlayerData(ProtoCmd.t_MapUserData? data)
        {
            if (data?.parentfield is { } u) id = u.dwUserTempID;
            mOverRender = true;
        }

        // ---- the refresh ----

        /// <summary>Shows the flags on the animators; retries every 500 ms while the body is not active but the player is shown.</summary>
        public override void updateStatus()
        {
            if (bodyAnim is not { } a) return;
            if (isSelf) rolePos = trans.Position;
            else SetStandState(true);
            if (a.Speed == 0) a.Speed = 1;

            // an attack over without its clip saying so throws nobody off: every later ride would be
            if (_attacking && _m_ride && onZuoqi && AttackOverUnsaid()) (_ready, _attacking, _moveAttacking) = (true, false, false);
            if ((_death || _attacking || _jumping) && _m_ride && onZuoqi) ForcedDismount();
            else if (_m_ride && onZuoqi && body is not null && _horseBody.IsAlive())
            {
                // back on the mount that was parked while the rider fought or leapt
                if (_horseBody!.Transform.Parent != trans)
                {
                    AttachMount(_horseBody);
                    riderHorse(_horseBody, body.Transform, 0);
                }
                setSpecialVisible(false);
            }
            else if (!_swim && !_dazuo && _chuangong == 0 && _doubleRideState != 2) setSpecialVisible(true);

            a.SetBool("isFly", _isFly);
            if (_m_ride && horseAnim is { } h && h.SceneObject.ActiveInHierarchy) h.SetBool("run", _run);
            if (dragonAnim is { } d && _onDragonStatus && d.SceneObject.ActiveInHierarchy) d.SetBool("run", _run);

            if (!a.SceneObject.ActiveInHierarchy)
            {
                if (show) AddDelayUpdateStatus();
                return;
            }

            var wasSeated = a.GetBool("zuoqi");
            var seated = _doubleRideState == 2 ? onZuoqi : onZuoqi && _horseBody.IsAlive();
            if (_onDragonStatus) a.SetBool("zuoqi", true);
            else
            {
                a.SetBool("zuoqi", seated);
                if (wasSeated && !seated) isDismounting = true;
            }
            a.SetInteger("horseType", _horseType);
            if (a.GetBool("swim") != _swim) a.SetBool("swim", _swim);
            if (_hurt && !_attacking && !_run) a.SetTrigger("injure");
            _hurt = false;

            var wasRunning = a.GetBool("run");
            a.SetBool("run", _attacking && dragonStatus || _run);
            if (windAnim is { IsInitialized: true } wind) wind.SetBool("run", _run);
            if (_run) a.SetBool("stand", false);
            if (wasRunning != _run)
            {
                a.ResetTrigger("injure");
                // an attack asked and not begun yet (its start waits out a cross-fade) is called off by a walk: no
                // clip of it will say it ended, so the player stands ready again; left waiting, every later walk was
                // put off for good, tapped or by the stick (a stop calls off only an attack about to be asked anew)
                if (a.IsTriggerSet("attackState"))
                {
                    a.ResetTrigger("attackState");
                    if (_run && !_death) (_ready, _attacking, _moveAttacking) = (true, false, false);
                }
            }
            if (a.GetBool("dazuo") != _dazuo) a.SetBool("dazuo", _dazuo);
            a.SetInteger("chuangongType", _chuangong is 1 or 2 ? _chuangong : 0);

            if (_death)
            {
                // the first dead refresh plays the death, every later one holds the corpse pose
                if (isCorpse)
                {
                    a.SetBool("deathstate", true);
                    a.SetBool("corpse", true);
                    a.ResetTrigger("attackState");
                    endXPSkill();
                }
                if (!a.GetBool("deathstate") && !a.GetBool("corpse"))
                {
                    a.SetBool("deathstate", true);
                    a.ResetTrigger("attackState");
                    isCorpse = true;
                    endXPSkill();
                }
                RemoveDelayUpdateStatus();
                return;
            }
            var wasDead = a.GetBool("deathstate") || a.GetBool("corpse");
            if (a.GetBool("deathstate")) a.SetBool("deathstate", false);
            if (a.GetBool("corpse"))
            {
                a.SetBool("deathstate", false);
                a.SetBool("corpse", false);
                isCorpse = false;
            }
            if (wasDead)
            {
                // brought back to life: no transition leaves the death pose, so the body gets up into its stand, and
                // the attack the death cut off is over (left lying and waiting on it, every later walk was put off).
                // The fall moves bones the stand does not (the root that lays the body down): the stand puts them
                // back at rest, in this frame
                var shown = a.GetCurrentAnimatorStateInfo(0);
                if (shown.IsName("death") || shown.IsName("corpse"))
                {
                    a.Play("idle", 0, 0);
                    a.Update(0);
                }
                _ready = true;
            }
            if (a.GetBool("meditate") != _meditateState) a.SetBool("meditate", _meditateState);
            if (a.GetInteger("interactiveType") != _actionType) a.SetInteger("interactiveType", _actionType);
            RemoveDelayUpdateStatus();
        }

        /// <summary>A rider who dies, attacks or leaps gets off; a living rider's mount is parked out of sight for the next ride.</summary>
        private void ForcedDismount()
        {
            EventDispatcher.DispatchEvent(UnrideEvent, [0]);
            onZuoqi = false;
            // the unride message speaks for the sender: only the main player's own attack may send it
            if (_attacking && isSelf) EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new ProtoCmd.stUnrideHorseCmd()]);
            if (body is not null) AttachBody();
            if (_horseBody is { } horse)
            {
                if (_death) DeSpawnHorse();
                else
                {
                    horse.Transform.SetParent(null, true);
                    horse.SetActive(false);
                    horse.Transform.LocalPosition = ParkedMount;
                }
            }
            setSpecialVisible(true);
        }

        /// <summary>The body back on the actor itself, facing the actor's way.</summary>
        private void AttachBody()
        {
            addPart(body);
            body!.Transform.LocalRotation = BodyTurn;
        }

        /// <summary>A mount or dragon under the actor, facing its way.</summary>
        private void AttachMount(SceneObject mount)
        {
            addPart(mount);
            mount.Transform.LocalRotation = BodyTurn;
        }

        // ---- the delayed refresh ----

        public void AddDelayUpdateStatus()
        {
            RemoveDelayUpdateStatus();
            double timer = -1;
            timer = AvatarManager.GetInstance().Clock.After(DelayUpdateStatusMs, () =>
            {
                if (delayUpdateStatusTimeId == timer) delayUpdateStatusTimeId = -1;
                OnDelayUpdateStatus(timer);
            });
            delayUpdateStatusTimeId = timer;
        }

        public void RemoveDelayUpdateStatus()
        {
            if (delayUpdateStatusTimeId < 0) return;
            AvatarManager.GetInstance().Clock.Cancel(delayUpdateStatusTimeId);
            delayUpdateStatusTimeId = -1;
        }

        public void OnDelayUpdateStatus(double tid)
        {
            if (!disposed) updateStatus();
        }

        // ---- animator helpers ----

        /// <summary>Sets the body animator's "stand" flag.</summary>
        public void SetStandState(bool val) => bodyAnim?.SetBool("stand", val);

        /// <summary>Fires the body animator's trigger of that name.</summary>
        public void PlayAnimation(string name) => bodyAnim?.SetTrigger(name);

        /// <summary>Sets the body animator's flag of that name, starting or stopping its loop.</summary>
        public void PlayLoopAnimation(string name, bool play) => bodyAnim?.SetBool(name, play);

        /// <summary>The body animator's flag of that name (false without a body).</summary>
        public bool GetLoopAnimationState(string name) => bodyAnim?.GetBool(name) ?? false;

        /// <summary>The gathering loop.</summary>
        public void ResetCollectState(bool state) => PlayLoopAnimation("collectState", state);

        /// <summary>The corpse pose at once, in this frame: the death state at its end.</summary>
        public override void toDeathWithoutAnim() => ConditionDelayCallback(body is not null, () =>
        {
            if (bodyAnim is null && body is not null) bodyAnim = body.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            if (bodyAnim is not { } a) return;
            a.SetBool("deathstate", true);
            a.Play("death", 0, 1);
            a.Update(0);
        });

        /// <summary>The server move's step; the main player's position and height are published for the shaders.</summary>
        public override bool UpdateMovePos(double tm)
        {
            var done = base.UpdateMovePos(tm);
            if (isSelf)
            {
                rolePos = trans.Position;
                // the distance-loaded scene parts measure from the main player: other actors' moves leave it be
                tq.render.LodHelpers.RolePos(rolePos);
                Engine.Shaders.SetGlobalFloat(GroundHeightShaderValue, rolePos.Y);
            }
            return done;
        }

        // ---- weapons while riding ----

        /// <summary>The objects on the body's two weapon bind points, shown or hidden.</summary>
        public void setSpecialVisible(bool show)
        {
            if (body is null || roleData is null) return;
            roleData.weapon1Bind?.SceneObject.SetActive(show);
            roleData.weapon2Bind?.SceneObject.SetActive(show);
        }

        public void SetHorseSpecialVisible(bool show) => setSpecialVisible(show);

        public bool getHorseVisible() => _horseVisible;

        /// <summary>Only a mount whose riding row hides the weapons shows or hides them.</summary>
        public void setHorseVisible(bool show)
        {
            if (horseRideCfg is not { weaponType: not 0 }) return;
            _horseVisible = show;
            setSpecialVisible(show);
        }
    }
}
