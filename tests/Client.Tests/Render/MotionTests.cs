/*
 * Covers three components that move objects: a carrier that flies an effect to a point, a part
 * that copies its target's position, and a simple straight flight. Each test attaches the
 * component to a bare scene object, steps the engine with f.Frame and compares positions.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class MotionTests : EngineTest
{
    [Theory]
    // speed given, the main player's flight or another's, seconds to fly 60 units
    [InlineData(0f, false, 2.0)]
    [InlineData(60f, true, 1.0)]
    public void A_flight_carries_its_effect_and_hands_both_back(float speed, bool mine, double seconds)
    {
        var recovered = new List<FlyEffectCtrl>();
        var despawned = new List<SceneObject>();
        var lowered = 0;
        // The runtime's render hooks are replaced with recorders, so the test sees what the
        // carrier hands back when it lands.
        var hooks = ClientRuntime.Current.Render;
        (hooks.RecoverFlyFx, hooks.DespawnEffect, hooks.RemoveEffectCount) = (recovered.Add, despawned.Add, () => lowered++);
        var carrier = new SceneObject(f.Engine, "carrier").AddComponent<FlyEffectCtrl>();
        carrier.isMainUser = mine;
        var fx = new SceneObject(f.Engine, "arrow");
        var start = f.Engine.Time.Time;
        carrier.StartFly(fx, new Vector3(0, 1, 0), new Vector3(60, 1, 0), speed);
        // Without a given speed 60 units take 2 s, which is 30 units a second; at speed 60 they
        // take 1 s.
        Assert.Equal(seconds, carrier.totalTime, 3);
        f.Frame(0.1);
        Assert.True(fx.ActiveSelf);
        // Holds the seconds flown so far, read from the engine's clock. After 0.1 s the carrier
        // should be near x = 3 in the slow case and x = 6 in the fast one.
        var halfway = f.Engine.Time.Time - start;
        Assert.Equal(60 * halfway / seconds, carrier.Transform.Position.X, 1);
        // facing along the flight
        Assert.True(Vector3.Dot(carrier.Transform.Forward, Vector3.UnitX) > 0.99f);
        while (carrier.isFlying && f.Engine.Time.Time - start < seconds + 1) f.Frame(0.05);
        Assert.False(fx.ActiveSelf);
        Assert.Equal([carrier], recovered);
        Assert.Equal([fx], despawned);
        // Only another player's flight lowers the effect count.
        Assert.Equal(mine ? 0 : 1, lowered);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 2f)]
    public void A_synced_part_follows_its_target_except_on_locked_axes(bool lockY, float y)
    {
        var target = new SceneObject(f.Engine, "target");
        target.Transform.Position = new Vector3(3, 5, 7);
        var part = new SceneObject(f.Engine, "part");
        part.Transform.Position = new Vector3(0, 2, 0);
        var sync = part.AddComponent<EffectSyncPosition>();
        sync.target = target.Transform;
        sync.lock_Y = lockY;
        f.Frame();
        // With Y locked the part keeps its own height of 2 and still takes x and z from the
        // target.
        Assert.Equal(new Vector3(3, y, 7), part.Transform.Position);
    }

    [Fact]
    public void A_straight_flight_ends_at_its_point()
    {
        var fly = new SceneObject(f.Engine, "fly").AddComponent<EffectFlyCtrl>();
        fly.Play(Vector3.Zero, new Vector3(0, 0, 10), 20);
        // 10 units at 20 a second take 500 ms.
        Assert.Equal(500, fly.totalTm);
        // A second Play during a flight is ignored. Had it been taken, 99 units at speed 1 would
        // still be under way after the 1.5 s stepped below.
        fly.Play(Vector3.Zero, new Vector3(0, 0, 99), 1);
        for (var i = 0; i < 30; i++) f.Frame(0.05);
        Assert.False(fly.run);
        Assert.Equal(new Vector3(0, 0, 10), fly.Transform.Position);
    }
}
