/*
 * Hands the player's treasure and guard instances to SpringFollow components, which hold each at
 * an offset from a target transform. A newly set instance replaces the previous one, which goes
 * back to ModelPool, and passing null only removes it. The target is the player or, for a
 * passenger, can be its driver; ChangeClientFollow switches it later without seating the companion
 * again. RemoveCompanions clears these together with the mount, the dragon and the follow NPC.
 */
using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>The floating companions (magic treasure, guard) seated on their spring followers.</summary>
    public partial class Player
    {
        public const string DefaultDragon = "Mount_Dragon_Black";

        /// <summary>
        /// Copied into the follower when a companion is set, so a later change shows only after the
        /// next setFabao, or setGuard or SetGuardScale for the guard.
        /// </summary>
        public Vector3 fabaoRelativePostion = new(0, 2, -1);
        public Vector3 guardRelativePostion = new(0, 2, -1);
        public Vector3 GuardScalevec3 = Vector3.One;
        public double fabaoCbId = -1, guardCbId = -1, dragonCbId = -1;
        public bool _onDragonStatus;

        public SceneObject? dragonBody { get => _dragonBody; set => _dragonBody = value; }
        public bool DragonStatus { get => dragonStatus; set => dragonStatus = value; }
        public int DragonLevel { get => dragonLevel; set => dragonLevel = value; }
        public bool onDragonStatus { get => _onDragonStatus; set => _onDragonStatus = value; }

        /// <summary>A passenger's companions follow its driver; everyone else's follow the player.</summary>
        private Realm.Engine.Scene.Transform FollowTarget() =>
            _doubleRideState == 2 && Registry?.getPlayer(mutiPlayerID) is { } driver && driver != this ? driver.trans : trans;

        /// <summary>Takes the magic treasure instance (none: removes it); <paramref name="handid"/> is not used.</summary>
        public void setFabao(string? handid, SceneObject? obj)
        {
            if (disposed) return;
            // Setting the same instance again must not return it to the pool while it is still in
            // use.
            if (fabao is not null && !ReferenceEquals(fabao, obj)) ModelPool.Despawn(fabao);
            fabao = obj;
            if (obj is null) return;
            LayerUtil.SetLayer(obj, SceneObject.Layer);
            // An instance that already carries a follower keeps it, so repeated calls don't stack
            // components.
            var follow = obj.GetComponent<SpringFollow>() ?? obj.AddComponent<SpringFollow>();
            follow.RelativePostion = fabaoRelativePostion;
            follow.connect2Target = FollowTarget();
            follow.ReStart();
        }

        /// <summary>Takes the guard instance (none: removes it); <paramref name="handid"/> is not used.</summary>
        public void setGuard(string? handid, SceneObject? obj)
        {
            if (disposed) return;
            if (guard is not null && !ReferenceEquals(guard, obj)) ModelPool.Despawn(guard);
            guard = obj;
            if (obj is null) return;
            LayerUtil.SetLayer(obj, _layer);
            var follow = obj.GetComponent<SpringFollow>();
            if (follow is null)
            {
                follow = obj.AddComponent<SpringFollow>();
                // Only a newly added follower gets unit scale; an existing one keeps the scale it
                // has.
                follow.scale = Vector3.One;
            }
            follow.RelativePostion = guardRelativePostion;
            follow.connect2Target = trans;
            follow.ReStart();
        }

        /// <summary>A zero scale keeps the stored one; either way it is applied to the guard again.</summary>
        public void SetGuardScale(Vector3 scale)
        {
            // With (1,1,1) stored, (2,2,2) is stored and applied; a second (2,2,2) stops here,
            // while zero passes and applies (2,2,2) again.
            if (scale == GuardScalevec3) return;
            if (scale != Vector3.Zero) GuardScalevec3 = scale;
            if (guard is null) return;
            var follow = guard.GetComponent<SpringFollow>() ?? guard.AddComponent<SpringFollow>();
            follow.scale = GuardScalevec3;
            follow.RelativePostion = guardRelativePostion;
            follow.connect2Target = FollowTarget();
            follow.ReStart();
        }

        private void RemoveCompanions()
        {
            // Pending spawns are cancelled before the instances go, so a late arrival can't refill
            // a cleared field.
            CancelSpawn(ref fabaoCbId);
            CancelSpawn(ref guardCbId);
            CancelSpawn(ref dragonCbId);
            DeSpawnDragon();
            DeSpawnHorse();
            foreach (var o in new[] { fabao, guard, followNPC })
                if (o is not null) ModelPool.Despawn(o);
            // Cleared after the despawn, so a second call finds nothing to return twice.
            fabao = guard = followNPC = null;
            fabaoid = guardid = "";
        }
    }
}
