using ProtoCmd;
using Realm.Engine.Scene;
using tq.res;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The mount and dragon models: which one the record and the avatar ask for, the requests to the pool, the late
    /// or superseded arrivals, and the double ride's state bits and passenger hand-over.
    /// </summary>
    public partial class Player
    {
        public const int StateSitting = 27, StateRiding = 28, StateCarrier = 84, StatePassenger = 85, StateDragon = 90;

        public double horseCbId = -1;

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
                ? CarrierHorse(u.mutiRiderId)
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

        /// <summary>The carrier's horse: its record in the repository, else the horse its actor rides.</summary>
        private uint CarrierHorse(uint carrier)
        {
            if (game.DataRepository.Instance.getUser(carrier)?.mapData?.parentfield?.sculpt?.dwHorseID is > 0 and var h) return h;
            return Registry?.getPlayer(carrier) is { } c && c != this ? c.ridingHorse : 0;
        }

        /// <summary>The horse id of the record this player rides by.</summary>
        internal uint ridingHorse;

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
            // a carrier that stops carrying forgets its passenger, so its next double ride seats the new one
            if (_doubleRideState == 1) _InviteePlayer = null;
            _doubleRideState = d;
        }

        /// <summary>The record's mount: none while sitting, not riding, without a horse or with mounts hidden.</summary>
        private void ApplyMount(t_MapUserData data, byte[]? state, int hideModel, PlayerAvatarData desc)
        {
            var horse = data.parentfield?.sculpt?.dwHorseID ?? 0;
            ridingHorse = horse;
            horseRideCfg = horse == 0 ? null : DressTables.Current.HorseRide(horse);
            if (UState(state, StateSitting) || !UState(state, StateRiding) || horse == 0
                || enumHideModelType.Check(hideModel, enumHideModelType.HIDE_HORSE))
            {
                onZuoqi = false;
                _ride = false;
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
            if (!riding) setHorse("", null);
            else if (!string.Equals(h, horseid, StringComparison.Ordinal)) updateHorse(h);
            // a carrier already on its mount when its passenger's state comes seats it now
            else if (_doubleRideState == 1) InviteDoubleRide();
            onZuoqi = riding;
            _ride = riding;
        }

        /// <summary>
        /// Asks for mount model <paramref name="id"/>. A mount whose bundle is not on the device yet but has a
        /// configured substitute shows the substitute until the real bundle arrives; one with no substitute is asked
        /// for as itself, so it is never hidden for want of a stand-in.
        /// </summary>
        public void updateHorse(string? id)
        {
            id ??= "";
            var real = id.Length == 0 ? "" : DefaultModelMgr.GetRealModelName(id, 1);
            if (real.Length > 0 && !string.Equals(real, id, StringComparison.Ordinal))
                AddModelFirstListen(id, PlayerPartType.horse);
            else
            {
                horseFirstLoadData = null;
                real = id;
            }
            horseid = real;
            RemoveHorseCb();
            if (real.Length == 0) return;
            horseCbId = ModelPool.Spawn(BundleOf(real), real, onLoadHorse);
        }

        public void onLoadHorse(SceneObject? obj, object?[]? param)
        {
            horseCbId = -1;
            if (obj is null) return;
            var name = RequestedAsset(param);
            if (disposed || !string.Equals(name, horseid, StringComparison.Ordinal))
            {
                ModelPool.Despawn(obj);
                return;
            }
            setHorse(name, obj);
            if (_doubleRideState == 1 && Registry?.getPlayer(mutiPlayerID) is { } passenger && passenger != this)
                EventDispatcher.DispatchEvent(HeadInfoEvent, [passenger.id, null, _riderData?.headNameBind1, trans, id]);
            updateStatus();
        }

        /// <summary>The dragon form's model: asked for once the avatar is assembled, the mount put away first.</summary>
        public void UpdateRideDragonModel()
        {
            if (isFirstLoadAllAvatar)
            {
                updateDragonModelAgain = true;
                return;
            }
            setHorse("", null);
            if (!_onDragonStatus) UpdateDragon();
        }

        /// <summary>Puts on the dragon form's model once the avatar is assembled.</summary>
        public void UpdateTrainDragonModel() => UpdateRideDragonModel();

        public void UpdateDragon()
        {
            RemoveDragonCb();
            if (trainDragonId.Length == 0) return;
            dragonCbId = ModelPool.Spawn(BundleOf(trainDragonId), trainDragonId, onLoadDragon);
        }

        public void onLoadDragon(SceneObject? obj, object?[]? param)
        {
            dragonCbId = -1;
            if (obj is null) return;
            var name = RequestedAsset(param);
            if (disposed || !string.Equals(name, trainDragonId, StringComparison.Ordinal))
            {
                ModelPool.Despawn(obj);
                return;
            }
            setDragon(name, obj);
            updateStatus();
        }

        /// <summary>Hands this carrier its passenger, seated when both are ready.</summary>
        public void DepositInviteePlayer(Player? otherPlayer)
        {
            _InviteePlayer = otherPlayer;
            InviteDoubleRide();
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

        public void RemoveHorseCb() => CancelSpawn(ref horseCbId);

        public void RemoveDragonCb() => CancelSpawn(ref dragonCbId);

        /// <summary>The asset a pool answer is for (the pool answers with the asset name first).</summary>
        private static string? RequestedAsset(object?[]? param) => param is [string asset, ..] ? asset : null;
    }
}
