using Client.Tests.Login;
using Client.Tests.Script;
using ProtoCmd;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using ScriptHost;
using tq.scene.story;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>
/// The scripts' HUD while a story plays: the story player's own events take the HUD, the quest tracker, the settings
/// button, the open dialogs and the joystick away at the start, and every way a story can end brings them back.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class StoryHudTests : IAsyncLifetime
{
    private const string Place = "(1,1,1);(0,2,-6);(0,0,0,1)";

    private readonly LoginFixture f = new();
    private readonly Dictionary<string, Template> bundles = new(StringComparer.Ordinal);
    // story bundles arrive when the test says, as a download would: a frame or more after the start
    private readonly List<Action> arriving = new();
    private LuaHost? lua;

    private LuaManager M => lua!.M;

    public Task InitializeAsync()
    {
        UiExports.Register();
        UiExtExports.Register();
        tq.util.CoreExports.Register();
        tq.game.play.PlayExports.Register();
        global::Common.NetExports.Register();
        lua = new LuaHost();
        lua.StartGame();
        _ = tq.game.UIController.Instance;
        _ = UILayer.Instance;
        var hooks = ClientRuntime.Current.Camera;
        hooks.LoadRes = (bundle, _, done) => arriving.Add(() => done(bundles.GetValueOrDefault(bundle)));
        hooks.StoryBundlesToLocal = vo => vo.toLocalOver?.Invoke();
        _ = StoryController.Instance;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        StoryController.DisposeClass();
        LuaManager.ResetInstance();
        lua?.Dispose();
        await f.DisposeAsync();
    }

    private static string Story(float seconds, string group) =>
        "{\"name\": \"s\", \"components\": [{\"type\": \"Cutscene\", \"fields\": {\"duration\": "
        + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}], \"children\": [" + group + "]}";

    private static string Group(string name) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"ActorTrackGroup\", \"fields\": {\"Desc\": \"camera:Cam;" + Place + "\"}}]}";

    private void AddStory(string name, string json) => bundles[StoryController.StoryBundle(name)] = Template.Parse(name, json);

    private void Arrive()
    {
        var now = arriving.ToArray();
        arriving.Clear();
        foreach (var a in now) a();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            f.Frame(0.05);
            EventDispatcher.OnUpdate();
        }
    }

    /// <summary>The field as the player enters it: the HUD built, a quest tracked and its panel open.</summary>
    private void EnterField()
    {
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        Receive(23, 1, new stQuestInfoUserCmd { questData = new QuestStatuData { id = 1001, status = 1, num = 1, completenum = 3 } });
        var list = new s_RequestQuestListUserCmd { size = 1 };
        list.questDatas.Add(new QuestStatuData { id = 1001, status = 1, num = 1, completenum = 3 });
        Receive(23, 2, list);
    }

    private void Receive(uint cmd, uint sub, IProtoObject body)
    {
        M.CallFunction("CmdHandler.OnRecvCmd", new ByteCmd { cmdVal = cmd, paramVal = sub, data = ProtoCodec.ToArray(body) });
        EventDispatcher.OnUpdate();
    }

    /// <summary>What of the interface shows: the HUD's canvases, the open quest panel and the joystick the window stack was asked for.</summary>
    private string Shown()
    {
        var parts = new List<string>();
        foreach (var (name, path) in new[] { ("hud", "MainHud.canvas"), ("tracker", "QuestView.canvas"), ("settings", "SettingsView.canvas"), ("quest panel", "DialogMgr.open.QuestUI") })
        {
            var o = M.GetObject(path) as SceneObject;
            parts.Add(name + (o is null || o.IsDestroyed ? " missing" : o.ActiveInHierarchy ? " shown" : " hidden"));
        }
        parts.Add("joystick " + (UILayer.Instance.showTounch ? "shown" : "hidden"));
        return string.Join(", ", parts);
    }

    private const string AllShown = "hud shown, tracker shown, settings shown, quest panel shown, joystick shown";
    private const string AllHidden = "hud hidden, tracker hidden, settings hidden, quest panel hidden, joystick hidden";

    /// <summary>How a story that has started ends: each must give the interface back.</summary>
    public static TheoryData<string> Endings => new()
    {
        "plays to its end",
        "is skipped",
        "is skipped while it loads",
        "does not load",
        "cannot be bound",
        "is cancelled with the character",
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_interface_steps_aside_while_a_story_plays_and_comes_back_when_it(string ending)
    {
        if (ending != "does not load") AddStory("s", Story(1, Group(ending == "cannot be bound" ? "stray" : "camera_a")));
        EnterField();
        Assert.Equal(AllShown, Shown());

        EventDispatcher.DispatchEvent(StoryController.START_STORY, ["s", false]);
        Assert.True(StoryController.IsPlaying);
        Assert.Equal(AllHidden, Shown());

        switch (ending)
        {
            case "plays to its end":
                Arrive();
                Frames(5);
                Assert.Equal(AllHidden, Shown());
                for (var i = 0; i < 100 && StoryController.IsPlaying; i++) Frames(1);
                break;
            case "is skipped":
                Arrive();
                Frames(5);
                EventDispatcher.DispatchEvent(StoryController.STORY_SKIP, null);
                Frames(1);
                break;
            case "is skipped while it loads":
                EventDispatcher.DispatchEvent(StoryController.STORY_SKIP, null);
                Arrive();
                break;
            case "does not load":
            case "cannot be bound":
                Arrive();
                break;
            case "is cancelled with the character":
                Arrive();
                Frames(5);
                StoryController.DisposeClass();
                break;
        }
        Assert.False(StoryController.IsPlaying);
        Assert.Equal(AllShown, Shown());
    }

    [Fact]
    public void The_main_view_switch_hides_the_hud_and_a_story_keeps_it_hidden_after_the_switch_is_back()
    {
        AddStory("s", Story(1, Group("camera_a")));
        EnterField();
        // the developer key's pair (or a tribulation's start): the HUD's canvases and the joystick go, open dialogs stay
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [false]);
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_GM_HIDEYAOGAO, [false]);
        Assert.Equal("hud hidden, tracker hidden, settings hidden, quest panel shown, joystick hidden", Shown());
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [true]);
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_GM_HIDEYAOGAO, [true]);
        Assert.Equal(AllShown, Shown());

        // switched back on while a story plays: the story still holds the interface until it ends
        EventDispatcher.DispatchEvent(StoryController.START_STORY, ["s", false]);
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [true]);
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_GM_HIDEYAOGAO, [true]);
        Assert.Equal(AllHidden, Shown());
        // switched off meanwhile: the story's end leaves the HUD away, the dialogs and the joystick come back
        EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [false]);
        Arrive();
        for (var i = 0; i < 100 && StoryController.IsPlaying; i++) Frames(1);
        Assert.False(StoryController.IsPlaying);
        Assert.Equal("hud hidden, tracker hidden, settings hidden, quest panel shown, joystick shown", Shown());
    }

    [Fact]
    public void A_story_refused_as_it_starts_leaves_the_interface_as_it_was()
    {
        ClientRuntime.Current.Camera.LoadRes = (_, _, done) => done(null);
        EnterField();
        using var heard = new Heard("SHOW_HIDE_YAOGAN", "UI_SHOW_ALL");
        EventDispatcher.DispatchEvent(StoryController.START_STORY, ["nowhere", false]);
        Assert.False(StoryController.IsPlaying);
        Assert.Equal(AllShown, Shown());
        Assert.Empty(heard.Events);
    }

    [Fact]
    public void A_new_map_and_a_death_during_the_story_keep_the_hud_away_until_it_ends()
    {
        AddStory("s", Story(2, Group("camera_a")));
        EnterField();
        EventDispatcher.DispatchEvent(StoryController.START_STORY, ["s", false]);
        Arrive();
        Frames(3);

        // the player teleported: the old scene's interface goes, the new map's is built while the story still plays
        f.Engine.LoadScene("empty1");
        Frames(1);
        Assert.Null(f.Engine.Find("HUD"));
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        Assert.True(StoryController.IsPlaying);
        Assert.Equal("hud hidden, tracker hidden, settings hidden, quest panel missing, joystick hidden", Shown());

        // killed meanwhile: the relive window is not part of what steps aside
        Receive(12, 1, new s_ReliveShowWin { killType = 1, killerName = "野狼" });
        Assert.True(((SceneObject)M.GetObject("ReliveView.canvas")!).ActiveInHierarchy);

        for (var i = 0; i < 100 && StoryController.IsPlaying; i++) Frames(1);
        Assert.False(StoryController.IsPlaying);
        Assert.Equal("hud shown, tracker shown, settings shown, quest panel missing, joystick shown", Shown());
    }
}
