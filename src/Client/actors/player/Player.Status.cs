using System.Globalization;
using System.Numerics;
using Realm.Engine.Scene;
using Transform = Realm.Engine.Scene.Transform;
using tq.scene.model;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// What a player's animation events reach outside the actors: the attack routine of the controllers sends the
    /// attack message of the main player. The controllers install their own; the stand-in only records.
    /// </summary>
    public class PlayerAttackSink
    {
        private static PlayerAttackSink current = new();

        public static PlayerAttackSink Current { get => current; set => current = value; }

        [StaticReset("tq.scene.view.PlayerAttackSink.Reset")]
        public static void Reset() => current = new PlayerAttackSink();

        public readonly List<(uint Player, int SkillId)> Sent = new();

        /// <summary>Sends the attack message of skill <paramref name="skillId"/> of the main player.</summary>
        public virtual void SendAttack(Player player, int skillId) => Sent.Add((player.id, skillId));

        public readonly List<(uint Player, uint Target, int SkillId)> HurtsAhead = new();

        /// <summary>Shows the target's hurt from the main player's skill ahead of the server's answer.</summary>
        public virtual void ShowHurtAhead(Player player, uint target, Config2.SkillConfig row) => HurtsAhead.Add((player.id, target, row.skillid));

        /// <summary>The attack routine's current target.</summary>
        public virtual uint CurrentTarget => 0;
    }

    /// <summary>The player's client flags, the animator parameters they drive, the mount and the body's events.</summary>
    public partial class Player
    {
        public delegate void DelegateOnPlayFxCallback(string? param);
        public delegate void DelegateOnShakeCameraCallback(string? param);
        public delegate void DelegateOnPlaySkill(int skillPos, int skillPosIndex);

        public DelegateOnPlayFxCallback? OnPlayFxCallback;
        public DelegateOnShakeCameraCallback? OnShakeCameraCallback;
        public DelegateOnPlaySkill? OnPlaySkill;

        public SceneObject? _horseBody, _dragonBody;
        public RiderData? _riderData;
        public bool dragonStatus, onZuoqi, _m_ride, _swim, _dazuo, _isFly, _meditateState, playSkill, isDismounting;
        public int dragonLevel, _horseType, _chuangong, _chuangongBefore, _doubleRideState, _actionType, _skillCommonAtkId = -1;
        public uint atkTargetID;
        public double horseCbId = -1;
        public Player? _InviteePlayer;

        public SceneObject? horseBody { get => _horseBody; set => _horseBody = value; }
        public RiderData? riderData { get => _riderData; set { if (_riderData != value) _riderData = value; } }
        public int horseType { get => _horseType; set => _horseType = value; }
        public bool clientHorseState => onZuoqi;
        public int skillCommonAtkId { get => _skillCommonAtkId; set => _skillCommonAtkId = value; }
        public bool OverRender { get => mOverRender; set => mOverRender = value; }

        public bool _ride
        {
            get => _m_ride;
            set
            {
                _m_ride = value;
                if (isSelf) EventDispatcher.DispatchEvent("main_player_ride_state", [value]);
            }
        }

        public bool ride { set { onZuoqi = value; _ride = value; } }

        public bool setOnHorse { set { if (onZuoqi == value) return; onZuoqi = value; updateStatus(); } }
        public bool swim { get => _swim; set { if (_swim == value) return; _swim = value; updateStatus(); } }
        public bool dazuo { get => _dazuo; set { if (_dazuo == value) return; _dazuo = value; updateStatus(); } }
        public int chuangong { get => _chuangong; set { if (_chuangong == value) return; _chuangong = value; updateStatus(); } }
        public int chuangongBefore { get => _chuangongBefore; set => _chuangongBefore = value; }
        public bool isFly { get => _isFly; set => _isFly = value; }
        public int doubleRideState { get => _doubleRideState; set => _doubleRideState = value; }
        public bool MeditateState { get => _meditateState; set { if (_meditateState == value) return; _meditateState = value; updateStatus(); } }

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

        public void SetPlayerData(ProtoCmd.t_MapUserData? data)
        {
            if (data?.parentfield is { } u) id = u.dwUserTempID;
            mOverRender = true;
        }

        /// <summary>Turns the client flags into the body's (and the mount's) animator parameters.</summary>
        public override void updateStatus()
        {
            if (isSelf) rolePos = trans?.Position ?? rolePos;
            KeepSeat();
            // a passenger sits on its carrier's mount, not on one of its own
            var riding = onZuoqi && (_doubleRideState == 2 || _horseBody.IsAlive()) || dragonStatus && _dragonBody.IsAlive();
            if (horseAnim is { } h)
            {
                h.SetBool("run", _run && riding);
                h.SetBool("walk", _walk && !_run && riding);
            }
            var a = bodyAnim;
            if (a is null) return;
            a.SetBool("death", _death);
            a.SetBool("deathstate", _death);
            a.SetBool("run", !_death && (_run || dragonStatus && _attacking) && !riding);
            a.SetBool("walk", !_death && _walk && !_run && !riding);
            a.SetBool("swim", _swim);
            a.SetBool("fly", _isFly && !riding);
            a.SetBool("meditate", _meditateState || _dazuo);
            // riding is the "ride" pose by horse type; "sit" is the seated pose on the ground
            a.SetBool("sit", _sitting && !riding);
            a.SetInteger("horseType", riding ? Math.Max(1, _horseType) : 0);
            a.SetInteger("interactiveType", _actionType);
        }

        private bool _sitting => _chuangong != 0;

        // ---- the body's animation events ----

        public void OnPlayFx(string? param)
        {
            OnPlayFxCallback?.Invoke(param);
            if (roleData is null || _death) return;
            var (slot, index) = Slot(param);
            var skill = mSkillIdBySkillPos.GetValueOrDefault(slot);
            if (isSelf && index >= 0) _skillCommonAtkId = index;
            if (skill != 0) PlaySkillEffect(skill, isSelf);
            if (isSelf && skill != 0)
            {
                SkillHelper.CheckDoubleHitSkill(game.DataRepository.Instance, skill);
                attacking = true;
                OnPlaySkill?.Invoke(slot, Math.Max(0, index));
                if (!GetSkillOnlyAnim(slot) && skill != 0) PlayerAttackSink.Current.SendAttack(this, skill);
            }
            atkTargetID = PlayerAttackSink.Current.CurrentTarget;
        }

        private static (int Slot, int Index) Slot(string? param)
        {
            if (string.IsNullOrEmpty(param)) return (0, -1);
            // read in place: every attack clip of every player sends it
            var text = param.AsSpan();
            var comma = text.IndexOf(',');
            var first = comma < 0 ? text : text[..comma];
            int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s);
            var i = -1;
            if (comma >= 0)
            {
                var second = text[(comma + 1)..];
                var next = second.IndexOf(',');
                int.TryParse(next < 0 ? second : second[..next], NumberStyles.Integer, CultureInfo.InvariantCulture, out i);
            }
            return (s, i);
        }

        private bool SelfEffectsShown => RoleQuality.Current.isShowSelfEffect && (isSelf || RoleQuality.Current.isShowOtherEffect);

        /// <summary>The skill's own effect on this player, as far as the quality switches show it.</summary>
        public void OnSelfFx(int skillId)
        {
            if (SelfEffectsShown) PlaySpecialEffect(id, skillId);
        }

        public void OnPreFx(string? param)
        {
            if (!SelfEffectsShown || roleData is null || _death) return;
            PlaySpecialEffect(id, mSkillIdBySkillPos.GetValueOrDefault(Slot(param).Slot));
        }

        public void OnAttack(string? param)
        {
            OnPlayFxCallback?.Invoke(param);
            if (roleData is null || _death) return;
            var skill = mSkillIdBySkillPos.GetValueOrDefault(Slot(param).Slot);
            if (ClientRuntime.Current.Tables.Skill(skill) is not { } row) return;
            if (isSelf) SkillHelper.CheckDoubleHitSkill(game.DataRepository.Instance, row.skillid);
            if (row.injuredPrejudge == 1 && row.injuredtype != 2) PlayerAttackSink.Current.ShowHurtAhead(this, atkTargetID, row);
        }

        public void OnAtkEnd(string? param) { }

        /// <summary>The main player's skills shake the camera with the shake their clip names.</summary>
        public void OnShake(string? param)
        {
            if (!isSelf) return;
            OnShakeCameraCallback?.Invoke(param);
            RoleCamera.Current.Shake(param);
        }

        public void skillEnd()
        {
            if (isSelf) ready = true;
        }

        public void OnStand()
        {
            if (_frozen || _waiting || _sleep || _dizzy) return;
            ready = true;
            if (!isSelf) return;
            _skillCommonAtkId = -1;
            isDismounting = false;
        }

        public void onRun()
        {
            if (_run && playSkill) playSkill = false;
            if (isSelf) _skillCommonAtkId = -1;
        }

        // ---- mount and double ride ----

        /// <summary>Puts the player on mount model <paramref name="horseId"/> (empty: gets off).</summary>
        public void setHorse(string? horseId)
        {
            horseId ??= "";
            if (string.Equals(horseid, horseId, StringComparison.Ordinal) && (horseId.Length == 0 || _horseBody.IsAlive() || horseCbId >= 0)) return;
            CancelSpawn(ref horseCbId);
            horseid = horseId;
            if (horseId.Length == 0 || horseId == "0")
            {
                Dismount();
                return;
            }
            horseCbId = ModelPool.Spawn(BundleOf(horseId), horseId, (obj, _) =>
            {
                horseCbId = -1;
                if (obj is null) return;
                if (disposed || !string.Equals(obj.Name, horseid, StringComparison.Ordinal) && !obj.Name.StartsWith(horseid, StringComparison.Ordinal))
                {
                    ModelPool.Despawn(obj);
                    return;
                }
                riderHorse(obj);
            });
        }

        /// <summary>Seats the body on the mount: the mount goes under the player, the body onto its first seat.</summary>
        public void riderHorse(SceneObject horse)
        {
            if (_horseBody is not null && _horseBody != horse)
            {
                ReleaseMount(_horseBody);
                ModelPool.Despawn(_horseBody);
            }
            _horseBody = horse;
            horse.Transform.SetParent(trans, false);
            horse.Transform.LocalPosition = Vector3.Zero;
            horse.Transform.LocalRotation = BodyTurn;
            horse.Transform.LocalScale = Vector3.One;
            horse.SetActive(true);
            horseAnim = horse.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            TakeMount(horse);
            LoadModelNodeEffect(horse, horseid);
            RefreshEffectNode();
            riderData = SeatsOf(horse);
            LayerUtil.SetLayer(horse, _layer);
            onZuoqi = true;
            _ride = true;
            SeatBody();
            if (_InviteePlayer is { } p && _doubleRideState != 1) p.SeatOn(this, 1);
            else InviteDoubleRide();
            EventDispatcher.DispatchEvent(HeadInfoEvent, [id, null, _riderData?.headNameBind, trans]);
            updateStatus();
        }

        /// <summary>The mount's seats: its rider data, filled from the "rider" and "rider1" nodes when the data names none.</summary>
        private static RiderData SeatsOf(SceneObject horse)
        {
            var rd = horse.GetComponentInChildren<RiderData>(true) ?? horse.AddComponent<RiderData>();
            rd.rider ??= FindNode(horse.Transform, "rider");
            rd.rider1 ??= FindNode(horse.Transform, "rider1");
            rd.headNameBind ??= FindNode(horse.Transform, "headNameBind");
            rd.headNameBind1 ??= FindNode(horse.Transform, "headNameBind1");
            return rd;
        }

        private static Transform? FindNode(Transform t, string name)
        {
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
            for (var i = 0; i < t.ChildCount; i++)
                if (FindNode(t.GetChild(i), name) is { } found) return found;
            return null;
        }

        private void SeatBody()
        {
            if (body is null) return;
            var seat = _riderData?.rider;
            if (onZuoqi && seat is not null)
            {
                body.Transform.SetParent(seat, false);
                body.Transform.LocalPosition = Vector3.Zero;
                body.Transform.LocalRotation = Quaternion.Identity;
            }
            else
            {
                body.Transform.SetParent(trans, false);
                body.Transform.LocalPosition = Vector3.Zero;
                body.Transform.LocalRotation = BodyTurn;
            }
        }

        private void Dismount()
        {
            if (_horseBody is null && !onZuoqi) return;
            onZuoqi = false;
            _ride = false;
            isDismounting = true;
            SeatBody();
            RemoveModelNodeEffect(_horseBody);
            ReleaseMount(_horseBody);
            if (_horseBody is not null) ModelPool.Despawn(_horseBody);
            _horseBody = null;
            horseAnim = null;
            _riderData = null;
            if (_InviteePlayer is { } p) DepositInviteePlayer(null);
            updateStatus();
        }

        /// <summary>Takes <paramref name="passenger"/> onto this player's mount (null: lets the passenger off).</summary>
        public void DepositInviteePlayer(Player? passenger)
        {
            var old = _InviteePlayer;
            _InviteePlayer = passenger;
            if (old is not null && old != passenger) old.LeaveSeat();
            if (passenger is null) return;
            passenger._doubleRideState = 2;
            _doubleRideState = 1;
            passenger.mutiPlayerID = id;
            mutiPlayerID = passenger.id;
            if (_horseBody is not null) passenger.SeatOn(this, 1);
        }

        /// <summary>Sits this player's body on seat <paramref name="seat"/> of <paramref name="owner"/>'s mount.</summary>
        internal void SeatOn(Player owner, int seat)
        {
            if (body is null || owner._riderData is null) return;
            var at = seat == 1 ? owner._riderData.rider1 : owner._riderData.rider;
            if (at is null)
            {
                LoggerHelper.Warning("player " + id + ": the mount " + owner.horseid + " of player " + owner.id + " has no seat " + seat
                    + "; the rider is not seated", false);
                return;
            }
            if (body.Transform.Parent == at) return;
            body.Transform.SetParent(at, false);
            body.Transform.LocalPosition = Vector3.Zero;
            body.Transform.LocalRotation = Quaternion.Identity;
            onZuoqi = true;
            updateStatus();
        }

        private void LeaveSeat()
        {
            _doubleRideState = 0;
            mutiPlayerID = 0;
            onZuoqi = false;
            if (body is not null)
            {
                body.Transform.SetParent(trans, false);
                body.Transform.LocalPosition = Vector3.Zero;
                body.Transform.LocalRotation = BodyTurn;
            }
            EventDispatcher.DispatchEvent("UpdateScenePlayerHeadInfo", [id, null, null, trans]);
            updateStatus();
        }
    }
}
