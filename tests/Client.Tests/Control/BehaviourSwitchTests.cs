/*
 * Checks how PlayerController switches between behaviours, by dispatching the same events the
 * client uses and comparing text. The constructor registers a recording behaviour for five types
 * and listens for two controller events, so calls to behaviours gather in one log and raised
 * events in another. Each test sends requests, then compares the joined logs, which pins order and
 * count as well as content. The controller, repository and event dispatcher are static, so they
 * are reset before each test and the controller and dispatcher are disposed after it.
 */
using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>The main player's behaviour switch: which requests it refuses, what it tells the running behaviour, what it raises.</summary>
[Collection(CoreCollection.Name)]
public sealed class BehaviourSwitchTests : IDisposable
{

    private sealed class Recording(int tp, List<string> log) : IGameAI
    {
        /// <summary>
        /// Settable by a test through the field, while the controller reads it through the
        /// interface's read-only property.
        /// </summary>
        public bool Available = true;
        public bool available => Available;
        public void start(PlayerAIRequest act) => log.Add("start " + tp);
        public void pause() => log.Add("pause " + tp);
        public void resume() => log.Add("resume " + tp);
        public void SetNextTp(int next) => log.Add("next " + tp + "->" + next);
        public void stop(bool resetScene) => log.Add("stop " + tp + (resetScene ? " reset" : ""));
    }

    private readonly List<string> _log = new();
    private readonly List<string> _raised = new();
    private readonly StubMainActor _actor = new StubMainActor { ServerPos = new(1025, 1025) };
    private readonly PlayerController _ctrl;
    private readonly Dictionary<int, Recording> _ais = new();

    public BehaviourSwitchTests(CoreFixture core)
    {
        core.Reset();
        StubMainActor.ReadyRepository();
        _ctrl = PlayerController.Install(_actor);
        // Types left out here, such as 6, have no recording behaviour; the tests rely on that to
        // reach NullAI.
        foreach (var tp in new[] { 1, 3, 4, 5, 10 })
            _ctrl.AddAI(tp, _ais[tp] = new Recording(tp, _log));
        foreach (var name in new[] { PlayerController.MOVE_STATE_CHANGE, PlayerController.CHANGE_ATTACK_STATE })
            EventDispatcher.AddEventListener(name, a => _raised.Add(name + " " + a?[0]));
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
    }

    /// <summary>
    /// UState.Set hands back the changed state, so it must be assigned; mapData has to exist by
    /// then.
    /// </summary>
    private static void SetState(int bit) =>
        DataRepository.Instance.mainPlayerData.mapData!.state = UState.Set(DataRepository.Instance.mainPlayerData.mapData.state, bit, true);

    private void Request(int tp, bool fromUser = true) =>
        EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [new PlayerAIRequest(tp) { fromUser = fromUser }]);

    /// <summary>
    /// An empty calls or raised text means nothing was logged. A refusal leaves all three results
    /// untouched, with aiType at 0. Type 6 differs: it is not refused, so move.state.change False
    /// is raised, yet aiType stays 0 because no behaviour took over. A dead player's type 3 is
    /// recorded and raised, but start is not called.
    /// </summary>
    public static TheoryData<string, Action<BehaviourSwitchTests>, int, string, int, string> Cases => new()
    {
        // name, setup, request type, behaviour calls, aiType after, raised
        { "a walk starts", _ => { }, 1, "start 1", 1, "move.state.change True" },
        { "a fight starts", _ => { }, 3, "start 3", 3, "move.state.change False" },
        { "a passenger may not walk", _ => SetState(85), 1, "", 0, "" },
        { "a passenger may use the stick", _ => SetState(85), 10, "start 10", 10, "move.state.change True" },
        { "a blocked scene refuses the player", _ => DataRepository.Instance.blockScene = true, 3, "", 0, "" },
        { "a scene not all ready refuses", _ => DataRepository.Instance.dataInited = false, 1, "", 0, "" },
        { "no main actor refuses", t => t._actor.Exists = false, 1, "", 0, "" },
        { "an unavailable behaviour is refused", t => t._ais[5].Available = false, 5, "", 0, "" },
        { "a type without a behaviour runs the null one", _ => { }, 6, "", 0, "move.state.change False" },
        { "a walk attacking on the move raises nothing", t => t._actor.MoveAttacking = true, 1, "start 1", 1, "" },
        { "the dead switch but start nothing", _ => SetState(USTATE.USTATE_DEATH), 3, "", 3, "move.state.change False" },
        { "a type out of range is refused", _ => { }, -4, "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_switch_starts_or_refuses(string name, Action<BehaviourSwitchTests> setup, int tp, string calls, int aiType, string raised)
    {
        // Runs before the request because the switch judges the state it finds when the event
        // arrives.
        setup(this);
        Request(tp);
        Assert.True(calls == string.Join("; ", _log), name + ": " + string.Join("; ", _log));
        Assert.Equal(aiType, DataRepository.Instance.aiType);
        Assert.True(raised == string.Join("; ", _raised), name + ": " + string.Join("; ", _raised));
    }

    /// <summary>
    /// A null expectation means the actor's flag was never set: type 0 sets it, 1 and 10 clear it,
    /// and 3 leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(10, false)]
    [InlineData(3, null)]
    public void The_stand_flag_follows_the_type_even_when_the_behaviour_refuses(int tp, bool? stand)
    {
        foreach (var ai in _ais.Values) ai.Available = false;
        Request(tp);
        Assert.Equal(stand, _actor.Stand);
    }

    [Fact]
    public void The_running_behaviour_is_told_the_next_type_then_stopped_before_the_new_one_starts()
    {
        // Going from 10 to 1 logs next 10->1, then stop 10, then start 1. Going on to 6 logs only
        // stop 1, with no next call, since NullAI takes over.
        Request(10);
        Request(1);
        Request(6);
        Assert.Equal("start 10; next 10->1; stop 10; start 1; stop 1", string.Join("; ", _log));
        Assert.Equal(1, DataRepository.Instance.aiType);      // a type without a behaviour keeps the recorded one
        Assert.IsType<NullAI>(_ctrl.CurrentAI);
    }

    [Fact]
    public void A_request_of_a_wrong_kind_or_none_changes_nothing()
    {
        Request(3);
        // Drops start 3, so whatever is logged afterwards could only come from the malformed
        // requests.
        _log.Clear();
        EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, ["walk"]);
        EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, null);
        EventDispatcher.DispatchEvent(PlayerController.LUA_CHANGE_AI, [12.5]);
        Assert.Empty(_log);
        Assert.Equal(3, DataRepository.Instance.aiType);
    }

    [Fact]
    public void The_actors_short_request_is_taken_over_and_map_entry_stops_with_a_reset()
    {
        EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [new PlayerAIData { tp = 4, targetId = 9 }]);
        Assert.Equal(9u, _ctrl.CurrentAIData!.targetId);
        // Map entry already lets go of behaviour 4, which is why the following request logs
        // neither next 4->1 nor a second stop.
        EventDispatcher.DispatchEvent(PlayerController.MAP_ENTER_BEGIN, null);
        Request(1);
        Assert.Equal("start 4; stop 4 reset; start 1", string.Join("; ", _log));
    }

    [Fact]
    public void The_attack_flag_raises_once_per_change()
    {
        _ctrl.isAtking = true;
        // Repeats the current value, so it must add no event: three assignments give two events.
        _ctrl.isAtking = true;
        _ctrl.isAtking = false;
        Assert.Equal("CHANGE_ATTACK_STATE True; CHANGE_ATTACK_STATE False", string.Join("; ", _raised));
    }

    [Fact]
    public void Stop_all_runs_the_null_behaviour_and_clears_the_type()
    {
        Request(5);
        EventDispatcher.DispatchEvent(PlayerController.STOP_ALL_AI, null);
        Assert.Equal("start 5; stop 5", string.Join("; ", _log));
        // Unlike a request for a type without a behaviour, which keeps the recorded type, stopping
        // everything sets it back to 0.
        Assert.Equal(0, DataRepository.Instance.aiType);
        Assert.IsType<NullAI>(_ctrl.CurrentAI);
    }
}
