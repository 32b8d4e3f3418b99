/*
 * Splits each string into text and digit runs and compares the two lists part by part, where the
 * first differing pair decides.
 */
using System.Text.RegularExpressions;

/// <summary>Orders strings naturally: digit runs compare by value ("a2" before "a10").</summary>
public sealed class NaturalSortComparer<T> : IComparer<string>, IDisposable
{
    private readonly bool isAscending;
    private Dictionary<string, string[]>? table = new(StringComparer.Ordinal);

    public NaturalSortComparer(bool inAscendingOrder = true) => isAscending = inAscendingOrder;

    public int Compare(string? x, string? y)
    {
        if (string.Equals(x, y, StringComparison.Ordinal)) return 0;
        var a = Parts(x ?? "");
        var b = Parts(y ?? "");
        var sign = isAscending ? 1 : -1;
        for (var i = 0; i < a.Length && i < b.Length; i++)
        {
            if (string.Equals(a[i], b[i], StringComparison.Ordinal)) continue;
            // Both must fit an int: 2 sorts before 10 by value, while a run above 2147483647 falls
            // to the ordinal comparison.
            if (int.TryParse(a[i], out var m) && int.TryParse(b[i], out var n)) return sign * m.CompareTo(n);
            return sign * string.CompareOrdinal(a[i], b[i]);
        }
        if (a.Length == b.Length) return 0;
        return sign * (a.Length < b.Length ? 1 : -1);
    }

    private string[] Parts(string s)
    {
        // A comparison after Dispose starts a new cache.
        table ??= new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (!table.TryGetValue(s, out var parts))
        {
            // The capturing group keeps the digits in the result: "a 10" gives "a", "10" and "",
            // the same as "a10".
            parts = Regex.Split(s.Replace(" ", "", StringComparison.Ordinal), "([0-9]+)");
            table[s] = parts;
        }
        return parts;
    }

    public void Dispose()
    {
        table?.Clear();
        table = null;
    }
}
