using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Login;

/// <summary>
/// The screens before the map as a player sees them at the window's default size: a tip over a screen leaves its
/// texts readable, and the server list shows which tab and which zone are the chosen ones.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LoginScreenLayoutTests : ScriptedHud
{
    private const string Zones = """
        serviceInfo.tuiJianSer = { ['1'] = { zid = 1, zname = '一区', state = 2 }, ['2'] = { zid = 3, zname = '三区', state = 3 } }
        serviceInfo.lastLoginSers = nil
        serviceInfo.real_last = nil
        """;

    protected override void RegisterMore() => tq.util.CoreExports.Register();

    private object? Eval(string expression) => LoginScreenTests.Eval(M, expression);

    /// <summary>Each screen as its view builds it under the dialogs' canvas.</summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "login", "LoginView.Show('', DialogMgr.Root())" },
        { "servers", Zones + " ServerListView.Show(nil, DialogMgr.Root())" },
        { "roles", "SelectRoleView.creating = false SelectRoleView.roles = { { type = 1, level = 3, name = '甲' } } SelectRoleView.Show(SelectRoleView.roles, DialogMgr.Root())" },
        { "create", "SelectRoleView.creating = false SelectRoleView.roles = {} SelectRoleView.Show({}, DialogMgr.Root())" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_tip_over_a_screen_covers_none_of_its_texts(string screen, string show)
    {
        M.DoString(show);
        M.DoString("TipsView.Show('请输入角色名')");
        f.Frame();
        var panel = (SceneObject)Eval("TipsView.label")!;
        var tip = ScreenRect(panel.GetComponent<RectTransform>()!);
        var root = (SceneObject)Eval("DialogMgr.Root()")!;
        var covered = root.GetComponentsInChildren<Text>(false)
            .Select(t => (name: PathOf(t.SceneObject, root), rect: ScreenRect(t.SceneObject.GetComponent<RectTransform>()!)))
            .Where(t => Overlap(t.rect, tip))
            .Select(t => t.name)
            .ToList();
        Assert.True(covered.Count == 0, screen + ": the tip covers " + string.Join(", ", covered));
    }

    /// <summary>A tip longer than its strip (a connection failure names the address and the socket's reason twice)
    /// shows whole: the strip grows by its lines instead of cutting them, on the screens before the map and in it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_tip_shows_every_line(bool inGame)
    {
        if (inGame) M.DoString("MainHud = MainHud or {} MainHud.canvas = tq.ui.UIKit.Canvas('HudStandIn')");
        const string text = "无法连接服务器 127.0.0.1:47102（Connection refused [::ffff:127.0.0.1]:47102），正在重试（1/10）";
        M.DoString($"TipsView.Show('{text}')");
        f.Frame();
        var panel = (SceneObject)Eval("TipsView.label")!;
        var label = panel.Transform.Find("Text")!.SceneObject;
        var needed = label.GetComponent<Text>()!.PreferredHeight;
        Assert.True(needed > 24 * 1.5f, $"the text fits one line ({needed}): the case shows nothing");
        Assert.True(label.GetComponent<RectTransform>()!.Rect.Height >= needed, $"the text takes {needed}, its label {label.GetComponent<RectTransform>()!.Rect.Height}");
        Assert.True(panel.GetComponent<RectTransform>()!.Rect.Height >= needed, $"the text takes {needed}, its strip {panel.GetComponent<RectTransform>()!.Rect.Height}");
        // a short tip keeps the strip's own height
        M.DoString("TipsView.Show('请输入角色名')");
        f.Frame();
        var shortPanel = (SceneObject)Eval("TipsView.label")!;
        Assert.Equal(inGame ? 48 : 40, shortPanel.GetComponent<RectTransform>()!.Rect.Height);
    }

    [Fact]
    public void The_server_list_marks_the_tab_shown_and_the_zone_picked()
    {
        M.DoString(Zones + " ServerListView.Show(nil, DialogMgr.Root())");
        var gold = Color("#D69E2E");
        Assert.Equal([gold, Color("#3A6EA5"), Color("#3A6EA5")], Tabs());
        // nothing picked yet: the rows in their own colours, the zone in maintenance grey
        Assert.Equal([Color("#2C5282"), Color("#4A4A4A")], Rows());

        M.DoString("ServerListView.Pick(3)");
        Assert.Equal([Color("#2C5282"), gold], Rows());
        M.DoString("tq.ui.UIKit.Click(ServerListView.rows[1].button)");
        Assert.Equal([gold, Color("#4A4A4A")], Rows());

        // another tab is marked in place of the first; back on the first, the zone picked is still marked
        M.DoString("ServerListView.SetTab(2)");
        Assert.Equal([Color("#3A6EA5"), gold, Color("#3A6EA5")], Tabs());
        M.DoString("ServerListView.SetTab(1)");
        Assert.Equal([gold, Color("#3A6EA5"), Color("#3A6EA5")], Tabs());
        Assert.Equal([gold, Color("#4A4A4A")], Rows());
    }

    private static Realm.Engine.Scene.Color Color(string hex) => tq.ui.UIKit.ParseColor(hex);

    private List<Realm.Engine.Scene.Color> Tabs() =>
        new[] { 1, 2, 3 }.Select(i => ((SceneObject)Eval($"ServerListView.tabs[{i}]")!).GetComponent<Image>()!.Color).ToList();

    private List<Realm.Engine.Scene.Color> Rows()
    {
        var rows = new List<Realm.Engine.Scene.Color>();
        for (var i = 1; Eval($"ServerListView.rows[{i}]") is not null; i++)
            rows.Add(((SceneObject)Eval($"ServerListView.rows[{i}].button")!).GetComponent<Image>()!.Color);
        return rows;
    }

    private static (float x0, float y0, float x1, float y1) ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>More than a pixel's width of shared area: edges that touch do not count.</summary>
    private static bool Overlap((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        MathF.Min(a.x1, b.x1) - MathF.Max(a.x0, b.x0) > 1 && MathF.Min(a.y1, b.y1) - MathF.Max(a.y0, b.y0) > 1;

    private static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && t != root.Transform; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
