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
    private readonly StubMainActor _actor = new() { ServerPos = MainWalker.CentreOf(new IntPoint(10, 10)) };

    public WalkCorrectionTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = _actor.Id };
        _ctrl = PlayerController.Install(_actor);
        _ctrl.walker.PathFinder = () => null;
        Realm.Boot.ClientComposition.Game(ClientRuntime.Current.Game);
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        EventDispatcher.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no walk under way: nothing starts
    public void A_corrected_walk_goes_on_from_the_new_place_to_its_goal_and_ends_once(bool walking)
    {
        var ended = 0;
        if (walking) Assert.True(_ctrl.walker.MoveTo(new IntPoint(16, 10), 0, () => ended++));
        _core.Clock.Play(300);
        var walks = _ctrl.walker.WalkCount;
        _actor.ServerPos = MainWalker.CentreOf(new IntPoint(10, 14));

        ClientRuntime.Current.Game.ResetMoveTo();

        Assert.Equal(walks + (walking ? 1 : 0), _ctrl.walker.WalkCount);
        _core.Clock.Play(10_000);
        Assert.Equal(walking ? new IntPoint(16, 10) : new IntPoint(10, 14), MainWalker.CellOf(_actor.ServerPos));
        Assert.Equal(walking ? 1 : 0, ended);
    }
}
