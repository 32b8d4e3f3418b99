using System.Numerics;
using Realm.Boot;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Input;
using Realm.Engine.Scene;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// Where no cell of its way shows clear of the HUD the auto-play walks by the keys, which walk relative to the camera:
/// the keys it picks must walk the way it means under the camera as the rig turns it.
/// </summary>
public sealed class AutoPlayKeyWalkTests
{
    public static TheoryData<string, float, Vector2, Key[]> Ways => new()
    {
        // ground directions in server axes: x right (east), y down the map (south)
        { "camera facing north, north", 0, new(0, -1), [Key.W] },
        { "camera facing north, east", 0, new(1, 0), [Key.D] },
        { "camera facing north, south-west", 0, new(-1, 1), [Key.S, Key.A] },
        // the rig's own turn (135°): the view runs south-east, and the city's way from the wall's corner to the
        // field's way point runs to its left, where the walk by clicks stood still
        { "rig's camera, north-east", 135, new(1, -1), [Key.A] },
        { "rig's camera, north", 135, new(0, -1), [Key.S, Key.A] },
        { "rig's camera, south-east", 135, new(1, 1), [Key.W] },
        { "rig's camera, south-west", 135, new(-1, 1), [Key.D] },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_keys_picked_walk_the_way_meant_under_the_camera(string name, float yaw, Vector2 ground, Key[] keys)
    {
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-keywalk-" + Guid.NewGuid().ToString("N")) });
        var camera = new SceneObject(host.Engine, "camera").Transform;
        camera.EulerAngles = new Vector3(30, yaw, 0);

        var picked = AutoPlay.KeysToward(Vector2.Normalize(ground), camera, _ => 1);
        Assert.Equal(name + ": " + string.Join('+', keys), name + ": " + string.Join('+', picked));
    }

    [Fact]
    public void At_a_wall_s_corner_the_keys_walk_along_the_wall_rather_than_into_the_corner()
    {
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-keywalk-" + Guid.NewGuid().ToString("N")) });
        var camera = new SceneObject(host.Engine, "camera").Transform;
        camera.EulerAngles = new Vector3(30, 135, 0);

        // the city's corner: a wall above the player and to its left; the way runs up and to the right of it
        var keys = AutoPlay.KeysToward(Vector2.Normalize(new Vector2(4, -3)), camera, g => g.Y < -0.1f ? 0 : 1);

        // straight into the corner (A) goes nowhere: along the wall's foot, east (W+A under the rig's camera)
        Assert.Equal([Key.W, Key.A], keys);
    }

    [Fact]
    public void Keys_that_left_the_player_standing_give_way_to_the_next_best_until_every_key_has_been_tried()
    {
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-keywalk-" + Guid.NewGuid().ToString("N")) });
        var camera = new SceneObject(host.Engine, "camera").Transform;
        camera.EulerAngles = new Vector3(30, 0, 0);
        var north = new Vector2(0, -1);

        // W stood (a step the walk refuses where the finder sees none): a diagonal toward the way comes next
        List<Key[]> stood = [AutoPlay.KeysToward(north, camera, _ => 1)];
        Assert.Equal([Key.W], stood[0]);
        var second = AutoPlay.KeysToward(north, camera, _ => 1, stood);
        Assert.Contains(Key.W, second);
        Assert.NotEqual([Key.W], second);

        // every key tried: the best is pressed again rather than none
        List<Key[]> all = [[Key.W], [Key.S], [Key.D], [Key.A], [Key.W, Key.D], [Key.W, Key.A], [Key.S, Key.D], [Key.S, Key.A]];
        Assert.Equal([Key.W], AutoPlay.KeysToward(north, camera, _ => 1, all));
    }
}
