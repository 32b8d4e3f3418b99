/*
 * Checks the static Messenger and EventDispatcher, along with the constant tables that supply
 * event and window names. Messenger keeps its listeners, permanent names and script hook in static
 * fields, so the constructor empties them before each test and Dispose clears the table and hook
 * afterwards. The tests add listeners, broadcast, and then read either a local list of what was
 * heard or the lines captured by the fixture's log. Sharing one collection keeps these tests from
 * running in parallel with other classes that use the same static state.
 */
using tq.game.evt;

namespace Client.Tests.Core;

[Collection(CoreCollection.Name)]
public sealed class MessengerTests : IDisposable
{
    /// <summary>
    /// Gives access to the captured log, which is the only sign of a broadcast failure that is
    /// swallowed rather than thrown.
    /// </summary>
    private readonly CoreFixture fx;

    public MessengerTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        Messenger.eventTable.Clear();
        // A name marked permanent in one test would otherwise survive Cleanup in a later one and
        // spoil its exact key list.
        Messenger.permanentMessages.Clear();
        Messenger.luaCallback = null;
    }

    public void Dispose()
    {
        Messenger.eventTable.Clear();
        Messenger.luaCallback = null;
    }

    [Fact]
    public void Typed_listeners_run_in_order_and_the_name_goes_when_empty()
    {
        var log = new List<string>();
        Callback<int> a = v => log.Add("a" + v);
        Callback<int> b = v => log.Add("b" + v);
        Messenger.AddListener("m", a);
        Messenger.AddListener("m", b);
        Messenger.Broadcast("m", 1);
        // Removing b must leave a in place, so the second broadcast adds only "a2". Removing the
        // last listener must also drop the key, because the table never keeps an empty entry here.
        Messenger.RemoveListener("m", b);
        Messenger.Broadcast("m", 2);
        Messenger.RemoveListener("m", a);
        Assert.Equal("a1 b1 a2", string.Join(' ', log));
        Assert.False(Messenger.eventTable.ContainsKey("m"));
    }

    /// <summary>
    /// A mismatch is reported in two ways. Adding a listener of another delegate type throws at
    /// once, and so does RequireValue on a plain listener, while Broadcast with the wrong arguments
    /// only logs, so the sender carries on.
    /// </summary>
    [Fact]
    public void Inconsistent_signatures_are_refused_or_logged()
    {
        Messenger.AddListener<int>("s", _ => { });
        var ex = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener("s", () => { }));
        Assert.StartsWith("Attempting to add listener with inconsistent signature for event type s.", ex.Message);
        Messenger.AddListener("zero", () => { });
        Messenger.Broadcast("zero", 5);
        Assert.Contains(fx.Lines(), l => l.Contains("Signature error:zero", StringComparison.Ordinal));
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.RequireValue("zero"));
    }

    [Fact]
    public void The_script_hook_answers_first()
    {
        var heard = 0;
        Messenger.AddListener<string>("h", _ => heard++);
        Messenger.AddReturnListener("r", () => "client");
        // A non-null answer from the hook ends the call, and null lets it go on to the listeners.
        // "lua" is therefore answered by the hook and "other" reaches the listener, which leaves
        // heard at 1.
        Messenger.luaCallback = (name, args) => name == "h" && (string?)args[0] == "lua" ? true : null;
        Messenger.Broadcast("h", "lua");
        Messenger.Broadcast("h", "other");
        Assert.Equal(1, heard);
        Assert.Equal("client", Messenger.RequireValue("r"));
        Messenger.luaCallback = (_, _) => "lua";
        Assert.Equal("lua", Messenger.RequireValue("r"));
        Messenger.luaCallback = (_, _) => null;
        // With neither a hook answer nor a listener, the result is null and not an exception.
        Assert.Null(Messenger.RequireValue<int>("none", 1));
    }

    [Fact]
    public void A_failing_listener_stops_the_rest_and_is_logged()
    {
        var log = new List<string>();
        // The exception ends the loop over listeners, so "after" is not logged, yet Broadcast
        // itself returns normally.
        Messenger.AddListener("f", () => throw new InvalidOperationException("msg fails"));
        Messenger.AddListener("f", () => log.Add("after"));
        Messenger.Broadcast("f");
        Assert.Empty(log);
        Assert.Contains(fx.Lines(), l => l.Contains("broadcast error:", StringComparison.Ordinal) && l.Contains("msg fails", StringComparison.Ordinal));
    }

    [Fact]
    public void LuaBroadcast_calls_with_untyped_arguments_and_logs_a_mismatch()
    {
        var got = new List<string>();
        Messenger.AddListener<int, string>("lb", (n, s) => got.Add(n + s));
        Messenger.LuaBroadcast("lb", new object?[] { 3, "x" });
        // One string cannot fill an (int, string) listener. The failure goes to the log and got
        // keeps just "3x".
        Messenger.LuaBroadcast("lb", new object?[] { "wrong" });
        Assert.Equal(new[] { "3x" }, got);
        Assert.Contains(fx.Lines(), l => l.Contains("broadcast error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Cleanup_keeps_permanent_names()
    {
        Messenger.AddListener("keep", () => { });
        Messenger.AddListener("drop", () => { });
        Messenger.MarkAsPermanent("keep");
        Messenger.Cleanup();
        Assert.Equal(new[] { "keep" }, Messenger.eventTable.Keys);
    }

    [Fact]
    public void Event_names_are_matched_letter_for_letter()
    {
        var heard = new List<string>();
        // The leading space is part of the key. Dispatching TP_PET_CALL reaches the spaced
        // listener and not the plain one, so trimming names would join two separate events.
        EventDispatcher.AddEventListener(" pet.call", _ => heard.Add("spaced"));
        EventDispatcher.AddEventListener("pet.call", _ => heard.Add("plain"));
        EventDispatcher.AddEventListener(tq.game.PlayerCommonEvent.STOP_ALL_AI, _ => heard.Add("stop"));
        EventDispatcher.DispatchEvent(PetEventType.TP_PET_CALL, null);
        // The listener was added under PlayerCommonEvent and is dispatched through PlayerEvent, so
        // both constants must hold the same text.
        EventDispatcher.DispatchEvent(PlayerEvent.STOP_ALL_AI, null);
        Assert.Equal("spaced stop", string.Join(' ', heard));
        Assert.Equal("uilayer.show.map.laoding", UIEventType.SHOW_MAP_LOADING);
        Assert.Equal(" reLogin.game.handler", UIEventType.RELOGIN_GAME_HANDLER);
        Assert.Equal("Indicator", tq.game.model.WindowName.Indicator);
        Assert.Equal(3.0, GameLifeState.PLAYING);
    }

    [Fact]
    public void Constants_shared_between_tables_name_one_window_or_event()
    {
        // Each pair is declared in two places but must stay equal, since one side may be used to
        // send or open and the other to listen or look up. Changing one constant means changing
        // its partner.
        var pairs = new (string a, string b)[]
        {
            (tq.game.model.WindowName.CHARGE_PANEL, tq.game.model.WindowName.PLAYER_CHARGE),
            (tq.game.model.OpenWinMapConfig.POP_FABAO_UPGRADEMAINSOUL, tq.game.model.OpenWinMapConfig.POP_FABAO_UNLOCK),
            (PetEventType.TP_PET_LIFE_TRAIN, tq.game.model.WindowName.PET_LIFETRAIN),
            (PetEventType.TP_PET_LIFE_TRAIN, tq.game.model.OpenWinMapConfig.POP_PET_LIFETRAIN),
            (PetEventType.TP_PET_SOUL_TRAIN, tq.game.model.WindowName.PET_SOULTRAIN),
            (PetEventType.TP_PET_SOUL_TRAIN, tq.game.model.OpenWinMapConfig.POP_PET_SOUL_TRAIN),
            (tq.game.evt.UnionEventType.UNION_VIEW_UNION, tq.game.model.WindowName.UNION_VIEW_UNION),
        };
        foreach (var (a, b) in pairs) Assert.Equal(a, b);
        Assert.Equal("Charge", tq.game.model.WindowName.CHARGE_PANEL);
        Assert.Equal("petlifetrain", PetEventType.TP_PET_LIFE_TRAIN);
    }
}
