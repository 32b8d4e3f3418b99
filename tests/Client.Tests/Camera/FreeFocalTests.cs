using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Input;
using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace Client.Tests.Cameras;

[Collection(CoreCollection.Name)]
public sealed class FreeFocalTests(CoreFixture core)
{
    private static CameraWorld Free(CoreFixture core)
    {
        var w = new CameraWorld(core);
        w.Orbit.allowEdgeKeys = true;
        w.Orbit.movementSmoothing = false;
        w.Orbit.scrollSpeed = 10;
        // looking along +z, so "up" moves the focal point forward
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        w.Host.Step();
        return w;
    }

    public static TheoryData<string, Key, Vector3> Keys => new()
    {
        { "up moves away from the camera", Key.W, new Vector3(0, 0, 1) },
        { "down moves towards it", Key.S, new Vector3(0, 0, -1) },
        { "left", Key.A, new Vector3(-1, 0, 0) },
        { "right", Key.D, new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_move_keys_move_the_focal_point_over_the_ground_at_the_scroll_speed(string name, Key key, Vector3 along)
    {
        using var w = Free(core);
        var before = w.Orbit.FocalPoint!.Position;
        w.Engine.Input.SetKey(key, true);
        var t0 = w.Engine.Time.Time;
        w.Host.Step(10);
        var moved = w.Orbit.FocalPoint.Position - before;
        var seconds = (float)(w.Engine.Time.Time - t0);
        Assert.True(Vector3.Distance(along * 10 * seconds, moved) < 0.35f, name + ": " + moved + " in " + seconds + " s");
    }

    [Fact]
    public void The_follow_key_locks_the_focal_point_to_the_player_again()
    {
        using var w = Free(core);
        w.Engine.Input.SetKey(Key.W, true);
        w.Host.Step(10);
        w.Engine.Input.SetKey(Key.W, false);
        Assert.True(w.Orbit.FocalPoint!.Position.Z > 0.5f);
        w.Engine.Input.SetKey(Key.Space, true);
        w.Host.Step(2);
        Assert.True(w.Orbit.lockToTarget);
        Assert.True(Vector3.Distance(w.Player.Transform.Position + w.Orbit.targetOffset, w.Orbit.FocalPoint.Position) < 0.1f, w.Orbit.FocalPoint.Position.ToString());
    }

    [Fact]
    public void A_bounded_focal_point_stops_at_the_box_and_rides_on_the_ground()
    {
        using var w = Free(core);
        (w.Orbit.limitBounds, w.Orbit.boundOrigin, w.Orbit.boundSize) = (true, Vector3.Zero, new Vector3(4, 40, 4));
        var hill = new SceneObject(w.Engine, "hill") { Layer = 13 };
        hill.Transform.Position = new Vector3(0, 1, 0);
        hill.AddComponent<BoxCollider>().Size = new Vector3(40, 2, 40);
        (w.Orbit.movementCollisionLayers, w.Orbit.movementCollisionSmoothing, w.Orbit.highpointDetection) = (1 << 13, false, false);
        w.Engine.Input.SetKey(Key.W, true);
        w.Host.Step(60);
        var p = w.Orbit.FocalPoint!.Position;
        Assert.Equal(2, p.Z, 3);                                   // half the box
        Assert.Equal(2 + w.Orbit.movementHitBuffer, p.Y, 3);       // the hill's top plus the buffer
    }
}
