using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>A rider who dies, attacks or leaps gets off; a rider who may sit again is put back on the mount.</summary>
    public partial class Player
    {
        public const string UnrideEvent = "panel.horse.unride";
        public static readonly Vector3 ParkedMount = new(999999, 999999, 999999);

        private bool _keepingSeat;

        private void KeepSeat()
        {
            if (_keepingSeat || _doubleRideState == 2) return;
            _keepingSeat = true;
            try
            {
                if ((_death || _attacking || _jumping) && _m_ride && onZuoqi) ForcedDismount();
                else if (_m_ride && onZuoqi && body is not null && _horseBody.IsAlive() && _horseBody!.Transform.Parent != trans)
                {
                    // back on the mount that was parked while the rider fought or leapt
                    _horseBody.Transform.SetParent(trans, false);
                    _horseBody.Transform.LocalPosition = Vector3.Zero;
                    _horseBody.Transform.LocalRotation = BodyTurn;
                    _horseBody.SetActive(show);
                    SeatBody();
                }
            }
            finally { _keepingSeat = false; }
        }

        private void ForcedDismount()
        {
            EventDispatcher.DispatchEvent(UnrideEvent, [0]);
            onZuoqi = false;
            // the unride message speaks for the sender: only the main player's own attack may send it
            if (_attacking && isSelf) EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new ProtoCmd.stUnrideHorseCmd()]);
            SeatBody();
            if (_horseBody is not { } horse) return;
            if (_death)
            {
                RemoveModelNodeEffect(horse);
                ReleaseMount(horse);
                ModelPool.Despawn(horse);
                _horseBody = null;
                horseAnim = null;
                horseid = "";
                return;
            }
            // kept for the next ride, out of sight
            horse.Transform.SetParent(null, true);
            horse.SetActive(false);
            horse.Transform.LocalPosition = ParkedMount;
        }
    }
}
