using System.Numerics;
using Realm.Engine.Scene;

namespace tq.manager
{
    /// <summary>
    /// Flies a projectile carrier in a straight line at a constant speed with its effect under it; at arrival the
    /// effect is hidden, and on the next frame the owner is told so it can return effect and carrier.
    /// </summary>
    public sealed class SkillFlyMover : Behaviour
    {
        private Vector3 _from, _to;
        private float _speed, _travelled, _length;
        private SceneObject? _fx;
        private Action? _arrived;
        private bool _landed;

        public bool Flying => _arrived is not null;
        public Vector3 Target => _to;

        public static void Start(SceneObject carrier, SceneObject fx, Vector3 from, Vector3 to, float speed, Action arrived)
        {
            var m = carrier.GetComponent<SkillFlyMover>() ?? carrier.AddComponent<SkillFlyMover>();
            m.Begin(fx, from, to, speed, arrived);
        }

        private void Begin(SceneObject fx, Vector3 from, Vector3 to, float speed, Action arrived)
        {
            _fx = fx;
            _from = from;
            _to = to;
            _speed = speed > 0 ? speed : SceneFxManager.DefaultFlySpeed;
            _length = Vector3.Distance(from, to);
            _travelled = 0;
            _landed = false;
            _arrived = arrived;
            Transform.Position = from;
            if (_length > 1e-4f) Transform.LookAt(to);
            fx.Transform.SetParent(Transform, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.SetActive(true);
        }

        protected override void Update()
        {
            if (_arrived is not { } done) return;
            if (_landed)
            {
                _arrived = null;
                done();
                return;
            }
            _travelled += _speed * Engine.Time.DeltaTime;
            if (_travelled >= _length)
            {
                Transform.Position = _to;
                if (_fx.IsAlive()) _fx!.SetActive(false);
                _landed = true;
                return;
            }
            Transform.Position = Vector3.Lerp(_from, _to, _travelled / _length);
        }
    }
}
