using Realm.Engine.Scene;
using tq.res;

namespace Realm.Client.Tests.Assets;

/// <summary>
/// A monster's death gives back the pooled instances it owns and no others; what waits for a death is only the live
/// instances with an owner, whatever became of the rest.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PoolOwnerDeathTests : IDisposable
{
    private const string Bundle = "model/m2.ab";
    private const uint Owner = 7, Other = 8, Later = 9;
    private readonly AssetWorld _w = new();

    public PoolOwnerDeathTests() => _w.TemplateBundle("res", Bundle, "m2");

    public void Dispose() => _w.Dispose();

    private SceneObject SpawnOne(SceneObjectPool pool)
    {
        SceneObject? got = null;
        pool.Spawn(Bundle, "m2", (go, _) => got = go);
        _w.StepUntil(() => got is not null);
        return got!;
    }

    private static void Dies(uint id) => EventDispatcher.DispatchEvent(ScenePoolObject.NpcDeathEvent, [id]);

    public static TheoryData<string> Lives() =>
    [
        "enabled with its owner already set",
        "owner set after its enable",
        "owner moved to another monster while enabled",
        "given back, then re-used for another owner",
        "parked without being given back",
        "destroyed while enabled",
        "owner 0",
    ];

    [Theory]
    [MemberData(nameof(Lives))]
    public void A_death_gives_back_only_the_dead_monsters_live_instances(string life)
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var go = SpawnOne(pool);
        var c = go.GetComponent<ScenePoolObject>()!;
        // a second instance of the same owner throughout: one death gives back both
        var mate = SpawnOne(pool).GetComponent<ScenePoolObject>()!;
        mate.owner = Owner;

        var owner = Owner;
        var hears = true;
        switch (life)
        {
            case "enabled with its owner already set":
                c.Dispose();
                c.owner = Owner; // set while parked: heard from the hand-out
                Assert.False(c.Filed);
                Assert.Same(go, pool.TakeParked(Bundle));
                break;
            case "owner set after its enable":
                c.owner = Owner;
                break;
            case "owner moved to another monster while enabled":
                c.owner = Other;
                c.owner = Later;
                owner = Later;
                break;
            case "given back, then re-used for another owner":
                c.owner = Owner;
                c.Dispose();
                Assert.Same(go, pool.TakeParked(Bundle));
                c.owner = Later;
                owner = Later;
                break;
            case "parked without being given back":
                c.owner = Owner;
                pool.Despawn(go);
                hears = false;
                break;
            case "destroyed while enabled":
                c.owner = Owner;
                go.Engine.Destroy(go);
                _w.StepUntil(() => go.IsDestroyed);
                hears = false;
                break;
            case "owner 0":
                hears = false;
                break;
        }
        var parked = pool.ParkedCount(Bundle);
        Assert.Equal(hears, c.Filed);
        Assert.Equal(hears ? 2 : 1, PoolOwnerFiles.Count);
        Assert.True(PoolOwnerFiles.Listening);
        // the instance's listener id is the one on the bus while it hears, -1 while it does not
        Assert.True(EventDispatcher.HasEventListener(ScenePoolObject.NpcDeathEvent, mate.ownerDeadListenId));
        Assert.Equal(hears ? mate.ownerDeadListenId : -1, c.ownerDeadListenId);

        Dies(Other);
        Assert.False(c.isDisposed);
        Assert.False(mate.isDisposed);
        Assert.Equal(hears ? 2 : 1, PoolOwnerFiles.Count);
        Assert.Equal(parked, pool.ParkedCount(Bundle));

        Dies(owner);
        var back = (hears ? 1 : 0) + (owner == Owner ? 1 : 0);
        Assert.Equal(hears, c.isDisposed);
        Assert.Equal(owner == Owner, mate.isDisposed);
        Assert.Equal(parked + back, pool.ParkedCount(Bundle));
        if (hears) Assert.Equal(0u, c.owner);
        Assert.False(c.Filed);
        Assert.Equal(-1, c.ownerDeadListenId);

        // what is left waiting is the live instances with an owner, and nothing once those are gone
        Assert.Equal(owner == Owner ? 0 : 1, PoolOwnerFiles.Count);
        Dies(Owner);
        Assert.Equal(0, PoolOwnerFiles.Count);
        Assert.False(PoolOwnerFiles.Listening);
        Assert.Equal(parked + (hears ? 1 : 0) + 1, pool.ParkedCount(Bundle));
    }

    [Fact]
    public void Many_uses_leave_nothing_waiting_and_a_new_bus_gets_the_listener_again()
    {
        _w.Start();
        var pool = SceneObjectPool.Instance;
        var made = new List<ScenePoolObject>();
        for (var i = 0; i < 5; i++) made.Add(SpawnOne(pool).GetComponent<ScenePoolObject>()!);
        // a hundred lives of five instances: given back, parked, re-owned and killed by turns
        for (uint round = 1; round <= 100; round++)
        {
            while (pool.TakeParked(Bundle) is not null) { }
            for (var i = 0; i < made.Count; i++) made[i].owner = round * 10 + (uint)(i % 2);
            Assert.Equal(made.Count, PoolOwnerFiles.Count);
            Dies(round * 10);
            pool.Despawn(made[1].SceneObject);
            made[3].Dispose();
            Assert.True(PoolOwnerFiles.Count <= made.Count(c => c.SceneObject.ActiveSelf && c.owner != 0));
        }
        foreach (var c in made) c.Dispose();
        Assert.Equal(0, PoolOwnerFiles.Count);
        Assert.False(PoolOwnerFiles.Listening);

        // the bus reset under a filed instance (a restart): the next owner set is heard on the new bus
        var one = pool.TakeParked(Bundle)!.GetComponent<ScenePoolObject>()!;
        one.owner = Owner;
        EventDispatcher.Dispose();
        var two = pool.TakeParked(Bundle)!.GetComponent<ScenePoolObject>()!;
        two.owner = Other;
        Assert.True(PoolOwnerFiles.Listening);
        Dies(Other);
        Assert.True(two.isDisposed);
    }
}
