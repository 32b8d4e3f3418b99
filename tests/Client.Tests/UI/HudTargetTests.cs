using Client.Tests.Login;
using ProtoCmd;
using Realm.Tests.Shared;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;

namespace Client.Tests.UI;

/// <summary>
/// The HUD's target frame follows the target the client holds: a selection shows it, the server's answer with the
/// target's hit points and a hit's result refresh it, and a target that leaves takes the frame away.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class HudTargetTests : ScriptedHud
{
    protected override void RegisterMore()
    {
        tq.util.CoreExports.Register();
        tq.game.play.PlayExports.Register();
    }

    private bool FrameShown => M.GetObject("MainHud.target") is SceneObject { IsDestroyed: false, ActiveSelf: true };

    private static BossStatus Wolf(uint id)
    {
        var wolf = new BossStatus(null, null) { id = id, hp = 100, maxhp = 100, displayName = "野狼" };
        DataRepository.Instance.addBossStatus(wolf, BossStatus.UPDATE_ALL);
        return wolf;
    }

    [Fact]
    public void The_target_frame_shows_the_selected_monster_its_hit_points_as_told_and_goes_with_it()
    {
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        Assert.False(FrameShown);
        using var heard = new Heard("hud.target");
        var wolf = Wolf(50);
        DataRepository.Instance.curSelection = new TargetSelection(50, 0, wolf);
        EventDispatcher.OnUpdate();
        Assert.True(FrameShown);
        Assert.Equal(["野狼", 100.0, 100.0], heard.Of("hud.target").Last());

        var screen = new MapScreenUserCmdProcessor();
        Assert.True(screen.process(new stRTSelectedHpMpPropertyUserCmd { byType = 0, dwTempID = 50, dwHP = 60, dwMaxHp = 120 }));
        Assert.Equal(["野狼", 60.0, 120.0], heard.Of("hud.target").Last());

        // a hit's result: the repository takes the points, the frame follows once the result is shown
        wolf.hp = 25;
        EventDispatcher.DispatchEvent("skill.attack.result", [new stRTMagicUserCmd { dwUserTempID = 50, skillId = 101001 }]);
        Assert.Equal(["野狼", 25.0, 120.0], heard.Of("hud.target").Last());

        // a hit that leaves the target as shown (on another actor, or on the target without a loss) tells the frame
        // nothing and makes nothing: every hit in sight asks
        var told = heard.Of("hud.target").Count;
        object?[] onOther = [new stRTMagicUserCmd { dwUserTempID = 51, skillId = 101001 }];
        EventDispatcher.DispatchEvent("skill.attack.result", onOther);
        var before = AllocationWindow.Begin();
        EventDispatcher.DispatchEvent("skill.attack.result", onOther);
        AllocationWindow.AssertNone(before);
        Assert.Equal(told, heard.Of("hud.target").Count);
        wolf.maxhp = 150;
        EventDispatcher.DispatchEvent("skill.attack.result", onOther);
        Assert.Equal(["野狼", 25.0, 150.0], heard.Of("hud.target").Last());

        Assert.True(screen.process(new stRemoveMapNpcMapScreenUserCmd { dwMapNpcDataPosition = 50 }));
        EventDispatcher.OnUpdate();
        Assert.False(FrameShown);
    }
}
