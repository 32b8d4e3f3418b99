using Client.Tests.Login;
using Client.Tests.Script;
using Client.Tests.UI;
using ProtoCmd;
using ScriptHost;
using tq.ui;

namespace Client.Tests.Play;

/// <summary>The quest's hand-in at its giver: the panel's button submits it, a panel a visit still had on its way is closed once the world says it is handed in, and the hand-in says what it gave.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class QuestPanelTests : ScriptedHud
{
    protected override void RegisterMore()
    {
        tq.game.play.PlayExports.Register();
        // the hand-in's tip times itself out
        tq.util.CoreExports.Register();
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
        var quest = Quest(status);
        quest.reward = new QuestReward { exp = 100 };
        quest.reward.moneytype.Add(1);
        quest.reward.moneynum.Add(50);
        list.questDatas.Add(quest);
        Receive(2, list);
    }

    private object? Value(string expression) => Client.Tests.Login.LoginScreenTests.Eval(M, expression);

    private bool PanelOpen => M.GetObject("DialogMgr.open.QuestUI") is not null;

    private Realm.Engine.UI.Text? Tracker(string name) => f.Engine.FindObjectsOfType<Realm.Engine.UI.Text>()
        .FirstOrDefault(t => t.SceneObject.Name == name && t.Transform.Parent?.Name == "QuestTrack");

    [Fact]
    public void The_finish_button_hands_the_quest_in_and_a_late_panel_closes_once_it_is_handed_in()
    {
        using var heard = new Heard("server.send.cmd");
        // a quest handed in before this login comes as handed in: nothing to say about it
        var before = Value("#ChatView.lines");
        Receive(1, new stQuestInfoUserCmd { questData = new QuestStatuData { id = 1002, status = 3, num = 1, completenum = 1 } });
        Assert.Equal(before, Value("#ChatView.lines"));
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

        // the hand-in says what it gave, once: a system line in the chat and a tip
        const string said = "完成任务「野狼之患」：经验 +100，银两 +50";
        Assert.Equal("[系统] " + said, Value("ChatView.lines[#ChatView.lines]"));
        Assert.Equal(said, Value("TipsView.last"));
        var lines = Value("#ChatView.lines");
        Receive(1, new stQuestInfoUserCmd { questData = Quest(3) });
        Assert.Equal(lines, Value("#ChatView.lines"));
    }

    public static TheoryData<int, uint, string, string> Tracked => new()
    {
        // the wolves are on the mountain: from the village the button names the map, on it the place
        { 1001, 1, "击杀野狼 1/3", "前往落霞山" },
        { 1003, 1, "击杀野狼 1/3", "前往任务地点" },
        // done: back to the village, and once there to the giver
        { 1003, 2, "击杀野狼 已完成，回去交付", "前往新手村" },
        { 1001, 2, "击杀野狼 已完成，回去交付", "回村长·李青处" },
    };

    [Theory]
    [MemberData(nameof(Tracked))]
    public void The_tracker_says_where_its_button_walks_from_the_map_the_player_is_on_and_its_lines_fit(int map, uint status, string line, string button)
    {
        using var tables = new Realm.Client.Tests.Config.LuaWorld(Realm.Client.Tests.Config.LuaWorld.ContentPack);
        tq.game.DataRepository.Instance.setMapInfo(new tq.game.MapInfo
        {
            mapid = (uint)map, cfg = Config2.ConfigAsset2.Instance.GetById<Config2.MapConfig>(map) ?? throw new InvalidOperationException("no map row " + map),
        });
        Receive(1, new stQuestInfoUserCmd { questData = new QuestStatuData { id = 1001, status = status, num = status >= 2 ? 3u : 1u, completenum = 3 } });

        Assert.Equal(line, Tracker("Progress")?.Value);
        var go = f.Engine.FindObjectsOfType<Realm.Engine.UI.Text>().Single(t => t.Transform.Parent?.Name == "QuestGo");
        Assert.Equal(button, go.Value);
        // nothing of the tracker's texts is cut at its edge
        foreach (var text in new[] { Tracker("Title")!, Tracker("Progress")!, go })
            Assert.True(text.PreferredWidth <= text.RectTransform.Rect.Width, $"\"{text.Value}\" is {text.PreferredWidth} wide in {text.RectTransform.Rect.Width}");
    }
}
