using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>One device's first activation report.</summary>
public sealed record Activation(string Ptid, string PhoneCode, string Version);

/// <summary>
/// What the web API remembers: zones, the recent zones of the accounts seen lately (kept in
/// <see cref="WebApiOptions.RecentFile"/> from one run to the next when it names one), the devices activated lately
/// while it runs. Both tables are bounded (<see cref="WebApiOptions.RememberedAccounts"/>,
/// <see cref="WebApiOptions.RememberedDevices"/>): the entry used least lately goes first.
/// </summary>
public sealed class WebApiState
{
    private readonly BoundedTable<List<int>> _recent;
    private readonly BoundedTable<Activation> _activated;

    private readonly Action<string>? _warn;
    private readonly object _saveGate = new();

    /// <param name="warn">Told when the recent zones' file cannot be read or written; the API goes on without it.</param>
    public WebApiState(ZoneFile zones, WebApiOptions options, Action<string>? warn = null)
    {
        Zones = zones;
        Options = options;
        _warn = warn;
        _recent = new BoundedTable<List<int>>(options.RememberedAccounts);
        _activated = new BoundedTable<Activation>(options.RememberedDevices);
        if (options.RecentFile is { } file) LoadRecent(file);
    }

    public ZoneFile Zones { get; }
    public WebApiOptions Options { get; }

    public ZoneRecord? Zone(int zid) => Zones.zones.Find(z => z.zid == zid);

    /// <summary>Most recent first.</summary>
    public IReadOnlyList<int> Recent(string account)
    {
        if (!_recent.TryGetValue(account, out var list)) return [];
        lock (list) return list.ToArray();
    }

    public void AddRecent(string account, int zid)
    {
        var list = _recent.GetOrAdd(account, () => []);
        lock (list)
        {
            list.Remove(zid);
            list.Insert(0, zid);
            if (list.Count > Options.RecentLimit) list.RemoveRange(Options.RecentLimit, list.Count - Options.RecentLimit);
        }
        if (Options.RecentFile is { } file) SaveRecent(file);
    }

    // the file: one record an account, the account used most lately first, its zones most recent first
    internal sealed record RecentRecord(string account, int[] zones);

    private void LoadRecent(string file)
    {
        if (!File.Exists(file)) return;
        RecentRecord[]? records;
        try
        {
            records = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllBytes(file), RecentZonesJson.Default.RecentRecordArray);
            if (records is null || records.Any(r => r is null || string.IsNullOrEmpty(r.account) || r.account.Length > Options.MaxNameLength || r.zones is null))
                throw new System.Text.Json.JsonException("a record without its account or its zones");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            // kept aside, not overwritten: whoever looks can still read what it held
            var aside = file + ".bad";
            try { File.Move(file, aside, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { aside = "(not moved: " + e2.Message + ")"; }
            _warn?.Invoke($"web: the recent zones file {file} is unreadable ({e.Message}); kept as {aside}, the accounts start without recent zones");
            return;
        }
        // the least lately used first, so that the table ends in the file's order
        foreach (var r in records.Take(Options.RememberedAccounts).Reverse())
        {
            var zones = r.zones.Where(z => z > 0).Distinct().Take(Options.RecentLimit).ToList();
            if (zones.Count > 0) _recent.TryAdd(r.account, zones);
        }
    }

    private void SaveRecent(string file)
    {
        lock (_saveGate)
        {
            // taken inside the gate, so a later save never writes an older picture over a newer one
            var entries = _recent.Entries;
            var records = new RecentRecord[entries.Length];
            for (var i = 0; i < entries.Length; i++)
                lock (entries[i].Value) records[i] = new RecentRecord(entries[i].Key, entries[i].Value.ToArray());
            var tmp = file + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                File.WriteAllBytes(tmp, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(records, RecentZonesJson.Default.RecentRecordArray));
                File.Move(tmp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke($"web: the recent zones could not be kept in {file} ({e.Message}); they hold for this run");
            }
        }
    }

    /// <summary>True the first time a device code is seen (among those remembered); a repeat keeps the first report.</summary>
    public bool Activate(Activation report) => _activated.TryAdd(report.PhoneCode, report);

    public int ActivationCount => _activated.Count;

    public IReadOnlyCollection<Activation> Activations => _activated.Values;

    /// <summary>Accounts whose recent zones are remembered now.</summary>
    public int RememberedAccounts => _recent.Count;
}

/// <summary>
/// The recent zones file's reader and writer, generated at build time: the file is there from a player's second start
/// on, and reading it through reflection-based JSON (the library's first use, its record constructor bound by
/// emitted code) held up the web API's routes by some 25 ms of that start.
/// </summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(WebApiState.RecentRecord[]))]
internal sealed partial class RecentZonesJson : System.Text.Json.Serialization.JsonSerializerContext;
