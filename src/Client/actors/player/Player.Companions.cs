using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>Companions that trail the player (magic treasure, guard) and the dragon it can ride.</summary>
    public partial class Player
    {
        public const string DefaultDragon = "Mount_Dragon_Black";

        public Vector3 fabaoRelativePostion = new(0, 2, -1);
        public Vector3 guardRelativePostion = new(0, 2, -1);
        public Vector3 GuardScalevec3 = Vector3.One;
        public double fabaoCbId = -1, guardCbId = -1, dragonCbId = -1;
        public bool _onDragonStatus;

        public SceneObject? dragonBody { get => _dragonBody; set => _dragonBody = value; }
        public bool DragonStatus { get => dragonStatus; set => dragonStatus = value; }
        public int DragonLevel { get => dragonLevel; set => dragonLevel = value; }
        public bool onDragonStatus { get => _onDragonStatus; set => _onDragonStatus = value; }

        /// <summary>Shows magic treasure <paramref name="modelId"/> trailing the player (empty: none).</summary>
        public void setFabao(string? modelId) =>
            Companion(modelId ?? "", ref fabaoid, ref fabao, ref fabaoCbId, fabaoRelativePostion, Vector3.One, o => fabao = o);

        /// <summary>Shows guard <paramref name="modelId"/> trailing the player (empty: none).</summary>
        public void setGuard(string? modelId) =>
            Companion(modelId ?? "", ref guardid, ref guard, ref guardCbId, guardRelativePostion, GuardScalevec3, o => guard = o);

        public void SetGuardScale(Vector3 scale)
        {
            GuardScalevec3 = scale;
            if (guard?.GetComponent<SpringFollow>() is { } f) f.scale = scale;
        }

        private void Companion(string modelId, ref string shownId, ref SceneObject? shown, ref double cb, Vector3 offset, Vector3 scale, Action<SceneObject> keep)
        {
            if (disposed || string.Equals(shownId, modelId, StringComparison.Ordinal) && (shown.IsAlive() || cb >= 0)) return;
            CancelSpawn(ref cb);
            if (shown is not null) ModelPool.Despawn(shown);
            shown = null;
            shownId = modelId;
            if (modelId.Length == 0 || modelId == "0") return;
            var wanted = modelId;
            double request = -1;
            request = ModelPool.Spawn(BundleOf(modelId), modelId, (obj, _) =>
            {
                if (fabaoCbId == request) fabaoCbId = -1;
                if (guardCbId == request) guardCbId = -1;
                if (obj is null) return;
                if (disposed || !string.Equals(wanted, fabaoid, StringComparison.Ordinal) && !string.Equals(wanted, guardid, StringComparison.Ordinal))
                {
                    ModelPool.Despawn(obj);
                    return;
                }
                keep(obj);
                obj.SetActive(true);
                LayerUtil.SetLayer(obj, _layer);
                var follow = obj.GetComponent<SpringFollow>() ?? obj.AddComponent<SpringFollow>();
                follow.connect2Target = trans;
                follow.RelativePostion = offset;
                follow.scale = scale;
                follow.ReStart();
            });
            cb = request;
        }

        /// <summary>Seats the player on its trained dragon, or takes it off with an empty id.</summary>
        public void setDragon(string? dragonId)
        {
            dragonId ??= "";
            CancelSpawn(ref dragonCbId);
            if (dragonId.Length == 0)
            {
                if (_dragonBody is null) return;
                _onDragonStatus = false;
                SeatBodyOn(null);
                UnbindDragonRelay();
                ModelPool.Despawn(_dragonBody);
                _dragonBody = null;
                dragonAnim = null;
                updateStatus();
                return;
            }
            trainDragonId = dragonId;
            dragonCbId = ModelPool.Spawn(BundleOf(dragonId), dragonId, (obj, _) =>
            {
                dragonCbId = -1;
                if (obj is null) return;
                if (disposed || !string.Equals(dragonId, trainDragonId, StringComparison.Ordinal))
                {
                    ModelPool.Despawn(obj);
                    return;
                }
                if (_dragonBody is not null && _dragonBody != obj) ModelPool.Despawn(_dragonBody);
                _dragonBody = obj;
                BindDragonRelay(obj);
                obj.Transform.SetParent(trans, false);
                obj.Transform.LocalPosition = Vector3.Zero;
                obj.Transform.LocalRotation = BodyTurn;
                obj.SetActive(true);
                dragonAnim = obj.GetComponentInChildren<Realm.Engine.Animation.Animator>(true);
                LayerUtil.SetLayer(obj, _layer);
                dragonStatus = true;
                _onDragonStatus = true;
                SeatBodyOn(SeatsOf(obj).rider);
                updateStatus();
            });
        }

        private void SeatBodyOn(Realm.Engine.Scene.Transform? seat)
        {
            if (body is null) return;
            body.Transform.SetParent(seat ?? trans, false);
            body.Transform.LocalPosition = Vector3.Zero;
            body.Transform.LocalRotation = seat is null ? BodyTurn : Quaternion.Identity;
        }

        private void RemoveCompanions()
        {
            CancelSpawn(ref fabaoCbId);
            CancelSpawn(ref guardCbId);
            CancelSpawn(ref dragonCbId);
            UnbindDragonRelay();
            ReleaseMount(_horseBody);
            foreach (var o in new[] { fabao, guard, _dragonBody, _horseBody, followNPC })
                if (o is not null) ModelPool.Despawn(o);
            fabao = guard = _dragonBody = _horseBody = followNPC = null;
            fabaoid = guardid = horseid = "";
        }
    }
}
