using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using tq.game;
using tq.scene.view;

namespace Client.Tests.Control;

/// <summary>The player groups over the scene's player actors: grouped as they appear, the nearest drawn at each refresh.</summary>
[Collection(AssetStatics.Name)]
public sealed class ScenePlayerGroupTests : IDisposable
{
    private readonly ActorWorld _world = new();
    private readonly ScenePlayerGroups _groups;

    public ScenePlayerGroupTests()
    {
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 1 };
        _groups = ScenePlayerGroups.Install(() => _world.Layer);
        GameQualityCtrl.screenCurCount = 3;
    }

    public void Dispose()
    {
        GameQualityCtrl.screenCurCount = 0;
        ScenePlayerGroups.Dispose();
        PlayerController.Dispose();
        EventDispatcher.Dispose();
        _world.Dispose();
    }

    private Player Other(uint id, float x)
    {
        var p = _world.OtherPlayer(id, new Vector3(x, 0, 0));
        p.show = true;
        // as the player controller keeps the other players it makes
        PlayerController.Instance.catchPlayerNode[id] = p;
        return p;
    }

    private uint[] Shown() => _world.Layer.getUsersDict().Values.Where(p => p != _world.Main && p.show).Select(p => p.id).Order().ToArray();

    [Fact]
    public void New_players_wait_hidden_for_the_refresh_which_draws_the_nearest_up_to_the_limit()
    {
        foreach (var (id, x) in new[] { (10u, 9f), (11u, 2f), (12u, 6f), (13u, 4f), (14u, 12f) }) Other(id, x);
        _groups.Scan();
        Assert.Empty(Shown());
        _groups.Groups.RefreshPlayerByDist();
        Assert.Equal([11u, 12u, 13u], Shown());

        // the main player walks: the next refresh follows it
        _world.Main.trans.Position = new Vector3(11, 0, 0);
        _groups.Groups.RefreshPlayerByDist();
        Assert.Equal([10u, 12u, 14u], Shown());

        // a removed player leaves the groups; one the scene destroyed is dropped at the next look
        EventDispatcher.DispatchEvent("player.remove", [14u]);
        _world.Layer.onUserRemove(14);
        _world.Layer.onUserRemove(10);
        _groups.Scan();
        _groups.Groups.RefreshPlayerByDist();
        Assert.Equal([11u, 12u, 13u], Shown());
        Assert.Equal(3, _groups.Groups.playerGroupList.Count);

        // the scripts hide and show every other player at once (the player controller, over the actors it made); the
        // refresh decides again
        EventDispatcher.DispatchEvent("hide.player", null);
        Assert.Empty(Shown());
        EventDispatcher.DispatchEvent("show.player", null);
        Assert.Equal([11u, 12u, 13u], Shown());
    }

    [Fact]
    public void A_user_boss_joins_the_others_when_announced_and_leaves_with_its_removal()
    {
        var boss = _world.Monster(50, new Vector3(1, 0, 0));
        boss.show = true;
        EventDispatcher.DispatchEvent(BossController.ADD_USER_BOSS, [50u]);
        Assert.False(boss.show);
        _groups.Groups.RefreshPlayerByDist();
        Assert.True(boss.show);
        EventDispatcher.DispatchEvent("scene.remove.boss", [50u]);
        Assert.Empty(_groups.Groups.playerGroupList);
    }

    [Fact]
    public void The_scripts_read_the_shown_players_and_the_nearest_enemy_through_the_player_controller()
    {
        foreach (var (id, x) in new[] { (10u, 9f), (11u, 2f), (12u, 6f), (13u, 4f) }) Other(id, x);
        _groups.Scan();
        _groups.Groups.RefreshPlayerByDist();
        ControlExports.Register();
        using var lua = new Client.Tests.Script.LuaHost(packContent: false);
        lua.Start();
        const string ctrl = "tq.game.PlayerController.Instance";
        // the live list, handed out as the client's own sequence
        Assert.Same(_groups.Groups.showingList, lua.Eval<object>($"return {ctrl}:GetShowingList()"));
        Assert.Equal([11u, 13u, 12u], _groups.Groups.showingList);
        Assert.Equal(0, lua.Eval<long>($"return {ctrl}:GetNearestEnemyID()"));

        // a lower player count from the quality state: the scripts apply it at once
        GameQualityCtrl.screenCurCount = 1;
        lua.Eval<object>($"{ctrl}:RefreshShowingPlayer() return nil");
        Assert.Equal([11u], Shown());
        lua.Eval<object>($"{ctrl}:ClearAllGroupList() return nil");
        Assert.Empty(_groups.Groups.playerGroupList);
    }

    [Fact]
    public void A_map_entry_starts_the_groups_again()
    {
        Other(10, 3);
        _groups.Scan();
        EventDispatcher.DispatchEvent("map.enter.begin", null);
        Assert.Empty(_groups.Groups.playerGroupList);
        _groups.Scan();
        Assert.Single(_groups.Groups.playerGroupList);
    }
}
