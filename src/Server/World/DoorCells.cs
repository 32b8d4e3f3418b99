namespace Realm.Server.World;

/// <summary>
/// A map's walk grid with the cells its closed doors and its barrier gates stand on taken out: the grid file
/// leaves them open (the door is a model of its own), so the world blocks them for players and monsters alike.
/// </summary>
public sealed class DoorCellsGrid(IWalkGrid inner, IReadOnlySet<(int C, int R)> blocked) : IWalkGrid
{
    public int Columns => inner.Columns;
    public int Rows => inner.Rows;
    public float OriginX => inner.OriginX;
    public float OriginZ => inner.OriginZ;
    public float CellSize => inner.CellSize;
    public uint Version => inner.Version;

    public bool IsWalkable(int column, int row) => inner.IsWalkable(column, row) && !blocked.Contains((column, row));

    public int Level(int column, int row) => inner.Level(column, row);

    public bool IsWater(int column, int row) => inner.IsWater(column, row);

    public IReadOnlySet<(int C, int R)> Blocked => blocked;
}
