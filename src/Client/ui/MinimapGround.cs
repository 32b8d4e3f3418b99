using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.game;

namespace tq.ui;

/// <summary>
/// The minimap's ground: the map's walk grid as a picture, one pixel a cell (open ground, ground under roofs and
/// crowns, water, raised ground, walls), of which the part around the main player shows under the minimap's dots.
/// The picture is made again when the map's grid changes (another map, a door opened).
/// </summary>
public sealed class MinimapGround : Behaviour
{
    private static readonly (byte R, byte G, byte B) Open = (62, 107, 58), Covered = (47, 85, 48), Water = (43, 93, 140),
        Raised = (138, 122, 85), Wall = (27, 36, 48);

    private RawImage? _image;
    private Texture2D? _texture;
    private IPathFinder? _grid;
    private uint _gridVersion;
    private int _columns, _rows;

    /// <summary>Server units the view spans from side to side (as the dots are placed).</summary>
    public float Range { get; set; } = 2400;

    /// <summary>The grid drawn now: its size, or (0, 0) before a map's grid is in.</summary>
    public (int Columns, int Rows) Drawn => (_columns, _rows);

    protected override void Awake() => _image = SceneObject.GetComponent<RawImage>();

    protected override void Update()
    {
        if (_image is null || !GameScene.HasInstance || !GameScene.Instance.pathDataLoaded) return;
        var grid = GameScene.Instance.pathFinder;
        if (grid.mapWidth <= 0 || grid.mapHeight <= 0) return;
        if (!ReferenceEquals(grid, _grid) || grid.version != _gridVersion || grid.mapWidth != _columns || grid.mapHeight != _rows) Draw(grid);
        if (!PlayerController.HasInstance || PlayerController.Instance.mainActor is not { Exists: true } me) return;
        // server units to cells; the texture's rows run from the top as the map's do
        var cell = me.ServerPos / tq.util.Constants.UnitPixel;
        var span = Range / tq.util.Constants.UnitPixel;
        _image.UvRect = new Vector4((cell.X - span / 2) / _columns, (cell.Y - span / 2) / _rows, span / _columns, span / _rows);
    }

    private void Draw(IPathFinder grid)
    {
        (_grid, _gridVersion, _columns, _rows) = (grid, grid.version, grid.mapWidth, grid.mapHeight);
        if (_texture is null || _texture.Width != _columns || _texture.Height != _rows) _texture = new Texture2D("minimap ground", _columns, _rows);
        var px = _texture.Pixels;
        for (var y = 0; y < _rows; y++)
            for (var x = 0; x < _columns; x++)
            {
                var level = grid.getWalkLevel(x, y);
                var (r, g, b) = level switch
                {
                    0 when grid.isTransparent(x, y) => Covered,
                    0 => Open,
                    1 => Water,
                    >= 127 or < 0 => Wall,
                    _ => Raised,
                };
                var i = (y * _columns + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        _texture.Apply();
        _image!.Texture = _texture;
    }
}
