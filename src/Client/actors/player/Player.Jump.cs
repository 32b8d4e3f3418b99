using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>Skills that move the player (a leap or a charge along a straight line) and the guide arrow.</summary>
    public partial class Player
    {
        public const string JumpEndEvent = "player.jump.end";
        public const string ArrowBundle = "fx/8_fbjdyindao_e" + Realm.Engine.Bundles.AssetBundle.Suffix, ArrowAsset = "8_fbjdyindao_e";
        public const int ArrowLayer = 14;
        /// <summary>The charge effect a dash takes off from; it would trail behind the moving body.</summary>
        public const string DashEffectNode = "z_men1_jineng2(1)_e";
        public const double StepMs = 50;

        public Vector3 _jumpStartPt, _jumpEndPt;
        public double _startAssaultTm;
        /// <summary>World units per millisecond.</summary>
        public double _jumpSpeed = 0.25;
        public double _jumpTm, _assaultTm;
        public bool _jumpFly;
        public SceneObject? Arrow;
        public int roleArrowRY;
        public double loadArrowId = -1;
        private double _jumpTimer = -1, _assaultTimer = -1;

        private static IAvatarClock Clock => AvatarManager.GetInstance().Clock;

        private float GroundAt(float x, float z) => terrainMan?.GetHeight(x, z) ?? trans.Position.Y;

        /// <summary>The shortest leap in milliseconds (a tuning value).</summary>
        public static int JumpMinTime => ClientRuntime.Current.Tables.TuningInt("shandunMinTime", 0);

        /// <summary>Prepares a leap to world point (x, z) <paramref name="target"/>; <paramref name="speed"/> is ms per 0.5-unit cell.</summary>
        public void startJump(Vector2 target, int speed)
        {
            _jumpFly = true;
            jumping = true;
            var at = trans.Position;
            _jumpStartPt = new Vector3(at.X, GroundAt(at.X, at.Z), at.Z);
            _jumpEndPt = new Vector3(target.X, GroundAt(target.X, target.Y), target.Y);
            _jumpSpeed = speed > 0 ? 0.5 / speed : 0;
            // a zero speed is an instant leap; the shortest time still holds
            _jumpTm = _jumpSpeed > 0 ? Vector3.Distance(_jumpStartPt, _jumpEndPt) / _jumpSpeed : 0;
            var min = JumpMinTime;
            if (_jumpTm < min) _jumpTm = min;
        }

        /// <summary>The take-off event of the leap clip: the motion starts now.</summary>
        public void onStartJump2()
        {
            _startAssaultTm = Clock.NowMs;
            StopTimer(ref _jumpTimer);
            _jumpTimer = Clock.After(1, () =>
            {
                _jumpTimer = Clock.Every(StepMs, jumpStep);
                jumpStep();
            });
        }

        /// <summary>Moves a jump one step along its arc (stopping when the body is gone).</summary>
        public void jumpStep()
        {
            if (body is null || disposed)
            {
                StopTimer(ref _jumpTimer);
                return;
            }
            var e = Clock.NowMs - _startAssaultTm;
            if (e < _jumpTm)
            {
                SetPos(Vector3.Lerp(_jumpStartPt, _jumpEndPt, (float)(e / _jumpTm)), 0);
                return;
            }
            SetPos(new Vector3(_jumpEndPt.X, 0, _jumpEndPt.Z), 0);
            _jumpFly = false;
            jumping = false;
            StopTimer(ref _jumpTimer);
            if (isSelf) EventDispatcher.DispatchEvent(JumpEndEvent, null);
        }

        /// <summary>Prepares a charge to world point (x, z) <paramref name="target"/>; <paramref name="speed"/> is ms per grid column.</summary>
        public void startAssault(Vector2 target, int speed)
        {
            _jumpStartPt = trans.Position;
            _startAssaultTm = Clock.NowMs;
            _jumpEndPt = new Vector3(target.X, GroundAt(target.X, target.Y), target.Y);
            var columns = (int)(PathUtil.RealDist(new Vector2(_jumpStartPt.X, _jumpStartPt.Z), target) * 2);
            _assaultTm = Math.Max(0, speed) * (double)columns;
        }

        /// <summary>The take-off event of the charge clip.</summary>
        public void onStartAssault()
        {
            _startAssaultTm = Clock.NowMs;
            StopTimer(ref _assaultTimer);
            _assaultTimer = Clock.After(StepMs + 1, () =>
            {
                _assaultTimer = Clock.Every(StepMs, assaultStep);
                assaultStep();
            });
            if (body is not null && FindNode(body.Transform, DashEffectNode) is { } fx) Engine.Destroy(fx.SceneObject);
        }

        public void assaultStep()
        {
            if (_assaultTm < 1 || disposed)
            {
                StopTimer(ref _assaultTimer);
                return;
            }
            var e = Clock.NowMs - _startAssaultTm;
            if (e < _assaultTm)
            {
                SetPos(Vector3.Lerp(_jumpStartPt, _jumpEndPt, (float)(e / _assaultTm)), 0);
                return;
            }
            SetPos(_jumpEndPt, 0);
            StopTimer(ref _assaultTimer);
            _assaultTm = 0;
        }

        private static void StopTimer(ref double timer)
        {
            if (timer < 0) return;
            Clock.Cancel(timer);
            timer = -1;
        }

        private void StopMoves()
        {
            StopTimer(ref _jumpTimer);
            StopTimer(ref _assaultTimer);
        }

        // ---- guide arrow ----

        /// <summary>Points the guide arrow to world yaw <paramref name="arrowRY"/> (degrees), loading it the first time.</summary>
        public void UpdataArrowGuide(int arrowRY)
        {
            roleArrowRY = arrowRY;
            if (Arrow is not null)
            {
                AimArrow();
                return;
            }
            if (loadArrowId >= 0) return;
            loadArrowId = ModelPool.Spawn(ArrowBundle, ArrowAsset, OnArrowLoaded);
        }

        /// <summary>An arrow that did not arrive keeps its request id, so the arrow is not asked for again.</summary>
        public void OnArrowLoaded(SceneObject? obj, object?[]? param)
        {
            if (obj is null)
            {
                LoggerHelper.Warning("player " + id + ": the guide arrow did not load; no arrow is shown", false);
                return;
            }
            if (disposed)
            {
                ModelPool.Despawn(obj);
                return;
            }
            Arrow = obj;
            LayerUtil.SetLayer(obj, ArrowLayer);
            obj.Transform.SetParent(trans, false);
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalScale = Vector3.One;
            obj.SetActive(true);
            AimArrow();
            loadArrowId = -1;
        }

        private void AimArrow()
        {
            if (Arrow is null) return;
            // whole degrees; the nudge keeps a facing of 10 read back as 9.99999 from becoming 9
            var own = (int)Math.Truncate(Realm.Engine.EngineMath.YawOf(Vector3.Transform(Vector3.UnitZ, trans.LocalRotation)) + 1e-3);
            Arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (roleArrowRY - own) * MathF.PI / 180f);
        }

        /// <summary>Removes the guiding arrow.</summary>
        public void RemoveArrowGuide()
        {
            if (Arrow is null) return;
            Engine.Destroy(Arrow);
            Arrow = null;
        }
    }
}
