/*
 * Finds the checkout's content folder by walking up from the test binaries, and parses the dress
 * table under it; the path returned by Dir is what DressTable takes.
 */
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>The checkout's content folder and its dress table, for the window tests that dress players from it.</summary>
internal static class PlayerContent
{
    public static string Dir()
    {
        // The schema file is the marker, so an unrelated folder named content on the way up is
        // passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "tables", "schema.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder above " + AppContext.BaseDirectory);
    }

    public static Dictionary<uint, DressRow> DressTable(string content)
    {
        var rows = new Dictionary<uint, DressRow>();
        foreach (var line in File.ReadLines(Path.Combine(content, "tables", "DressSysBasicConfig.csv")).Skip(1))
        {
            var c = line.Split(',');
            // A short row or non-numeric id is skipped; after that a bad second or third column
            // throws.
            if (c.Length < 5 || !uint.TryParse(c[0], System.Globalization.CultureInfo.InvariantCulture, out var id)) continue;
            rows[id] = new DressRow((int)id, int.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(c[2], System.Globalization.CultureInfo.InvariantCulture), c[3], c[4] == "1");
        }
        return rows;
    }
}
