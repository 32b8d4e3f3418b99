/*
 * Feeds set-state and clear-state messages for the main player to MapScreenUserCmdProcessor and
 * checks three results: the events raised, the bit in the repository's state bytes and the call to
 * ApplyActorState. The constructor registers a main player and replaces two runtime delegates, one
 * answering whether the actor exists, the other writing its arguments to _actor. Switch sends one
 * message, and Dispose undoes the delegates.
 */
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.model;

namespace Client.Tests.Game;

/// <summary>
/// The server's state switches of the main player: the automatic behaviour paused and resumed around the control
/// states, the scripts' events, the recorded bit and what the actor is told, in that order.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class StateProcessorTests : GameTestBase
{
    private const uint Me = 7;
    private readonly List<string> _actor = [];
    private bool _hasActor = true;

    public StateProcessorTests(CoreFixture core) : base(core, "player.pause.ai", "player.resume.ai", "update_doublehorse_opt", "mainplayer.deathstate")
    {
        var p = Repo.mainPlayerData;
        p.userData = new t_MainUserData { dwUserTempID = Me };
        // 12 bytes give 96 state bits, enough for the highest state switched here, 93, which lies
        // in the last byte.
        p.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = Me }, state = new byte[12] };
        Repo.mainPlayerData = p;
        // The lambda reads the field at each call, so a test can remove the actor or bring it back
        // midway.
        ClientRuntime.Current.Game.HasMainPlayer = () => _hasActor;
        ClientRuntime.Current.Processors.ApplyActorState = (id, npc, state, add) => _actor.Add($"{id} {npc} {state} {add}");
    }

    public override void Dispose()
    {
        // The runtime outlives this instance, so the delegates that capture it are replaced before
        // the base class cleans up.
        ClientRuntime.Current.Game.Reset();
        ClientRuntime.Current.Processors.ApplyActorState = (_, _, _, _) => { };
        base.Dispose();
    }

    private static bool Bit(int state) => UState.Check(Repo.mainPlayerData.mapData!.state, state);

    /// <summary>
    /// The processor must return true in every case, even for a message it ignores, such as one
    /// with an unsupported owner type.
    /// </summary>
    private void Switch(int state, bool add, uint type = enumMapDataType.MAPDATATYPE_USER)
    {
        var screen = new MapScreenUserCmdProcessor();
        Assert.True(add
            ? screen.process(new stSetStateMapScreenUserCmd { type = type, dwTempID = Me, wdState = (uint)state })
            : screen.process(new stClearStateMapScreenUserCmd { type = type, dwTempID = Me, wdState = (uint)state }));
    }

    [Fact]
    public void A_double_ride_pauses_the_behaviour_before_the_scripts_hear_of_it_and_its_clear_resumes_it()
    {
        Switch(84, true);
        Assert.Equal(["player.pause.ai", "update_doublehorse_opt"], Names());
        // The first argument is 1 on set and 0 on clear, and the second repeats the direction as a
        // boolean.
        Assert.Equal([1, true], Events[1].Args!);
        Assert.True(Bit(84));
        Events.Clear();
        Switch(84, false);
        Assert.Equal(["player.resume.ai", "update_doublehorse_opt"], Names());
        Assert.Equal([0, false], Events[1].Args!);
        Assert.False(Bit(84));
        Assert.Equal(["7 False 84 True", "7 False 84 False"], _actor);
    }

    /// <summary>
    /// Setting and clearing are not always symmetric: 91 resumes on clear without having paused on
    /// set, and 67 does neither.
    /// </summary>
    public static TheoryData<int, bool, bool> Pauses => new()
    {
        // state, paused on set, resumed on clear
        { 91, false, true },
        { 75, true, true },
        { 93, true, true },
        { 67, false, false },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Control_states_pause_and_resume_the_automatic_behaviour(int state, bool paused, bool resumed)
    {
        Switch(state, true);
        Assert.Equal(paused ? 1 : 0, Count("player.pause.ai"));
        Switch(state, false);
        Assert.Equal(resumed ? 1 : 0, Count("player.resume.ai"));
    }

    [Fact]
    public void The_main_players_death_is_told_to_the_scripts_both_ways()
    {
        Switch(USTATE.USTATE_DEATH, true);
        Switch(USTATE.USTATE_DEATH, false);
        Assert.Equal([[true], [false]], Events.Where(e => e.Event == "mainplayer.deathstate").Select(e => e.Args!));
    }

    [Fact]
    public void Without_the_main_players_actor_a_set_is_only_recorded_and_a_clear_changes_nothing()
    {
        _hasActor = false;
        Switch(93, true);
        Assert.True(Bit(93));
        // Without an actor the clear stops before it touches the bit, whereas the set above had
        // already recorded it.
        Switch(93, false);
        Assert.True(Bit(93));
        // an owner kind other than NPC or user
        _hasActor = true;
        // The actor is back, so the owner type of 2 is the only reason this set is ignored.
        Switch(17, true, 2);
        Assert.False(Bit(17));
        // This covers state 93 as well, which would have paused the behaviour had the actor been
        // there.
        Assert.Empty(Events);
        Assert.Empty(_actor);
    }
}
