using Client.Tests.Login;
using Client.Tests.Script;
using Client.Tests.UI;
using ProtoCmd;
using ScriptHost;
using tq.ui;

namespace Client.Tests.Play;

/// <summary>The quest's hand-in at its giver: the panel's button submits it, and a panel a visit still had on its way is closed once the world says it is handed in.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class QuestPanelTests : ScriptedHud
{
    protected override void RegisterMore()
    {
        tq.game.play.PlayExports.Register();
    }

    private static QuestStatuData Quest(uint status) => new() { id = 1001, status = status, num = 3, completenum = 3 };

    private void Receive(uint sub, IProtoObject cmd)
    {
        M.CallFunction("CmdHandler.OnRecvCmd", new ByteCmd { cmdVal = 23, paramVal = sub, data = ProtoCodec.ToArray(cmd) });
        EventDispatcher.OnUpdate();
    }

    private void Visit(uint status)
    {
        var list = new s_RequestQuestListUserCmd { size = 1 };
        list.questDatas.Add(Quest(status));
        Receive(2, list);
    }

    private bool PanelOpen => M.GetObject("DialogMgr.open.QuestUI") is not null;

    private Realm.Engine.UI.Text? Tracker(string name) => f.Engine.FindObjectsOfType<Realm.Engine.UI.Text>()
        .FirstOrDefault(t => t.SceneObject.Name == name && t.Transform.Parent?.Name == "QuestTrack");

    [Fact]
    public void The_finish_button_hands_the_quest_in_and_a_late_panel_closes_once_it_is_handed_in()
    {
        using var heard = new Heard("server.send.cmd");
        Receive(1, new stQuestInfoUserCmd { questData = Quest(2) });
        Visit(2);
        Assert.True(PanelOpen);

        UIKit.Click(f.Engine.FindObjectsOfType<Realm.Engine.UI.RectTransform>()
            .Single(r => r.SceneObject.Name == "Submit" && r.SceneObject.ActiveInHierarchy).SceneObject);
        EventDispatcher.OnUpdate();
        var cmd = Assert.IsType<ByteCmd>(Assert.Single(Assert.Single(heard.Of("server.send.cmd"))));
        Assert.Equal((23u, 5u), (cmd.cmdVal, cmd.paramVal));
        Assert.True(ProtoCodec.TryDecode<stSubmitQuestUserCmd>(cmd.ReadBuffer(), out var submit, out var error), error);
        Assert.Equal(1001u, submit.id);
        Assert.False(PanelOpen);

        // a second visit's answer, sent before the world took the hand-in, opens the panel again with its old state
        Visit(2);
        Assert.True(PanelOpen);
        Receive(1, new stQuestInfoUserCmd { questData = Quest(3) });
        Assert.False(PanelOpen);
        Assert.Equal("任务已完成", Tracker("Progress")?.Value);
    }
}
