using System.Numerics;
using Realm.Engine.Scene;
using tq.scene.model;
using tq.util;
using Transform = Realm.Engine.Scene.Transform;

namespace tq.scene.view
{
    /// <summary>
    /// Seating on a mount, on a trained dragon and behind another player: the arrived instance is taken, the body
    /// seated, the riding flags and the name plate's anchor kept in step, a passenger seated on its carrier's second
    /// seat, and a passenger's camera and followers handed to its driver.
    /// </summary>
    public partial class Player
    {
        public const string HeadInfoEvent = "UpdateScenePlayerHeadInfo";

        /// <summary>Seats <paramref name="p"/> on seat <paramref name="rideIndex"/> of mount <paramref name="go"/>, with this player's rider data.</summary>
        public override void riderHorse(SceneObject go, Transform p, int rideIndex)
        {
            if (go is null) return;
            _riderData ??= SeatsOf(go);
            if (_riderData is null) return;
            go.SetActive(show);
            Seat(go, p, _riderData, rideIndex);
        }

        /// <summary>Seats <paramref name="p"/> on the dragon's own seat; the dragon's rider data is not kept.</summary>
        public void rideDragon(SceneObject? go, Transform p, int rideIndex)
        {
            if (go is null || SeatsOf(go) is not { } seats) return;
            Seat(go, p, seats, rideIndex);
        }

        private void Seat(SceneObject mount, Transform p, RiderData seats, int index)
        {
            Transform? seat;
            try { seat = seats.GetRiderByIndex(index); }
            catch (ArgumentOutOfRangeException e)
            {
                LoggerHelper.Error("player " + id + ", mount " + mount.Name + ": " + e.Message);
                return;
            }
            // already seated: no deactivation flicker
            if (seat is null || p.Parent == seat) return;
            p.SceneObject.SetActive(false);
            p.SetParent(seat, false);
            p.LocalPosition = Vector3.Zero;
            p.LocalRotation = Quaternion.Identity;
            p.SceneObject.SetActive(true);
            GameObjectUtil.ChangeLayersExcept(mount, _layer, scene.util.LayerConst.LAYER_NODE_EFFECT);
        }

        /// <summary>The mount's seats: its rider data, filled from the "rider" and "rider1" nodes when the data names none.</summary>
        private static RiderData SeatsOf(SceneObject mount)
        {
            var rd = mount.GetComponentInChildren<RiderData>(true) ?? mount.AddComponent<RiderData>();
            rd.rider ??= FindNode(mount.Transform, "rider");
            rd.rider1 ??= FindNode(mount.Transform, "rider1");
            rd.headNameBind ??= FindNode(mount.Transform, "headNameBind");
            rd.headNameBind1 ??= FindNode(mount.Transform, "headNameBind1");
            return rd;
        }

        private static Transform? FindNode(Transform t, string name)
        {
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
            for (var i = 0; i < t.ChildCount; i++)
                if (FindNode(t.GetChild(i), name) is { } found) return found;
            return null;
        }

        /// <summary>Takes the arrived mount (none: gets off, unless a double ride holds the player on).</summary>
        public void setHorse(string? horseId, SceneObject? obj)
        {
            if (disposed) return;
            var hadMount = _horseBody is not null;
            if (body is not null && obj is null && _doubleRideState == 0)
            {
                onZuoqi = false;
                AttachBody();
            }
            DeSpawnHorse();
            horseid = horseId ?? "";
            _horseBody = obj;
            if (obj is null)
            {
                _riderData = null;
                if (hadMount && _doubleRideState == 0) SendUpdateScenePlayerHeadInfo(force: true);
                return;
            }
            horseAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            _riderData = null;
            riderData = SeatsOf(obj);
            AttachMount(obj);
            _ride = true;
            onZuoqi = true;
            if (body is not null)
            {
                riderHorse(obj, body.Transform, 0);
                if (horseAnim is { IsInitialized: true } h) h.SetBool("run", _run);
                InviteDoubleRide();
            }
            TakeMount(obj);
            LoadModelNodeEffect(obj, horseid);
            RefreshEffectNode();
            EventDispatcher.DispatchEvent(HeadInfoEvent, [id, null, _riderData?.headNameBind, trans]);
        }

        /// <summary>Takes the arrived dragon (none: gets off it); the dragon's clips drive the body's skill events.</summary>
        public void setDragon(string? dragonId, SceneObject? obj)
        {
            if (disposed) return;
            if (obj is null)
            {
                _onDragonStatus = false;
                if (body is not null) AttachBody();
                DeSpawnDragon();
                return;
            }
            // a dragon in hand that is not this one goes back first, so none is lost
            if (_dragonBody is not null && !ReferenceEquals(_dragonBody, obj)) DeSpawnDragon();
            _dragonBody = obj;
            BindDragonRelay(obj);
            dragonAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
            obj.Transform.LocalScale = Vector3.One;
            AttachMount(obj);
            obj.SetActive(true);
            if (body is not null)
            {
                rideDragon(obj, body.Transform, 0);
                _onDragonStatus = true;
                if (dragonAnim is { IsInitialized: true } d) d.SetBool("run", _run);
            }
            SendUpdateScenePlayerHeadInfo(force: true);
        }

        /// <summary>Returns the mount to the pool; the riding flags stay.</summary>
        public void DeSpawnHorse()
        {
            if (_horseBody is null) return;
            RemoveModelNodeEffect(_horseBody);
            ReleaseMount(_horseBody);
            ModelPool.Despawn(_horseBody);
            _horseBody = null;
            horseAnim = null;
            // asked for again by the next mount check (a whole-model body change returns the mount too)
            horseid = "";
        }

        /// <summary>Returns the dragon to the pool with none of this player's clip handlers.</summary>
        public void DeSpawnDragon()
        {
            if (_dragonBody is null) return;
            RemoveModelNodeEffect(_dragonBody);
            UnbindDragonRelay();
            ModelPool.Despawn(_dragonBody);
            _dragonBody = null;
            dragonAnim = null;
        }

        /// <summary>Seats the body on the mount's first seat.</summary>
        public void updateBody()
        {
            if (body is not null && _horseBody is not null) riderHorse(_horseBody, body.Transform, 0);
        }

        /// <summary>A carrier with a mount seats its passenger on the second seat once the passenger has a body.</summary>
        public void InviteDoubleRide()
        {
            if (!_horseBody.IsAlive() || _doubleRideState != 1) return;
            _InviteePlayer ??= Registry?.getPlayer(mutiPlayerID);
            if (_InviteePlayer is not { } p || p == this || !p.IsAlive() || p.body is null) return;
            p.PassiveRideState(this);
            riderHorse(_horseBody!, p.body.Transform, 1);
        }

        /// <summary>The passenger takes <paramref name="other"/> as its driver: its own mount goes, its camera and followers follow the driver.</summary>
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

        /// <summary>The guard, the magic treasure and the follow NPC follow <paramref name="target"/> (none: this player).</summary>
        public void ChangeClientFollow(Transform? target)
        {
            var to = target ?? trans;
            foreach (var o in new[] { guard, fabao })
                if (o?.GetComponent<SpringFollow>() is { } f) f.connect2Target = to;
            if (followNPC?.GetComponent<NPCFollow>() is { } n) n.connect2Target = to;
        }

        /// <summary>The name plate's anchor is the player itself (a rider's plate is told by its mount instead).</summary>
        public void SendUpdateScenePlayerHeadInfo() => SendUpdateScenePlayerHeadInfo(force: false);

        private void SendUpdateScenePlayerHeadInfo(bool force)
        {
            if (!force && _m_ride) return;
            EventDispatcher.DispatchEvent(HeadInfoEvent, [id, null, null, trans]);
        }

        /// <summary>Head plates that follow another actor are the scripts' own.</summary>
        public void SendScenePlayerHeadInfoFollow(Player? other) { }

        public void SendScenePlayerHeadInfoFollow(uint followId) { }
    }
}
