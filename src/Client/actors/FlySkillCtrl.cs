using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// Flies the skill effect it sits on from a start point to an end point on the timer service, easing off a
    /// little after the start, then hands the effect back.
    /// </summary>
    public sealed class FlySkillCtrl : Component
    {
        /// <summary>How much the speed drops a step, and how far below the start speed it may fall.</summary>
        public const float SpeedStep = 0.4f, SpeedDrop = 3f;

        public int flyTm;
        public float attackDis;
        public int startTm;
        public Vector3 startVec3, endVec3;
        public float initSpeed, speed;
        public float curDis;
        public Action<SceneObject>? disposeCallback;
        public Action<uint, int>? flySkillEnd;
        public uint userID;
        public int skillID;
        private Action? step;

        public int totalTm => flyTm;

        /// <summary>Where the flight's speed and range come from: the skill-show and skill rows of a skill.</summary>
        public Func<int, (float Speed, float Range)?> SkillRows = static id =>
        {
            var tables = ClientRuntime.Current.Tables;
            return tables.SkillShow(id) is { } show ? (show.flyEffectSpeed, tables.Skill(id)?.distance ?? 0) : null;
        };

        /// <param name="to">ground point (x, z); zero flies the skill's range along the caster's facing</param>
        public void startFly(Vector3 Flyfrom, Vector2 to, int skillID, float usrDir)
        {
            this.skillID = skillID;
            SceneObject.SetActive(true);
            startTm = TimerManager2.getCurrentTime();
            var rows = SkillRows(skillID);
            var f = new Vector2(Flyfrom.X, Flyfrom.Z);
            Vector2 end;
            if (to == Vector2.Zero)
            {
                attackDis = rows?.Range ?? 0;
                var a = usrDir * MathF.PI / 180f;
                end = f + attackDis * new Vector2(MathF.Sin(a), MathF.Cos(a));
            }
            else
            {
                attackDis = Vector2.Distance(f, to);
                end = to;
            }
            curDis = Vector2.Distance(f, end);
            speed = initSpeed = rows?.Speed ?? 0;
            startVec3 = Flyfrom;
            endVec3 = new Vector3(end.X, Flyfrom.Y, end.Y);
            if (!(speed > 0))
            {
                // no speed in the rows: the effect would hang in the air for ever; it lands at once instead
                LoggerHelper.Warning("fly effect of skill " + skillID + " has no speed; it ends where it starts", false);
                flyTm = 0;
            }
            else flyTm = (int)(curDis * 1000 / speed);
            step ??= flyStep;
            TimerManager2.AddTimer(0, 10, step);
        }

        public void flyStep()
        {
            var t = TimerManager2.getCurrentTime() - startTm;
            if (t < flyTm)
            {
                if (speed > initSpeed - SpeedDrop && speed - SpeedStep > 0)
                {
                    speed -= SpeedStep;
                    flyTm = (int)(curDis * 1000 / speed);
                }
                Transform.Position = Vector3.Lerp(startVec3, endVec3, Math.Clamp(flyTm > 0 ? t / (float)flyTm : 1, 0, 1));
                return;
            }
            if (step is not null) TimerManager2.DelTimer(step);
            Transform.Position = endVec3;
            if (disposeCallback is not null) disposeCallback(SceneObject);
            else Engine.Destroy(SceneObject);
            flySkillEnd?.Invoke(userID, skillID);
        }

        protected override void OnDestroy()
        {
            if (step is not null) TimerManager2.DelTimer(step);
        }
    }
}
