using System.Collections.Concurrent;
using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>One device's first activation report.</summary>
public sealed record Activation(string Ptid, string PhoneCode, string Version);

/// <summary>What the web API remembers while it runs: zones, each account's recent zones, activated devices.</summary>
public sealed class WebApiState
{
    private readonly ConcurrentDictionary<string, List<int>> _recent = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Activation> _activated = new(StringComparer.Ordinal);

    public WebApiState(ZoneFile zones, WebApiOptions options)
    {
        Zones = zones;
        Options = options;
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
        var list = _recent.GetOrAdd(account, _ => []);
        lock (list)
        {
            list.Remove(zid);
            list.Insert(0, zid);
            if (list.Count > Options.RecentLimit) list.RemoveRange(Options.RecentLimit, list.Count - Options.RecentLimit);
        }
    }

    /// <summary>True the first time a device code is seen; a repeat keeps the first report.</summary>
    public bool Activate(Activation report) => _activated.TryAdd(report.PhoneCode, report);

    public int ActivationCount => _activated.Count;

    public IReadOnlyCollection<Activation> Activations => _activated.Values.ToArray();
}
