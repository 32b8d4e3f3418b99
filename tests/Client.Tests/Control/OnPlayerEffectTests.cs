/*
 * Checks how PlayerController answers the tribulation and light events. The tests dispatch an
 * event, move the clock by hand and compare two logs: calls on the actors in the recording
 * effects, and interface events in _raised. The constructor resets the shared state, installs the
 * controller and hands it the effects before any event is sent.
 */
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.util;

namespace Client.Tests.Control;

/// <summary>The tribulation effect and the shadow switch as the player controller drives them.</summary>
[Collection(CoreCollection.Name)]
public sealed class OnPlayerEffectTests : IDisposable
{
    private const uint Me = 7, Other = 8;

    private sealed class Effects : IPlayerEffects
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// The set can be changed during a test, which lets an actor disappear while its effect is
        /// still running.
        /// </summary>
        public readonly HashSet<uint> Players = [Me, Other];
        public bool HasPlayer(uint id) => Players.Contains(id);
        public void ShowDujie(uint id, bool show) => Log.Add((show ? "on " : "off ") + id);
        public void ShowMainShadow(bool show) => Log.Add(show ? "shadow" : "no shadow");
    }

    private readonly CoreFixture _core;
    private readonly Effects _effects = new();
    private readonly PlayerController _ctrl;
    private readonly List<string> _raised = new();

    public OnPlayerEffectTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Me };
        _ctrl = PlayerController.Install(new tq.game.ai.StateMainActor());
        _ctrl.playerEffects = _effects;
        // Stores the name with the first argument as text; a bool prints as "True" or "False",
        // hence the capitals in the expected strings.
        foreach (var name in new[] { "UI_SHOW_ALL", "mainUI_show", "SHOW_HIDE_YAOGAN" })
            EventDispatcher.AddEventListener(name, a => _raised.Add(name + " " + a![0]));
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        EventDispatcher.Dispose();
    }

    private static void Dujie(uint id, bool show) => EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [id, show]);

    /// <summary>
    /// Moves the clock first and then ticks once, so a timer that fell due within the span runs in
    /// that tick.
    /// </summary>
    private void Wait(int ms)
    {
        _core.Clock.Advance(ms);
        TimerManager2.Tick();
    }

    [Fact]
    public void The_main_players_tribulation_hides_the_interface_until_it_ends_and_an_end_without_a_start_does_nothing()
    {
        // No tribulation is running, so the end is dropped before it reaches either the actor or
        // the interface.
        Dujie(Me, false);
        Assert.Empty(_effects.Log);
        Assert.Empty(_raised);

        Dujie(Me, true);
        Assert.True(_ctrl.InDujie);
        Assert.Equal(["on 7"], _effects.Log);
        Assert.Equal(["UI_SHOW_ALL False", "mainUI_show False", "SHOW_HIDE_YAOGAN False"], _raised);
        // the main player's own does not end by itself
        Wait(PlayerController.OTHER_DUJIE_MS + 1000);
        Assert.Equal(["on 7"], _effects.Log);

        _raised.Clear();
        // The first end clears InDujie, so the second finds nothing to end and "off 7" is logged
        // once.
        Dujie(Me, false);
        Dujie(Me, false);
        Assert.False(_ctrl.InDujie);
        Assert.Equal(["on 7", "off 7"], _effects.Log);
        // the end brings back all three that the start hid
        Assert.Equal(["UI_SHOW_ALL True", "mainUI_show True", "SHOW_HIDE_YAOGAN True"], _raised);
    }

    [Fact]
    public void Another_players_tribulation_ends_by_itself_after_ten_seconds_and_one_without_an_actor_is_ignored()
    {
        Dujie(Other, true);
        // Id 99 is not in Players, so it gets no effect. Neither call raises interface events,
        // which belong to the main player's tribulation.
        Dujie(99, true);
        Assert.Equal(["on 8"], _effects.Log);
        Assert.Empty(_raised);
        // This stops 100 ms short of the end; the next wait of 200 ms passes it by 100 ms.
        Wait(PlayerController.OTHER_DUJIE_MS - 100);
        Assert.Equal(["on 8"], _effects.Log);
        Wait(200);
        Assert.Equal(["on 8", "off 8"], _effects.Log);

        // an actor gone before its end is left alone
        Dujie(Other, true);
        // The actor goes while its timer is pending. When the time is up it is no longer found, so
        // no second "off 8" follows.
        _effects.Players.Remove(Other);
        Wait(PlayerController.OTHER_DUJIE_MS + 100);
        Assert.Equal(["on 8", "off 8", "on 8"], _effects.Log);
    }

    [Theory]
    [InlineData(true, "no shadow")]
    [InlineData(false, "shadow")]
    public void The_light_switch_hides_the_main_players_shadow_while_on(bool on, string expected)
    {
        // The value is inverted on its way: light on calls ShowMainShadow(false), light off calls
        // it with true.
        EventDispatcher.DispatchEvent(PlayerController.PLAYER_LIGHT_ON_OFF, [on]);
        // an argument of the wrong kind does nothing
        EventDispatcher.DispatchEvent(PlayerController.PLAYER_LIGHT_ON_OFF, ["yes"]);
        Assert.Equal([expected], _effects.Log);
    }

    [Fact]
    public void A_disposed_controller_ends_no_tribulation_later()
    {
        Dujie(Other, true);
        // Disposing must also drop the pending end, or "off 8" would follow in the wait. The
        // test's own Dispose calls it again, so a repeated call has to be harmless.
        PlayerController.Dispose();
        Wait(PlayerController.OTHER_DUJIE_MS + 100);
        Assert.Equal(["on 8"], _effects.Log);
    }
}
