using Client.Tests.Login;
using ProtoCmd;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using ScriptHost;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>A rider's invitation to share the mount: the box shows who asks, runs out, and is shown again for the next.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class RideInviteTests : ScriptedHud
{
    protected override void RegisterMore() => tq.util.CoreExports.Register();

    private SceneObject Box => Assert.IsType<SceneObject>(M.GetObject("RideView.panel"));

    private static string TextOf(SceneObject box, string path) => UIKit.GetText(HudKit.Child(box, path)!);

    private static Color ColourOf(SceneObject box, string path) => HudKit.Child(box, path)!.GetComponent<Image>()!.Color;

    /// <summary>
    /// The box is made once: an invitation after one that ran out and was answered shows in it again as a new box
    /// would, with its own rider's name, the invitation's title and its buttons' colours, and its answer goes out.
    /// </summary>
    [Fact]
    public void An_invitation_after_one_that_ran_out_shows_in_the_same_box_as_a_new_one()
    {
        using var heard = new Heard("server.send.cmd");
        M.DoString("RideView.EXPIRED_MS = 600000; RideView.ShowInvite({ nameA = '张逍遥' })");
        var box = Box;
        var fresh = (TextOf(box, "Name"), TextOf(box, "Title"), ColourOf(box, "Accept"), ColourOf(box, "Refuse"));
        Assert.Equal(("张逍遥", "邀请你同乘坐骑"), (fresh.Item1, fresh.Item2));
        M.DoString("RideView.ExpireInvite()");
        Assert.Equal("邀请已过时", TextOf(box, "Title"));
        M.DoString("tq.ui.UIKit.Click(RideView.accept)");
        EventDispatcher.OnUpdate();
        Assert.Empty(heard.Of("server.send.cmd"));
        Assert.False(box.ActiveInHierarchy);

        M.DoString("RideView.ShowInvite({ nameA = '李四' })");
        Assert.Same(box, Box);
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal(("李四", fresh.Item2, fresh.Item3, fresh.Item4), (TextOf(box, "Name"), TextOf(box, "Title"), ColourOf(box, "Accept"), ColourOf(box, "Refuse")));
        Assert.Equal(1, box.Transform.Parent!.ChildCount);
        M.DoString("tq.ui.UIKit.Click(RideView.accept)");
        EventDispatcher.OnUpdate();
        var cmd = Assert.IsType<ByteCmd>(Assert.Single(Assert.Single(heard.Of("server.send.cmd"))));
        Assert.Equal((49u, 36u), (cmd.cmdVal, cmd.paramVal));
        Assert.True(ProtoCodec.TryDecode<c_HorseResponseRide>(cmd.ReadBuffer(), out var answer, out var error), error);
        Assert.Equal(1, (int)answer.res);
    }

    /// <summary>
    /// A run-out invitation closes itself a moment later, but only itself: answered before that, its timer must not
    /// close the next invitation shown in the same box.
    /// </summary>
    [Fact]
    public void A_run_out_invitations_closing_leaves_the_next_invitation_open()
    {
        M.DoString("""
            RideView.EXPIRED_MS = 50
            RideView.ShowInvite({ nameA = '张逍遥' })
            RideView.ExpireInvite()
            tq.ui.UIKit.Click(RideView.refuse)
            RideView.ShowInvite({ nameA = '李四' })
            Later = false
            tq.util.TimerManager.AddTimer(200, 0, function() Later = true end)
            """);
        // the closing's time has passed once a timer set after it for later has run
        f.RunUntil(() => M.GetObject("Later") is true, delta: 0.05, paced: false);
        Assert.True(Box.ActiveInHierarchy);
        Assert.Equal("李四", TextOf(Box, "Name"));

        // the second runs out and closes itself
        var box = Box;
        M.DoString("""
            RideView.ExpireInvite()
            Later = false
            tq.util.TimerManager.AddTimer(200, 0, function() Later = true end)
            """);
        f.RunUntil(() => M.GetObject("Later") is true, delta: 0.05, paced: false);
        Assert.Null(M.GetObject("RideView.panel"));
        Assert.False(box.ActiveInHierarchy);
    }

    /// <summary>
    /// The count-down reads both clocks four times a second while an invitation stands: the reads make nothing, and
    /// the scripts see whole milliseconds as before.
    /// </summary>
    [Fact]
    public void The_clocks_a_count_down_reads_are_whole_numbers_read_without_allocating()
    {
        M.DoString("""
            function ReadClocks()
              local t = 0
              for _ = 1, 4 do t = t + tq.util.TimerManager.getCurrentTime() + tq.util.TimerManager2.getCurrentTime() end
              return t
            end
            """);
        M.DoString("Whole = math.type(tq.util.TimerManager.getCurrentTime()) == 'integer' and math.type(tq.util.TimerManager2.getCurrentTime()) == 'integer'");
        Assert.True(M.GetObject("Whole") is true);
        var read = (LuaFunctionRef)M.GetObject("ReadClocks")!;
        read.Invoke();
        var before = AllocationWindow.Begin();
        read.Invoke();
        AllocationWindow.AssertNone(before, "the clocks read by a script");
    }
}
