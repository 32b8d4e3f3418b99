using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>One device's first activation report.</summary>
public sealed record Activation(string Ptid, string PhoneCode, string Version);

/// <summary>
/// What the web API remembers while it runs: zones, the recent zones of the accounts seen lately, the devices
/// activated lately. Both tables are bounded (<see cref="WebApiOptions.RememberedAccounts"/>,
/// <see cref="WebApiOptions.RememberedDevices"/>): the entry used least lately goes first.
/// </summary>
public sealed class WebApiState
{
    private readonly BoundedTable<List<int>> _recent;
    private readonly BoundedTable<Activation> _activated;

    public WebApiState(ZoneFile zones, WebApiOptions options)
    {
        Zones = zones;
        Options = options;
        _recent = new BoundedTable<List<int>>(options.RememberedAccounts);
        _activated = new BoundedTable<Activation>(options.RememberedDevices);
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
    }

    /// <summary>True the first time a device code is seen (among those remembered); a repeat keeps the first report.</summary>
    public bool Activate(Activation report) => _activated.TryAdd(report.PhoneCode, report);

    public int ActivationCount => _activated.Count;

    public IReadOnlyCollection<Activation> Activations => _activated.Values;

    /// <summary>Accounts whose recent zones are remembered now.</summary>
    public int RememberedAccounts => _recent.Count;
}
