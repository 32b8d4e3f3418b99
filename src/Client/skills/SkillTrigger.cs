using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace tq.game.skill
{
    /// <summary>Receives the transform of what a skill's trigger volume touched.</summary>
    public delegate void TriggerCallback(Transform hit);

    /// <summary>A skill's damage volume stepped by the frame, telling what it touches.</summary>
    public interface ISkillTrigger
    {
        void FrameStep();
        TriggerCallback OnTrigger { set; }
    }

    /// <summary>
    /// A box trigger volume for a skill's damage, left unfinished: <see cref="Init"/> makes its object ("Damage ",
    /// on the damage layer, 22) with a box collider that is a trigger; stepping it and handing it a callback are not
    /// written. Nothing in the client makes one. The engine's trigger contacts need no rigid body, so the object
    /// carries none.
    /// </summary>
    public sealed class BindSkillTrigger : ISkillTrigger
    {
        public const int DamageLayer = 22;

        public SceneObject? trigger;
        public BoxCollider? collider;

        public void Init(Realm.Engine.Engine engine)
        {
            trigger = new SceneObject(engine, "Damage ") { Layer = DamageLayer };
            collider = trigger.AddComponent<BoxCollider>();
            collider.IsTrigger = true;
        }

        public void Setup() { }

        public void FrameStep() => throw new NotImplementedException("the skill trigger's step is not written");

        public TriggerCallback OnTrigger { set => throw new NotImplementedException("the skill trigger's callback is not written"); }
    }
}
