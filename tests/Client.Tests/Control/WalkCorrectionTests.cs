using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>A walk the server corrects: the game's wiring starts it again from where the player was put back.</summary>
[Collection(CoreCollection.Name)]
public sealed class WalkCorrectionTests : IDisposable
{
    private readonly CoreFixture _core;
    private readonly PlayerController _ctrl;
    private readonly StubMainActor _actor = new() { ServerPos = WalkHelper.CentreOf(new IntPoint(10, 10)) };

    public WalkCorrectionTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = _actor.Id };
        _ctrl = PlayerController.Install(_actor);
        var open = Client.Tests.Scene.GridFixture.OpenMap(60, 60);
        _ctrl.walker.PathFinder = () => open;
        Realm.Boot.ClientComposition.Game(ClientRuntime.Current.Game);
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        // the walker is the game's one, not the controller's: it goes with the bus it listens on
        WalkHelper.DisposeClass();
        EventDispatcher.Dispose();
    }

    // both clocks on: the walker's legs end on the real-time timers, its pacing on the game-time ones
    private void Play(int boundMs, Func<bool> done)
    {
        for (var t = 0; t < boundMs && !done(); t += 100)
        {
            _core.Clock.Advance(100);
            _core.Clock.GameSeconds += 0.1f;
            TimerManager2.Tick();
            TimerManager.Tick();
        }
    }

    // a leg between cells that meet at a corner runs through that corner: the point told to the world, in whole
    // units, must not fall in the blocked cell beside it, or the world refuses the step
    [Fact]
    public void A_diagonal_leg_past_a_blocked_corner_is_never_told_from_inside_the_block()
    {
        var rows = Enumerable.Repeat(new string('.', 20), 20).ToArray();
        rows[9] = new string('.', 10) + "#" + new string('.', 9);
        var map = Client.Tests.Scene.GridFixture.Map(rows);
        _ctrl.walker.PathFinder = () => map;
        var ended = 0;
        _ctrl.walker.moveTo(WalkHelper.CellCentre(new IntPoint(11, 9)), 0, null, () => ended++);
        var told = new HashSet<IntPoint>();
        for (var t = 0; t < 5_000 && ended == 0; t += 5)
        {
            _core.Clock.Advance(5);
            _core.Clock.GameSeconds += 0.005f;
            TimerManager2.Tick();
            TimerManager.Tick();
            var at = _ctrl.walker.ServerPos();
            told.Add(WalkHelper.CellOf(new System.Numerics.Vector2(at.x, at.y)));
        }

        Assert.Equal(1, ended);
        Assert.Contains(new IntPoint(11, 9), told);
        Assert.DoesNotContain(new IntPoint(10, 9), told);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no walk under way: nothing starts
    public void A_corrected_walk_goes_on_from_the_new_place_to_its_goal_and_ends_once(bool walking)
    {
        var ended = 0;
        if (walking) _ctrl.walker.moveTo(WalkHelper.CellCentre(new IntPoint(16, 10)), 0, null, () => ended++);
        Play(300, () => false);
        var walks = _ctrl.walker.WalkCount;
        _actor.ServerPos = WalkHelper.CentreOf(new IntPoint(10, 14));

        ClientRuntime.Current.Game.ResetMoveTo();

        Assert.Equal(walks + (walking ? 1 : 0), _ctrl.walker.WalkCount);
        // the legs arrive on the real-time timers, as the display reports them
        Play(10_000, () => ended > 0);
        Assert.Equal(walking ? new IntPoint(16, 10) : new IntPoint(10, 14), WalkHelper.CellOf(_actor.ServerPos));
        Assert.Equal(walking ? 1 : 0, ended);
    }
}
