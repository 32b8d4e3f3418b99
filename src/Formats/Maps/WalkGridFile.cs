using System.Buffers.Binary;

namespace Realm.Formats.Maps;

/// <summary>
/// A map's walk grid: a header (one unused word, version, column and row counts, the world x and z of the grid's
/// corner) and two bytes per cell, row-major, little-endian. Byte 0 of a cell holds the walk level in bits 0-6 and
/// the transparent bit in bit 7; byte 1 is kept but carries nothing. Columns grow with world x, rows with
/// decreasing world z. The builder writes it, the server and the client read it.
/// </summary>
public sealed class WalkGridFile
{
    public const int HeaderSize = 24;
    public const byte LevelMask = 0x7F;
    public const byte TransparentBit = 0x80;
    /// <summary>Edge of a cell in world metres.</summary>
    public const float CellSize = 0.5f;

    private readonly byte[] _cells;

    public WalkGridFile(uint version, int columns, int rows, float originX, float originZ, byte[]? cells = null)
    {
        if (columns <= 0 || rows <= 0 || (long)columns * rows > int.MaxValue / 2)
            throw new ArgumentOutOfRangeException(nameof(columns), $"grid size {columns} x {rows} is not usable");
        if (!float.IsFinite(originX) || !float.IsFinite(originZ))
            throw new ArgumentException("grid origin must be finite");
        cells ??= new byte[columns * rows * 2];
        if (cells.Length < columns * rows * 2)
            throw new ArgumentException($"cell data holds {cells.Length} bytes, the grid needs {columns * rows * 2}");
        Version = version;
        Columns = columns;
        Rows = rows;
        OriginX = originX;
        OriginZ = originZ;
        _cells = cells;
    }

    public uint Version { get; }
    public int Columns { get; }
    public int Rows { get; }
    public float OriginX { get; }
    public float OriginZ { get; }

    /// <summary>The cell bytes as stored (two a cell, and any bytes the file held beyond them).</summary>
    public ReadOnlySpan<byte> Cells => _cells;

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Columns && y < Rows;

    /// <summary>The cell's walk level, or -1 outside the grid.</summary>
    public int GetLevel(int x, int y) => Contains(x, y) ? _cells[(x + y * Columns) * 2] & LevelMask : -1;

    public bool IsTransparent(int x, int y) => Contains(x, y) && (_cells[(x + y * Columns) * 2] & TransparentBit) != 0;

    /// <summary>A walker of level <paramref name="walkLevel"/> may stand on cells whose level is below it.</summary>
    public bool CanWalk(int x, int y, int walkLevel = 1) => GetLevel(x, y) is >= 0 and var l && l < walkLevel;

    public void Set(int x, int y, int level, bool transparent)
    {
        if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {Columns} x {Rows} grid");
        if (level is < 0 or > LevelMask) throw new ArgumentOutOfRangeException(nameof(level), $"walk level {level} is outside 0-127");
        _cells[(x + y * Columns) * 2] = (byte)(level | (transparent ? TransparentBit : 0));
    }

    /// <summary>The cell holding world point (x, z), or null outside the grid.</summary>
    public (int X, int Y)? CellAt(float x, float z)
    {
        var cx = (int)MathF.Floor((x - OriginX) / CellSize);
        var cy = (int)MathF.Floor((OriginZ - z) / CellSize);
        return Contains(cx, cy) ? (cx, cy) : null;
    }

    /// <summary>World x and z of the centre of cell (x, y).</summary>
    public (float X, float Z) CellCenter(int x, int y) => (OriginX + (x + 0.5f) * CellSize, OriginZ - (y + 0.5f) * CellSize);

    /// <summary>Reads a grid file; a short or inconsistent file throws <see cref="InvalidDataException"/> saying why.</summary>
    public static WalkGridFile Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
            throw new InvalidDataException($"walk grid holds {data.Length} bytes, shorter than its {HeaderSize}-byte header");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        var columns = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        var rows = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        var originX = BinaryPrimitives.ReadSingleLittleEndian(data[16..]);
        var originZ = BinaryPrimitives.ReadSingleLittleEndian(data[20..]);
        if (columns <= 0 || rows <= 0 || (long)columns * rows > int.MaxValue / 2)
            throw new InvalidDataException($"walk grid size {columns} x {rows} is not usable");
        if (!float.IsFinite(originX) || !float.IsFinite(originZ))
            throw new InvalidDataException("walk grid origin is not a finite number");
        var body = data[HeaderSize..];
        if (body.Length < columns * rows * 2)
            throw new InvalidDataException($"walk grid of {columns} x {rows} cells needs {columns * rows * 2} cell bytes, the file holds {body.Length}");
        return new WalkGridFile(version, columns, rows, originX, originZ, body.ToArray());
    }

    public byte[] Write()
    {
        var bytes = new byte[HeaderSize + _cells.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), Columns);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), Rows);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(16), OriginX);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(20), OriginZ);
        _cells.CopyTo(bytes, HeaderSize);
        return bytes;
    }
}
