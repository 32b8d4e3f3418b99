/*
 * Plays the player's death against the scripts' relive window and checks what it shows and sends.
 * A message enters by Receive as command 12, 1 and the script global ReliveView is read for the
 * panel. A click through UIKit is followed by EventDispatcher.OnUpdate before its outcome is
 * checked, and a Heard on server.send.cmd collects the answers. ScriptedHud starts the script host
 * and client for each test.
 */
using Client.Tests.Login;
using Client.Tests.Script;
using ProtoCmd;
using ScriptHost;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>The main player's death: the world's relive window shows the scripts' panel, and its button chooses to relive.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class RelivePanelTests : ScriptedHud
{

    /// <summary>
    /// Encodes the window message and calls the scripts' receiver directly, so no connection is
    /// needed.
    /// </summary>
    private void Receive(s_ReliveShowWin win) =>
        M.CallFunction("CmdHandler.OnRecvCmd", new ByteCmd { cmdVal = 12, paramVal = 1, data = ProtoCodec.ToArray(win) });

    [Fact]
    public void The_death_window_shows_the_killer_and_its_button_sends_the_relive_choice_once()
    {
        using var heard = new Heard("server.send.cmd", "relive.shown");
        Assert.Null(M.GetObject("ReliveView.panel"));

        Receive(new s_ReliveShowWin { killType = 1, killerName = "野狼" });
        Receive(new s_ReliveShowWin { killType = 1, killerName = "野狼王" }); // a second window replaces the first

        Assert.NotNull(M.GetObject("ReliveView.panel"));
        Assert.Equal([new object?[] { "野狼" }, new object?[] { "野狼王" }], heard.Of("relive.shown"));
        M.DoString("tq.ui.UIKit.Click(ReliveView.button)");
        EventDispatcher.OnUpdate();

        var sent = Assert.Single(heard.Of("server.send.cmd"));
        var cmd = Assert.IsType<ByteCmd>(Assert.Single(sent));
        // The choice goes back under the command that opened the window: 12, 1 came in and 12, 2
        // goes out.
        Assert.Equal((12u, 2u), (cmd.cmdVal, cmd.paramVal));
        Assert.True(ProtoCodec.TryDecode<c_ReliveChoose>(cmd.ReadBuffer(), out var choose, out var error), error);
        Assert.Equal(0u, choose.reliveType);
        Assert.Null(M.GetObject("ReliveView.panel"));
        Assert.Equal(1, f.Engine.FindObjectsOfType<Realm.Engine.UI.Canvas>().Count(c => c.Name == "ReliveRoot"));
    }

    /// <summary>
    /// The window is made once: each later death shows it again with its own killer (an unnamed one as 敌人), its
    /// button choosing to relive each time, and hides it again.
    /// </summary>
    [Fact]
    public void A_death_after_a_relive_shows_the_window_made_for_the_first_with_its_own_killer()
    {
        using var heard = new Heard("server.send.cmd");
        Receive(new s_ReliveShowWin { killType = 1, killerName = "野狼" });
        var panel = Assert.IsType<Realm.Engine.Scene.SceneObject>(M.GetObject("ReliveView.panel"));
        var canvas = panel.Transform.Parent!;
        // Each pass first closes the window left open by the message before it, then opens it for
        // the next killer.
        foreach (var (killer, shown) in new[] { ("野狼王", "你被野狼王击败了"), ("", "你被敌人击败了"), ("bot_17", "你被bot_17击败了") })
        {
            M.DoString("tq.ui.UIKit.Click(ReliveView.button)");
            EventDispatcher.OnUpdate();
            f.Frame();
            Assert.Null(M.GetObject("ReliveView.panel"));
            Assert.False(panel.ActiveInHierarchy);

            Receive(new s_ReliveShowWin { killType = 1, killerName = killer });
            Assert.Same(panel, M.GetObject("ReliveView.panel"));
            Assert.True(panel.ActiveInHierarchy, killer);
            Assert.Equal(shown, UIKit.GetText(HudKit.Child(panel, "Title")!));
            // A panel built again under the same canvas would make this 2.
            Assert.Equal(1, canvas.ChildCount);
        }
        M.DoString("tq.ui.UIKit.Click(ReliveView.button)");
        EventDispatcher.OnUpdate();
        // Three clicks in the loop and one after it. A click handler added again at each showing
        // would send 1 + 2 + 3 + 4 = 10.
        Assert.Equal(4, heard.Of("server.send.cmd").Count);
        Assert.False(panel.ActiveInHierarchy);
    }
}
