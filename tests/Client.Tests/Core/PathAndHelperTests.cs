/*
 * Checks the coordinate, direction, trigonometry, random, state-bit and experience helpers, plus
 * the object pool and the singleton base. Most cases are pure calls with worked values, so the
 * rounding rules and edge results matter more than the calls themselves. The path conversions
 * depend on a static map origin, which the constructor sets before each test. Tests that replace
 * another static hook, such as the random source or the user-state lookup, put it back in a
 * finally block.
 */
using System.Numerics;
using tq.anim;
using tq.game.model;
using tq.util;

namespace Client.Tests.Core;

[Collection(CoreCollection.Name)]
public sealed class PathAndHelperTests
{
    public PathAndHelperTests(CoreFixture fx)
    {
        fx.Reset();
        // With this origin, cell x grows with world x while the cell row grows as world z falls
        // below 20.
        PathUtil.origin_x = 10;
        PathUtil.origin_z = 20;
    }

    [Fact]
    public void World_cell_and_pixel_conversions()
    {
        // Cells are 0.5 units wide: (10.6 - 10) / 0.5 = 1.2 and (20 - 19.4) / 0.5 = 1.2, both cut
        // to 1. The centre of cell 1 lies 0.75 from the origin, hence 10.75 and 19.25.
        Assert.Equal(new IntPoint(1, 1), PathUtil.Real2Logic(new Vector2(10.6f, 19.4f)));
        Assert.Equal(new Vector2(10.75f, 19.25f), PathUtil.logicCenter2Real(1, 1));
        Assert.Equal(new Vector3(10.75f, 0, 19.25f), PathUtil.LogicCenter2Real(new IntPoint(1, 1)));
        Assert.Equal(0, PathUtil.Real2LogicX(10 - 0.3f));   // toward zero, not -1
        Assert.Equal(0, PathUtil.Real2LogicZ(20 + 0.3f));
        // A cell spans 25 pixels and the division drops the fraction toward zero, so 49 gives 1
        // and -49 gives -1.
        Assert.Equal(new IntPoint(1, -1), PathUtil.pixel2Logic(new IntPoint(49, -49)));
        Assert.Equal(new IntPoint(1, 0), PathUtil.pixel2Logic(new Vector2(49.9f, 24.9f)));
        // One world unit is 50 pixels at the default scale, and the last argument multiplies that,
        // so 2 gives 100.
        Assert.Equal(new IntPoint(100, 100), PathUtil.Real2Pixel(new Vector2(11, 19), 2));
        Assert.Equal(new IntPoint(50, 50), PathUtil.Real2Pixel(new Vector2(11, 19)));
        Assert.Equal(new Vector3(11, 0, 19), PathUtil.pixel2Real(new IntPoint(50, 50)));
        Assert.Equal(PathUtil.pixel2Real(new IntPoint(100 / 2, 100 / 2)), PathUtil.pixel2Real(new Vector2(50, 50)));
        // The points differ by 10 in height alone, and height does not count toward the distance.
        Assert.Equal(0, PathUtil.RealDist3(new Vector3(1, 5, 1), new Vector3(1, -5, 1)));
        var v = new Vector3(10.6f, 19.4f, 7);
        // The ref form overwrites the vector with cell coordinates, keeps their fraction (1.2, not
        // 1) and leaves Z alone.
        PathUtil.Real2Logic(ref v);
        Assert.Equal(7, v.Z);
        Assert.Equal(1.2f, v.X, 4);
    }

    /// <summary>
    /// The server sends thousandths of a radian: 1571 is 1.571 rad, about 90.01 degrees, which
    /// becomes 90.
    /// </summary>
    [Theory]
    [InlineData(1571u, 90)]
    [InlineData(0u, 0)]
    [InlineData(3142u, 180)]
    public void Server_directions_to_degrees(uint mrad, int deg) => Assert.Equal(deg, DirectionType.serverToLocal(mrad));

    /// <summary>
    /// 90 degrees is 1570.8 thousandths of a radian and 359 degrees is 6265.7. The fraction is
    /// dropped, so rounding to the nearest would fail here.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(90u, 1570)]
    [InlineData(180u, 3141)]
    [InlineData(359u, 6265)]
    public void Degrees_to_server_directions_truncate(uint deg, int mrad) => Assert.Equal(mrad, DirectionType.localToServer(deg));

    [Fact]
    public void Directions()
    {
        Assert.Equal(1570, DirectionType.localToServer(90));
        Assert.Equal(135, DirectionType.npcDir(3));
        Assert.Equal(7, DirectionType.calcDirection(0, 0, 0, 0, 2));
        Assert.Equal(1, DirectionType.calcDirection(0, 0, 2, 0, 2));
        Assert.Equal(5, DirectionType.calcDirection(0, 0, -1, 3, 2));
        Assert.Equal(3, DirectionType.calcDirection(0, 0, 1, 1, 2));
        // The vector form returns degrees on the ground plane, with +X at 90 and -X at 270 instead
        // of -90. Two equal points give 0.
        Assert.Equal(90, DirectionType.calcDirection(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(180, DirectionType.calcDirection(Vector3.Zero, -Vector3.UnitZ));
        Assert.Equal(270, DirectionType.calcDirection(Vector3.Zero, -Vector3.UnitX));
        Assert.Equal(0, DirectionType.calcDirection(Vector3.One, Vector3.One));
    }

    [Fact]
    public void Trig_memo_returns_the_same_values_and_stays_bounded()
    {
        Assert.Equal(0.5f, MathUtil.Cos(60), 5);
        Assert.Equal(MathUtil.Cos(60), MathUtil.Cos(60));
        var first = MathUtil.Sin(33.3f);
        // Feeds in three times the limit of inputs to force the memo to discard entries. The count
        // must stay within twice the limit, and the earlier sine must come out identical whether
        // it was kept or computed again.
        for (var i = 0; i < 3 * MathUtil.MemoLimit; i++) MathUtil.Sin(i * 0.001f);
        Assert.True(MathUtil.MemoCount <= 2 * MathUtil.MemoLimit);
        Assert.Equal(first, MathUtil.Sin(33.3f));
        // A quarter turn takes X onto Z, and the input height of 9 comes back as 0.
        var turned = MathUtil.AxesTransfer(new Vector3(1, 9, 0), 90);
        Assert.Equal(0, turned.X, 4);
        Assert.Equal(0, turned.Y);
        Assert.Equal(1, turned.Z, 4);
    }

    [Fact]
    public void Random_helpers_stay_in_range()
    {
        MathUtil.Rng = new Random(7);
        try
        {
            for (var i = 0; i < 1000; i++)
            {
                // The upper bound of RandomInt is exclusive, so 5 is the highest value for (3, 6),
                // while InRange includes both of its ends.
                Assert.InRange(MathUtil.RandomInt(3, 6), 3, 5);
                Assert.InRange(MathUtil.RandomFloat(-1, 1), -1, 1);
                var p = MathUtil.RandPos(Vector3.Zero, 1);
                // For a size of 1 the point stays within 0.6 of the centre on the ground plane.
                // The small extra allows for float rounding.
                Assert.True(new Vector2(p.X, p.Z).Length() <= 0.6f + 1e-5f && p.Y == 0);
            }
        }
        finally { MathUtil.Rng = Random.Shared; }
    }

    [Fact]
    public void User_state_bits()
    {
        // State 10 lives in byte 10 / 8 = 1 at bit 10 % 8 = 2, which is the value 4. State 9 would
        // need bit 1 of that byte.
        Assert.True(CommandUtil.checkUState(10, new byte[] { 0, 4 }));
        Assert.False(CommandUtil.checkUState(9, new byte[] { 0, 4 }));
        var arr = new byte[] { 1 };
        // The array is changed in place and returned, so a caller holding the same array sees the
        // change.
        Assert.Same(arr, CommandUtil.setUState(0, arr, false));
        Assert.Equal(0, arr[0]);
        Assert.True(CommandUtil.CheckStateByNum(9, 2));
        // Bit numbers wrap at 32: 33 tests bit 1 of 2, and 34 sets bit 2, giving 2 + 4 = 6.
        Assert.True(CommandUtil.checkBit(2, 33));
        Assert.Equal(6u, CommandUtil.setBit(2, 34));
        Assert.Equal(0u, CommandUtil.clearBit(2, 1));
        // The lookup returns null for an unknown user, which must read as "state not set" and not
        // throw.
        ClientRuntime.Current.Core.userStateOf = id => id == 5 ? new byte[] { 2 } : null;
        try
        {
            Assert.True(CommandUtil.CheckStateEquals(5, 1));
            Assert.False(CommandUtil.CheckStateEquals(6, 1));
        }
        finally { ClientRuntime.Current.Core.userStateOf = null; }
    }

    [Fact]
    public void Experience_words()
    {
        // Experience comes as two 32-bit words with the high one first, so { 1, 0 } is 1 * 2^32. A
        // single word is refused with an exception.
        Assert.Equal(4294967296ul, CommandUtil.getExp(new uint[] { 1, 0 }));
        Assert.Equal((4294967296ul + 5).ToString(), CommandUtil.getStrExp(new object?[] { 1.0, "5" }));
        Assert.Equal(0.25f, CommandUtil.getExpProportion(new object?[] { 0, 50 }, new object?[] { 0, 200 }));
        Assert.Equal(2ul, CommandUtil.getLuaExp(new object?[] { 0, "bad", -1.0, 2.5 })); // skipped, skipped, 2.5 -> 2
        Assert.Throws<ArgumentOutOfRangeException>(() => CommandUtil.getExp(new uint[] { 1 }));
    }

    [Fact]
    public void Pool_hands_out_the_last_returned_first()
    {
        var made = 0;
        var pool = new ObjectPool<object>(() => { made++; return new object(); }, null);
        object a = new(), b = new();
        pool.DisposeObject(a);
        pool.DisposeObject(b);
        // A null must not be stored: it would be the last one in and come out before b. The third
        // GetObject finds the pool empty and calls the factory once.
        pool.DisposeObject(null);
        Assert.Same(b, pool.GetObject());
        Assert.Same(a, pool.GetObject());
        pool.GetObject();
        Assert.Equal(1, made);
    }

    private sealed class One : Singleton<One>;

    [Fact]
    public void Singleton_keeps_its_first_instance() => Assert.Same(One.Instance, One.Instance);
}
