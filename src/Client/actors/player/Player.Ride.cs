using ProtoCmd;
using Realm.Engine.Scene;
using tq.util;
using Transform = Realm.Engine.Scene.Transform;

namespace tq.scene.view
{
    /// <summary>Riding from the map-user record: the double-ride state, the mount model and the passenger's seat.</summary>
    public partial class Player
    {
        public const int StateSitting = 27, StateRiding = 28, StateCarrier = 84, StatePassenger = 85;
        public const string HeadInfoEvent = "UpdateScenePlayerHeadInfo";

        /// <summary>The registry this player is registered in (its root hangs under one of the registry's roots).</summary>
        public RoleLayer? Registry => trans?.Parent?.Parent?.SceneObject.GetComponent<RoleLayer>();

        /// <summary>Whether user-state bit <paramref name="n"/> is set (bit n%8 of byte n/8).</summary>
        public static bool UState(byte[]? state, int n) =>
            state is not null && n >= 0 && n / 8 < state.Length && (state[n / 8] & (1 << (n % 8))) != 0;

        /// <summary>1 carrying another player, 2 riding behind one, 0 neither (carrying wins when both are set).</summary>
        public static int checkUStateMultiRide(byte[]? state) =>
            UState(state, StateCarrier) ? 1 : UState(state, StatePassenger) ? 2 : 0;

        /// <summary>
        /// The mount model of a map player: a passenger rides its carrier's horse. False with no model when the
        /// horse id has no row.
        /// </summary>
        public bool getModelId(t_MapUserData? data, int doubleRideState, out string modelId, out byte riderType)
        {
            modelId = "";
            riderType = 0;
            var u = data?.parentfield;
            if (u is null) return false;
            var horse = doubleRideState == 2
                ? game.DataRepository.Instance.getUser(u.mutiRiderId)?.mapData?.parentfield?.sculpt?.dwHorseID ?? 0
                : u.sculpt?.dwHorseID ?? 0;
            if (DressTables.Current.Mount(horse) is not { } row) return false;
            if (doubleRideState == 2) riderType = row.RidingType1;
            else
            {
                riderType = row.RidingType;
                if (doubleRideState == 1 && Registry?.getPlayer(u.mutiRiderId) is { } partner && partner != this)
                    partner._horseType = riderType;
            }
            modelId = row.Model;
            return true;
        }

        private void ApplyDoubleRide(t_MapUserData data, byte[]? state)
        {
            var d = checkUStateMultiRide(state);
            if (d == _doubleRideState) return;
            getModelId(data, d, out _, out var type);
            _horseType = type;
            if (d != 2 && isSelf)
            {
                RoleCamera.Current.Follow(trans);
                ChangeClientFollow(null);
            }
            if (d == 0 && _doubleRideState == 2)
            {
                EventDispatcher.DispatchEvent(HeadInfoEvent, [id, null, null, trans]);
                onZuoqi = false;
                _ride = false;
            }
            _doubleRideState = d;
        }

        /// <summary>The record's mount: none while sitting, not riding, without a horse or with mounts hidden.</summary>
        private void ApplyMount(t_MapUserData data, byte[]? state, int hideModel, PlayerAvatarData desc)
        {
            var horse = data.parentfield?.sculpt?.dwHorseID ?? 0;
            if (UState(state, StateSitting) || !UState(state, StateRiding) || horse == 0
                || enumHideModelType.Check(hideModel, enumHideModelType.HIDE_HORSE))
            {
                onZuoqi = false;
                _m_ride = false;
                return;
            }
            if (!getModelId(data, _doubleRideState, out var model, out var type)) return;
            desc.horseModelId = model;
            if (_horseBody is null || !string.Equals(horseid, model, StringComparison.Ordinal))
            {
                onZuoqi = true;
                _horseType = type;
                _ride = true;
            }
        }

        /// <summary>Brings the mount in line with the avatar description (after the first merge; not on the dragon).</summary>
        public void UpdateRideModel()
        {
            if (curAvatarData is null || isFirstLoadAllAvatar || _onDragonStatus || disposed) return;
            if (_doubleRideState == 2)
            {
                if (Registry?.getPlayer(mutiPlayerID) is { } carrier && carrier != this)
                {
                    carrier._InviteePlayer = this;
                    carrier.InviteDoubleRide();
                }
                return;
            }
            var h = curAvatarData.horseModelId;
            var riding = h.Length > 0 && h != "0";
            if (!riding) setHorse("");
            else if (!string.Equals(h, horseid, StringComparison.Ordinal)) updateHorse(h);
            onZuoqi = riding;
            _ride = riding;
        }

        /// <summary>A carrier with a mount seats its passenger on the second seat once the passenger has a body.</summary>
        public void InviteDoubleRide()
        {
            if (!_horseBody.IsAlive() || _doubleRideState != 1) return;
            _InviteePlayer ??= Registry?.getPlayer(mutiPlayerID);
            if (_InviteePlayer is not { } p || p == this || p.body is null) return;
            p.PassiveRideState(this);
            p.SeatOn(this, 1);
        }

        /// <summary>The passenger takes <paramref name="other"/> as its driver: its own mount goes, its followers follow the driver.</summary>
        public void PassiveRideState(Player other)
        {
            if (isSelf && _doubleRideState != 0) RoleCamera.Current.Follow(other.trans);
            if (_doubleRideState == 2) DeSpawnHorse();
            onZuoqi = true;
            _ride = true;
            EventDispatcher.DispatchEvent(HeadInfoEvent, [id, null, other._riderData?.headNameBind1, trans, other.id]);
            ClearPassiveRideStateDelay();
            ChangeClientFollow(other.trans);
            _passiveRideDelay = AvatarManager.GetInstance().Clock.After(PassiveRideDelayMs, () =>
            {
                _passiveRideDelay = -1;
                PassiveRideStateDelay();
            });
        }

        public const double PassiveRideDelayMs = 100;
        private double _passiveRideDelay = -1;

        /// <summary>The passenger's status refresh, a moment after it took its seat.</summary>
        public void PassiveRideStateDelay()
        {
            if (!disposed) updateStatus();
        }

        public void ClearPassiveRideStateDelay()
        {
            if (_passiveRideDelay < 0) return;
            AvatarManager.GetInstance().Clock.Cancel(_passiveRideDelay);
            _passiveRideDelay = -1;
        }

        /// <summary>Returns the mount to the pool without touching the riding flags.</summary>
        public void DeSpawnHorse()
        {
            CancelSpawn(ref horseCbId);
            if (_horseBody is null) return;
            RemoveModelNodeEffect(_horseBody);
            ReleaseMount(_horseBody);
            ModelPool.Despawn(_horseBody);
            _horseBody = null;
            horseAnim = null;
            horseid = "";
        }

        /// <summary>The guard, the magic treasure and the follow NPC follow <paramref name="target"/> (none: this player).</summary>
        public void ChangeClientFollow(Transform? target)
        {
            var to = target ?? trans;
            foreach (var o in new[] { guard, fabao })
                if (o?.GetComponent<SpringFollow>() is { } f) f.connect2Target = to;
            if (followNPC?.GetComponent<NPCFollow>() is { } n) n.connect2Target = to;
        }
    }
}
