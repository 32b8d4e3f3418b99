using System.Collections;
using System.Globalization;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.model
{
    /// <summary>Effect placement of one skill index on a body.</summary>
    public sealed class SkillInfo
    {
        public int index;
        public Transform? bind;
        public string? fx;
        public Vector3 offset;
        public Vector3 rot = Vector3.One;
        public bool detach;
        public uint skillId;
    }

    /// <summary>The bind points a body model carries.</summary>
    public sealed class RoleData : Component
    {
        public SkillInfo[]? skills;
        public Transform? fabaoBind, weapon1Bind, weapon2Bind, weapon1EffectBind, weapon2EffectBind, hitBind, flyingBind, xpBind;
        public Transform?[]? WingBinds;

        public string? GetFx(int idx)
        {
            if (skills is null) return null;
            foreach (var s in skills)
                if (s.index == idx) return s.fx;
            return null;
        }

        public Transform? GetWingBind(double index)
        {
            var i = (int)Math.Truncate(index);
            return WingBinds is not null && i >= 0 && i < WingBinds.Length ? WingBinds[i] : null;
        }
    }

    /// <summary>Where the riders of a mount sit and their name plates go.</summary>
    public sealed class RiderData : Component
    {
        public Transform? rider, rider1, headNameBind, headNameBind1;

        public Transform? GetRiderByIndex(int index) => index switch
        {
            0 => rider,
            1 => rider1,
            _ => throw new ArgumentOutOfRangeException(nameof(index), "not find rider point in RiderData, index:" + index.ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>Ends an effect a whole number of seconds after <see cref="startCount"/>.</summary>
    public sealed class FxDestroy : Component
    {
        public float destroytm;
        public Action<SceneObject>? disposeCallback;
        private Action? tick;

        /// <summary>The delay the timer uses: the time truncated to whole seconds.</summary>
        public int DelayMs => (int)Math.Truncate(destroytm) * 1000;

        public void startCount()
        {
            tick ??= destoryNow;
            TimerManager2.DelTimer(tick);
            TimerManager2.AddTimer((uint)DelayMs, 0, tick);
        }

        public void destoryNow()
        {
            if (tick is not null) TimerManager2.DelTimer(tick);
            if (!this.IsAlive()) return;
            if (disposeCallback is not null) disposeCallback(SceneObject);
            else Engine.Destroy(SceneObject);
        }
    }

    /// <summary>Ends an effect <see cref="destroytm"/> seconds after it starts (fractions kept).</summary>
    public sealed class TxDestroy : Behaviour
    {
        public float destroytm;
        public Action<SceneObject>? disposeCallback;
        private Routine? running;

        protected override void Start() => Restart();

        /// <summary>Counts again from now (a pooled effect shown again).</summary>
        public void Restart()
        {
            if (running is not null) StopRoutine(running);
            running = StartRoutine(Count());
        }

        private IEnumerator Count()
        {
            yield return Wait.Seconds(destroytm);
            running = null;
            if (disposeCallback is not null) disposeCallback(SceneObject);
            else Engine.Destroy(SceneObject);
        }
    }
}
