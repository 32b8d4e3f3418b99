/*
 * Checks AttackHelper.Covers shape by shape against single points, with the area centred on the
 * origin; each row's name becomes the failure message.
 */
using System.Numerics;
using tq.game.ai;

namespace Client.Tests.Control;

/// <summary>Which ground points a skill's area covers, for the hurts shown before the server answers.</summary>
public sealed class PredictedHitTests
{
    /// <summary>
    /// Bearings are degrees clockwise from +Y, hence sine for x and cosine for y: At(90, 3) is (3,
    /// 0).
    /// </summary>
    private static Vector2 At(float bearing, float dist)
    {
        var r = bearing * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r) * dist, MathF.Cos(r) * dist);
    }

    /// <summary>
    /// Range is the full extent, so 10 reaches 5 from the centre, edge included: (3, 4) is exactly
    /// 5 away and in, (4, 4) is 5.66 and out. The sector's 90 degrees split into 45 on either side,
    /// so 44 is in and 46 out; facing 90, bearing 120 is only 30 off.
    /// </summary>
    public static TheoryData<string, int, int, int, float, Vector2, bool> Areas => new()
    {
        // name, shape, range, angle, facing, point (centre at the origin), covered
        { "sector straight ahead", AttackHelper.SECTOR, 10, 90, 0, At(0, 3), true },
        { "sector 44 right", AttackHelper.SECTOR, 10, 90, 0, At(44, 3), true },
        { "sector 44 left", AttackHelper.SECTOR, 10, 90, 0, At(316, 3), true },
        { "sector 46 right is out", AttackHelper.SECTOR, 10, 90, 0, At(46, 3), false },
        { "sector beyond its radius", AttackHelper.SECTOR, 10, 90, 0, At(0, 5.5f), false },
        { "sector facing east", AttackHelper.SECTOR, 10, 90, 90, At(120, 3), true },
        { "circle edge", AttackHelper.CIRCLE, 10, 0, 0, new Vector2(3, 4), true },
        { "circle outside", AttackHelper.CIRCLE, 10, 0, 0, new Vector2(4, 4), false },
        { "square corner", AttackHelper.SQUARE, 10, 0, 0, new Vector2(5, -5), true },
        { "strip ahead", AttackHelper.STRIP, 10, 0, 0, At(0, 4), true },
        { "strip behind", AttackHelper.STRIP, 10, 0, 0, At(180, 4), false },
        { "strip ahead facing east", AttackHelper.STRIP, 10, 0, 90, new Vector2(4, 1), true },
        { "strip beside the facing", AttackHelper.STRIP, 10, 0, 0, new Vector2(4, 1), false },
        { "unknown shape", 3, 10, 0, 0, Vector2.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_area_covers_its_points(string name, int shape, int range, int angle, float facing, Vector2 p, bool covered) =>
        Assert.True(covered == AttackHelper.Covers(shape, range, angle, Vector2.Zero, facing, p), name);
}
