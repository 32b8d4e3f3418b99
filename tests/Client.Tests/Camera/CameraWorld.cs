using System.Numerics;
using Client.Tests.Core;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace Client.Tests.Cameras;

/// <summary>A headless engine with the camera rig following a "player" object at the origin.</summary>
internal sealed class CameraWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Player;
    public readonly CameraCtrl Ctrl;
    public readonly Camrig.Orbitrail Orbit;

    public CameraWorld(CoreFixture core)
    {
        Host = core.NewHost();
        core.Reset(Host.Engine);
        tq.scene.story.StoryController.DisposeClass();
        Player = new SceneObject(Engine, "player") { Tag = "Player" };
        Ctrl = CameraRig.Create(Engine);
        Orbit = Ctrl.rpgCam!;
        Ctrl.target = Player.Transform;
        Host.Step();
    }

    public Engine Engine => Host.Engine;

    /// <summary>A wall across the view line, its near face at the given distance behind the origin, on the collision layer.</summary>
    public SceneObject Wall(float distance)
    {
        var wall = new SceneObject(Engine, "wall") { Layer = 13 };
        wall.Transform.Position = Orbit.targetOffset + new Vector3(0, 0, -distance - 0.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 0.2f);
        return wall;
    }

    /// <summary>A box collider on the given layer, centred at <paramref name="centre"/>.</summary>
    public SceneObject Block(string name, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(Engine, name) { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Dispose()
    {
        tq.scene.story.StoryController.DisposeClass();
        Host.Dispose();
    }
}
