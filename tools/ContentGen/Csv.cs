/*
 * Turns comma-separated text into one dictionary per row, keyed by column name: Parse splits the
 * text into rows of cells, and Read pairs the cells with the header row.
 */
namespace Realm.ContentGen;

/// <summary>Reads a table of content/tables (header line, ',' separated, '"' quoting) so generated names follow the rows.</summary>
public static class Csv
{
    public static List<Dictionary<string, string>> Read(string path)
    {
        var lines = Parse(File.ReadAllText(path));
        var header = lines[0];
        // A blank line parses to one empty cell and is dropped. Missing cells at a row's end
        // become "", surplus ones are ignored, and a repeated column name throws in ToDictionary.
        return lines.Skip(1).Where(l => l.Count > 1 || (l.Count == 1 && l[0].Length > 0))
            .Select(l => header.Select((h, i) => (h, v: i < l.Count ? l[i] : "")).ToDictionary(x => x.h, x => x.v, StringComparer.Ordinal)).ToList();
    }

    private static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // A doubled quote inside quotes stands for one, so "a""b" yields a"b.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\n') { row.Add(cell.ToString().TrimEnd('\r')); cell.Clear(); rows.Add(row); row = new(); }
            else cell.Append(c);
        }
        // Keeps a last row that has no line break after it.
        if (cell.Length > 0 || row.Count > 0) { row.Add(cell.ToString()); rows.Add(row); }
        return rows;
    }
}
