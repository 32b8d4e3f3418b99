using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Login;

/// <summary>
/// The screens before the map as a player sees them at the window's default size: a tip over a screen leaves its
/// texts readable.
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

    private object? Lua(string expression) => LoginScreenTests.Eval(M, expression);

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
        var panel = (SceneObject)Lua("TipsView.label")!;
        var tip = ScreenRect(panel.GetComponent<RectTransform>()!);
        var root = (SceneObject)Lua("DialogMgr.Root()")!;
        var covered = root.GetComponentsInChildren<Text>(false)
            .Select(t => (name: PathOf(t.SceneObject, root), rect: ScreenRect(t.SceneObject.GetComponent<RectTransform>()!)))
            .Where(t => Overlap(t.rect, tip))
            .Select(t => t.name)
            .ToList();
        Assert.True(covered.Count == 0, screen + ": the tip covers " + string.Join(", ", covered));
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
