/*
 * Calls the login steps of UILayer directly and checks their effects: the events they raise, the
 * account name kept in LoginMgr, and the main view and touch control once the login page shows.
 * Events are caught by a Heard recorder, which has to exist before the step runs.
 */
using Client.Tests.Login;
using tq.ui;
using tq.ui.ctrl;

namespace Client.Tests.UI;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LoginGlueTests : EngineTest
{
    [Theory]
    [InlineData("onCreateRole", new[] { "bi.report Install", "bi.report Dau" })]
    [InlineData("onCreateRole2", new[] { "ui.show.dialog CreateRoleUI", "bi.report Install", "bi.report Dau" })]
    [InlineData("SelectService", new[] { "ui.show.dialog NServiceUI" })]
    public void The_role_and_account_steps_raise_in_order(string step, string[] raised)
    {
        using var heard = new Heard("bi.report", "ui.show.dialog");
        var stack = UILayer.Instance;
        switch (step)
        {
            case "onCreateRole": stack.onCreateRole(); break;
            case "onCreateRole2": stack.onCreateRole2(); break;
            case "SelectService": stack.SelectService("alice"); break;
        }
        // Joining the event's name and first argument checks both the order and the count, as an
        // extra event would lengthen the list.
        Assert.Equal(raised, heard.Events.Select(e => e.name + " " + e.args[0]));
        foreach (var (name, args) in heard.Events)
            if (name == "ui.show.dialog") Assert.True(((ShowDialogData)args[1]!).ifTween);
        if (step == "SelectService") Assert.Equal("alice", LoginMgr.Instance.PlayIDName);
    }

    [Fact]
    public void The_login_page_drops_the_main_view_and_hides_the_touch_control()
    {
        var shown = new List<bool>();
        // The hook is reached through a static and outlives this test, so it is put back in the
        // finally block even when an assert fails.
        var saved = ClientRuntime.Current.Ui.TouchShowRequest;
        ClientRuntime.Current.Ui.TouchShowRequest = shown.Add;
        try
        {
            var stack = UILayer.Instance;
            var main = new LuaUIBase("Main", "");
            // The window gets a panel first, so that the null seen later shows onShowLogin dropped
            // it.
            main.SetNowPanel(new Realm.Engine.Scene.SceneObject(f.Engine, "Main"));
            stack.main = main;
            stack.onShowLogin();
            Assert.Null(stack.getMianView());
            Assert.Null(main.GetNowPanel());
            Assert.Equal([false], shown);
        }
        finally
        {
            ClientRuntime.Current.Ui.TouchShowRequest = saved;
        }
    }
}
