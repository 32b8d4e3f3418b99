using Realm.Client.Tests.Assets;
using tq.game;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Players' own effect admission and quality show requests.</summary>
[Collection(AssetStatics.Name)]
public sealed class DisplayOverrideTests
{
    private const uint Me = 1;

    [Theory]
    // own effects on, self, others on, only-aimed-at-me, live count, attacker, defender -> plays
    [InlineData(false, true, true, false, 0, 1u, 9u, false)] // own effects off refuses even the main player's
    [InlineData(true, true, false, false, 9, 1u, 9u, true)]
    [InlineData(true, false, false, false, 0, 20u, 9u, false)]
    [InlineData(true, false, true, false, 5, 20u, 9u, false)]  // at the cap
    [InlineData(true, false, true, false, 4, 20u, 9u, true)]
    [InlineData(true, false, true, true, 0, 20u, 21u, false)] // a fight between two others
    [InlineData(true, false, true, true, 0, 20u, 1u, true)]   // a hit on the main player
    public void Effects_of_players_follow_the_quality_switches(bool own, bool self, bool others, bool onlyMine, int live, uint attacker, uint defender, bool plays)
    {
        using var w = new AvatarWorld();
        DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = Me };
        var hooks = ClientRuntime.Current.Skills;
        hooks.ShowSelfEffect = () => own;
        hooks.ShowOtherEffect = () => others;
        hooks.ShowAttackSelfEffect = () => onlyMine;
        tq.manager.SceneFxManager.Instance.effectCount = live;
        try
        {
            var p = self ? w.World.Main : w.NewPlayer(20);
            Assert.Equal(plays, p.EffectCanPlay(new SkillShowData { attackerId = attacker, defencerId = defender }));
        }
        finally
        {
            hooks.Reset();
            tq.manager.SceneFxManager.Instance.ResetEffectCount();
        }
    }

    [Theory]
    [InlineData(RoleQuality.KindOtherPlayer, false, true, false)]
    [InlineData(RoleQuality.KindOtherPlayer, true, false, false)] // not in the showing list: stays hidden
    [InlineData(RoleQuality.KindOtherPlayer, true, true, true)]
    [InlineData(RoleQuality.KindMonster, false, true, true)]      // other kinds leave players alone
    public void Quality_requests_hide_other_players_and_show_only_those_in_the_list(int kind, bool value, bool listed, bool shown)
    {
        using var w = new AvatarWorld();
        RoleQuality.Current.IsShowingPlayer = id => listed;
        try
        {
            var p = w.NewPlayer(20);
            p.show = kind != RoleQuality.KindOtherPlayer || !value; // a show request starts from hidden
            p.OnModelShowChange([kind, value]);
            Assert.Equal(shown, p.show);
        }
        finally { RoleQuality.Reset(); }
    }

    [Fact]
    public void The_main_player_ignores_quality_requests()
    {
        using var w = new AvatarWorld();
        DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = Me };
        w.World.Main.OnModelShowChange([RoleQuality.KindOtherPlayer, false]);
        Assert.True(w.World.Main.show);
    }
}
