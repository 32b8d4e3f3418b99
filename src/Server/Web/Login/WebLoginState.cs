using System.Collections.Concurrent;

namespace Realm.Server.Web.Login;

/// <summary>What the login road's web API remembers while it runs: zones, each account's recent zones, activations.</summary>
public sealed class WebLoginState
{
    private readonly ConcurrentDictionary<string, List<int>> _recent = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _activated = new(StringComparer.Ordinal);

    public WebLoginState(ZoneFile zones, WebLoginOptions options)
    {
        Zones = zones;
        Options = options;
    }

    public ZoneFile Zones { get; }
    public WebLoginOptions Options { get; }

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

    /// <summary>True the first time a device code is seen.</summary>
    public bool Activate(string phonecode) => _activated.TryAdd(phonecode, 0);

    public int ActivationCount => _activated.Count;
}
