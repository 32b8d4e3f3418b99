using System.Reflection;

namespace Client.Tests.Runtime;

/// <summary>
/// The program's wiring runs at every boot, and each boot has a fresh runtime: what the first boot's wiring put on
/// its runtime must be on the second's too (a hook installed only once per process is lost at the next boot).
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class SecondBootWiringTests
{
    private static SortedSet<string> Installed(ClientRuntime rt)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var holder in typeof(ClientRuntime).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (holder.GetValue(rt) is not { } h || holder.PropertyType.IsValueType) continue;
            foreach (var f in holder.PropertyType.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetValue(h) is not null) set.Add(holder.Name + "." + f.Name);
        }
        return set;
    }

    private static readonly Realm.ClientLaunch Launch = new(Path.GetTempPath(), new System.Net.DnsEndPoint("127.0.0.1", 1),
        new Uri("http://127.0.0.1:1/"), new Uri("http://127.0.0.1:1/cdn/"), Headless: true);

    [Fact]
    public void A_second_boot_gets_every_hook_the_first_boot_was_given()
    {
        var first = ClientRuntime.Begin(null);
        Realm.Boot.ClientComposition.Compose(first, Launch);
        var once = Installed(first);

        var second = ClientRuntime.Begin(null);
        Realm.Boot.ClientComposition.Compose(second, Launch);
        var again = Installed(second);

        Assert.Contains("Ui.QualityLevel", once);
        Assert.Empty(once.Except(again));
        ClientRuntime.Begin(null);
    }
}
