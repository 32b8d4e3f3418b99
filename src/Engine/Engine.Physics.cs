using Realm.Engine.Physics;

namespace Realm.Engine;

public sealed partial class Engine
{
    private PhysicsWorld? _physics;

    /// <summary>This engine's colliders and the ray, sweep and click queries over them.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    private void StepTriggers() => _physics?.StepTriggers();
}
