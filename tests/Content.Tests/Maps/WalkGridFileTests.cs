/*
 * Pins the byte layout and the coordinates of WalkGridFile, a grid of walk levels laid over a map.
 * Grids are built in memory, written with Write and read back with Read, and both the raw bytes
 * and the answers of the reread grid are checked. The malformed cases go straight to Read as
 * hand-made byte arrays, so they rely on the header offsets that the first test fixes.
 */
using System.Buffers.Binary;
using Realm.Formats.Maps;

namespace Realm.Content.Tests.Maps;

public class WalkGridFileTests
{
    [Fact]
    public void Cells_sit_after_the_header_row_by_row_with_the_level_in_seven_bits_and_the_transparent_bit_on_top()
    {
        // The arguments land in the header in this order, from offset 4 to 20: 7, 3 columns, 2
        // rows, then the x and z origin.
        var grid = new WalkGridFile(7, 3, 2, 10.5f, 40f);
        grid.Set(2, 0, 127, false);
        grid.Set(1, 1, 3, true);
        var bytes = grid.Write();

        Assert.Equal(24 + 3 * 2 * 2, bytes.Length);
        Assert.Equal(7u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)));
        Assert.Equal(10.5f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(16)));
        Assert.Equal(40f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(20)));
        Assert.Equal(127, bytes[24 + (2 + 0 * 3) * 2]);
        // Cell (1, 1) is number 1 + 1 * 3 = 4, so its two bytes start at 24 + 8 = 32, and the
        // first of them is 0x83.
        Assert.Equal(0x80 | 3, bytes[24 + (1 + 1 * 3) * 2]);

        var back = WalkGridFile.Read(bytes);
        Assert.Equal(bytes, back.Write());
        Assert.Equal(3, back.GetLevel(1, 1));
        Assert.True(back.IsTransparent(1, 1));
        Assert.False(back.CanWalk(2, 0));
        Assert.True(back.CanWalk(0, 0));
        Assert.True(back.CanWalk(1, 1, walkLevel: 4));
        // Outside the grid nothing is thrown: the level reads as -1 and the cell cannot be walked.
        Assert.Equal(-1, back.GetLevel(3, 0));
        Assert.False(back.CanWalk(-1, 0));
    }

    [Fact]
    public void World_points_map_to_cells_whose_rows_grow_toward_decreasing_z()
    {
        var grid = new WalkGridFile(1, 200, 200, 0, 100);
        Assert.Equal((0, 0), grid.CellAt(0.1f, 99.9f));
        // Cells are 0.5 wide: 10.2 / 0.5 and (100 - 89.8) / 0.5 both give 20.4, cut down to 20.
        Assert.Equal((20, 20), grid.CellAt(10.2f, 89.8f));
        Assert.Null(grid.CellAt(-0.1f, 50));
        var (x, z) = grid.CellCenter(20, 20);
        Assert.Equal((10.25f, 89.75f), (x, z));
        Assert.Equal((20, 20), grid.CellAt(x, z));
    }

    [Fact]
    public void Bytes_beyond_the_cells_are_kept()
    {
        var bytes = new WalkGridFile(1, 2, 2, 0, 0).Write().Concat(new byte[] { 9, 9, 9 }).ToArray();
        var grid = WalkGridFile.Read(bytes);
        // Cells holds the trailing bytes too: 8 for the 2 x 2 cells and the 3 extra ones.
        Assert.Equal(2 * 2 * 2 + 3, grid.Cells.Length);
        Assert.Equal(bytes, grid.Write());
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        byte[] Header(int cols, int rows, float ox, int cellBytes)
        {
            var b = new byte[24 + cellBytes];
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), cols);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), rows);
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), ox);
            return b;
        }
        // 70000 x 70000 is 4.9 billion cells, more than an int can count.
        return new()
        {
            { "shorter than its 24-byte header", new byte[23] },
            { "size 0 x 4 is not usable", Header(0, 4, 0, 0) },
            { "size -2 x 4 is not usable", Header(-2, 4, 0, 0) },
            { "size 70000 x 70000 is not usable", Header(70000, 70000, 0, 0) },
            { "origin is not a finite number", Header(2, 2, float.NaN, 8) },
            { "needs 8 cell bytes, the file holds 7", Header(2, 2, 0, 7) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_grid_is_refused_saying_why(string why, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => WalkGridFile.Read(bytes));
        Assert.Contains(why, e.Message);
    }
}
