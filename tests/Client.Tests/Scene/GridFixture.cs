/*
 * Turns small text maps into walk-grid bytes or a filled path finder, and turns paths back into
 * text, so a test can state both its map and its expected route as strings. File writes the bytes,
 * Finder feeds them to an AStarPathFinder, and the Cells overloads print each step as x,y.
 */
using Realm.Formats.Maps;
using tq.game;
using tq.util;

namespace Client.Tests.Scene;

/// <summary>Grids drawn as text: '.' open, '#' wall (127), '1'-'9' that walk level, 't' open and see-through.</summary>
internal static class GridFixture
{
    public static byte[] File(params string[] rows) => File(1, rows);

    /// <summary>
    /// The width comes from the first row, so at least one row is needed and the others should be
    /// equally long.
    /// </summary>
    public static byte[] File(uint version, params string[] rows)
    {
        var g = new WalkGridFile(version, rows[0].Length, rows.Length, 0, rows.Length * 0.5f);
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows[y].Length; x++)
            {
                var c = rows[y][x];
                // A digit becomes its value, so '5' gives level 5; any character other than '#'
                // and the digits gives level 0.
                g.Set(x, y, c == '#' ? 127 : c is >= '1' and <= '9' ? c - '0' : 0, c == 't');
            }
        return g.Write();
    }

    public static AStarPathFinder Finder(params string[] rows)
    {
        var f = new AStarPathFinder();
        Assert.True(f.fillData(new ByteArray(File(rows))));
        return f;
    }

    /// <summary>
    /// A missing path prints as none and an empty one as an empty string, which keeps the two
    /// results apart in an assertion.
    /// </summary>
    public static string Cells(IEnumerable<tq.game.model.WalkStep>? path) =>
        path == null ? "none" : string.Join(" ", path.Select(s => s.pt.x + "," + s.pt.y));

    public static string Cells(tq.game.model.WalkPath? path) =>
        path == null ? "none" : string.Join(" ", Enumerable.Range(0, path.Count).Select(i => path[i].pt.x + "," + path[i].pt.y));

    public static string Cells(IEnumerable<LiteralAStar.Step>? path) =>
        path == null ? "none" : string.Join(" ", path.Select(s => s.X + "," + s.Y));
}
