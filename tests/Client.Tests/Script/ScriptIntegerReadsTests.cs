using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using ScriptHost;
using tq.scene.view;
using tq.util;

namespace Client.Tests.Script;

/// <summary>
/// Integers the scripts read back from the client every few frames (a monster's rank, the id a timer gets) reach
/// them as Lua integers, whole, and reading them makes nothing on the client's side.
/// </summary>
[Collection(LuaStateCollection.Name)]
public sealed class ScriptIntegerReadsTests : IDisposable
{
    private readonly LuaHost lua = new(packContent: false);
    private readonly HeadlessHost host;
    private readonly LuaManager m;

    public ScriptIntegerReadsTests()
    {
        ActorExports.Register();
        CoreExports.Register();
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = lua.Persistent, EchoLogToConsole = false, MakeCurrent = true });
        m = lua.Start();
    }

    public void Dispose()
    {
        TimerManager.Reset();
        TimerManager2.Reset();
        host.Dispose();
        lua.Dispose();
    }

    private long MadeByTen(Action call) => ScriptCmdHostTests.MadeByTen(m, call);

    private LuaFunctionRef Fn(string name) => (LuaFunctionRef)m.Binder!.Find(name)!;

    [Fact]
    public void A_monsters_rank_is_read_and_set_as_an_integer_and_a_warmed_read_makes_nothing()
    {
        var boss = new SceneObject(host.Engine, "boss").AddComponent<Boss>();
        m.DoString("""
            function Rank(b) return b.MonsterType, math.type(b.MonsterType) end
            function SetRank(b, v) b.MonsterType = v end
            function Below(b) return b.MonsterType < 2 end
            function Hold(b) held = b end
            """);
        foreach (var rank in new[] { 0, 1, 3, -1, int.MaxValue, int.MinValue })
        {
            boss.MonsterType = rank;
            var got = Fn("Rank").Call(boss)!;
            Assert.Equal((long)rank, got[0]);
            Assert.Equal("integer", got[1]);
            Fn("SetRank").Call(boss, (long)rank + (rank == int.MaxValue ? -1 : 1));
            Assert.Equal(rank == int.MaxValue ? rank - 1 : rank + 1, boss.MonsterType);
        }

        // the boss check's read: a rank compared with a number, nothing made for it
        // (held by the script, the boss keeps the one handle it has there)
        boss.MonsterType = 0;
        Fn("Hold").Call(boss);
        var below = Fn("Below");
        Assert.Equal(true, below.Call(boss)![0]);
        Assert.Equal(0, MadeByTen(() => below.InvokeWith(boss)));
    }

    [Fact]
    public void A_timers_id_reaches_the_script_as_the_integer_the_timer_is_known_by_and_makes_nothing_past_the_timer()
    {
        m.DoString("""
            fired = 0
            function Kept() fired = fired + 1 end
            function Add1() local id = tq.util.TimerManager.AddTimer(1000000, 0, Kept); return id, math.type(id) end
            function Add2() local id = tq.util.TimerManager2.AddTimer(1000000, 0, Kept); return id, math.type(id) end
            function AddAndDrop() tq.util.TimerManager.DelTimer(tq.util.TimerManager.AddTimer(1000000, 0, Kept)) end
            """);
        foreach (var (add, count) in new (string, Func<int>)[] { ("Add1", () => TimerManager.Count), ("Add2", () => TimerManager2.Count) })
        {
            var before = count();
            var got = Fn(add).Call()!;
            Assert.Equal("integer", got[1]);
            var id = Assert.IsType<long>(got[0]);
            Assert.True(id > 0, add + " gave " + id);
            Assert.Equal(before + 1, count());
            // the next id the service hands out follows the one the script got
            var next = add == "Add1" ? TimerManager.AddTimer(1000000, 0, static () => { }) : TimerManager2.AddTimer(1000000, 0, static () => { });
            Assert.Equal(id + 1, next);
        }

        // the id the script got removes that timer
        var held = TimerManager.Count;
        m.DoString("local id = tq.util.TimerManager.AddTimer(1000000, 0, Kept); tq.util.TimerManager.DelTimer(id)");
        Assert.Equal(held, TimerManager.Count);

        // a script's timer costs what the service's own record costs, nothing more for the id it hands back
        Action kept = static () => { };
        TimerManager.DelTimer(TimerManager.AddTimer(1000000, 0, kept));
        var own = MadeByTen(() => TimerManager.DelTimer(TimerManager.AddTimer(1000000, 0, kept)));
        var addAndDrop = Fn("AddAndDrop");
        addAndDrop.Call();
        Assert.Equal(own, MadeByTen(() => addAndDrop.Call()));
    }
}
