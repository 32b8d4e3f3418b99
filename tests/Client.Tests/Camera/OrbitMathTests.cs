using Realm.Tests.Shared;
using System.Numerics;
using Camrig;

namespace Client.Tests.Cameras;

public sealed class OrbitMathTests
{
    public static TheoryData<string, float, float[], float, bool, float, float> Collisions => new()
    {
        // name, wanted distance, ray hit distances from the focal point, buffer, clamp, max distance, expected distance
        { "a wall 3 away with a buffer of 1 pulls the camera to 2", 7, [3], 1, true, 10, 2 },
        { "the nearest of the three rays wins", 7, [5, 3.5f, 4], 1, true, 10, 2.5f },
        { "nothing hit leaves the distance", 7, [], 1, true, 10, 7 },
        { "a wall behind the camera changes nothing", 4, [6], 1, true, 10, 4 },
        { "a wall closer than the buffer is clamped to 1", 7, [0.5f], 1, true, 10, 1 },
        { "without the clamp the camera may pass the focal point", 7, [0.5f], 1, false, 10, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Collisions))]
    public void Collision_pulls_the_camera_in_front_of_the_nearest_hit(string name, float wanted, float[] hits, float buffer, bool clamp, float max, float expected)
    {
        var limit = OrbitMath.CollisionLimit(hits, buffer);
        Assert.True(MathF.Abs(OrbitMath.ApplyCollision(wanted, limit, clamp, max) - expected) < 1e-5f, name);
    }

    [Theory]
    [InlineData(179, 3, -178)]
    [InlineData(-179, -3, 178)]
    [InlineData(180, 0, 180)]
    [InlineData(-180, 0, -180)]
    [InlineData(90, 45, 135)]
    public void Angles_are_brought_into_a_half_turn_either_side(float angle, float add, float expected) =>
        Assert.Equal(expected, OrbitMath.Wrap180(angle + add), 4);

    [Theory]
    [InlineData(4.9995f, 5, 0.1f, 5)]        // within 0.001 after the step: snapped
    [InlineData(5.0009f, 5, 0, 5)]           // already within: snapped even without a step
    [InlineData(4, 5, 0.5f, 4.5f)]           // far: half way
    [InlineData(4.9f, 5, 0.1f, 4.91f)]       // close but not within: not snapped
    [InlineData(4, 5, 3, 5)]                 // a step past the goal stops on it
    public void Zoom_smoothing_snaps_within_a_thousandth(float current, float goal, float t, float expected) =>
        Assert.Equal(expected, OrbitMath.SmoothDistance(current, goal, t), 5);

    [Fact]
    public void The_three_rays_leave_the_focal_point_backwards_and_27_5_degrees_either_side()
    {
        var dirs = new Vector3[3];
        OrbitMath.CollisionDirections(OrbitMath.Rotation(0, 0), dirs);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), dirs[0]) < 1e-5f);
        foreach (var d in dirs[1..])
        {
            var angle = MathF.Acos(Vector3.Dot(d, dirs[0])) * 180 / MathF.PI;
            Assert.Equal(27.5f, angle, 3);
            Assert.Equal(0, d.Y, 5);
        }
        Assert.True(dirs[1].X * dirs[2].X < 0, "one ray each side");
    }

    [Fact]
    public void The_collision_fan_and_its_limit_allocate_nothing()
    {
        // the camera casts the fan every frame; whatever the compiler's tier, that is no garbage
        var hits = new List<float> { 3, 4.5f };
        float Frame()
        {
            Span<Vector3> dirs = stackalloc Vector3[3];
            OrbitMath.CollisionDirections(OrbitMath.Rotation(30, 10), dirs);
            return OrbitMath.CollisionLimit(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits), 1) + dirs.Length;
        }
        Frame();
        var before = AllocationWindow.Begin();
        var limit = Frame();
        AllocationWindow.AssertNone(before);
        Assert.Equal(5, limit);
    }

    [Theory]
    [InlineData(1f, 0.5f, 1.2f)]     // ground within 1: grows
    [InlineData(4.9f, 0.5f, 5.1f)]   // below 5 still grows
    [InlineData(5.1f, 0.5f, 5.1f)]   // at the top it stays
    [InlineData(3f, 4f, 2.8f)]       // ground far: shrinks
    [InlineData(3f, null, 2.8f)]     // nothing below: shrinks
    [InlineData(1f, null, 1f)]       // at the bottom it stays
    public void Ground_clearance_grows_or_shrinks_the_buffer(float buffer, float? ground, float expected) =>
        Assert.Equal(expected, OrbitMath.AdjustBuffer(buffer, ground), 4);

    [Theory]
    [InlineData(3, -3.05f, 0.1f, true)]
    [InlineData(3, 3, 0.1f, false)]
    [InlineData(3, 3.2f, 0.1f, false)]
    public void CompareNum_tests_magnitudes_that_differ_by_less_than_c(float a, float b, float c, bool expected) =>
        Assert.Equal(expected, OrbitMath.CompareNum(a, b, c));
}
