/*
 * Drives the settings panel through its scripts, as a player would. Each test raises
 * scene.all.ready to get the panel's button, clicks by running script text, and then reads script
 * fields, GameQualityCtrl or the events heard. Events raised by a click may wait in the queue, so
 * EventDispatcher.OnUpdate is called before the heard list is compared.
 */
using Client.Tests.Login;
using Client.Tests.Script;
using ScriptHost;
using tq.ui;

namespace Client.Tests.Render;

/// <summary>The scripts' settings panel in the field changes the quality level and the other-players switch, and logs out.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class SettingsPanelTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();
    private LuaHost? lua;

    /// <summary>
    /// Usable only after InitializeAsync has created the host.
    /// </summary>
    private LuaManager M => lua!.M;

    /// <summary>
    /// The exports are registered before the script host starts, so that the scripts find them when
    /// they load.
    /// </summary>
    public Task InitializeAsync()
    {
        UiExports.Register();
        tq.render.RenderExports.Register();
        Realm.Boot.ClientComposition.QualityEvents(ClientRuntime.Current.Ui);
        lua = new LuaHost();
        lua.StartGame();
        _ = tq.game.UIController.Instance;
        _ = UILayer.Instance;
        // Stores one row for each level, with values that differ so a wrong row is noticed. Level
        // 2, for example, gives engine quality 2 * 2 - 1 = 3, shadows on and an effect cap of 20.
        foreach (var level in new[] { 1, 2, 3 })
            GameQualityCtrl.Prime(new QualityRow(level, 1, level * 2 - 1, level == 3 ? 1 : 0, level > 1 ? 1 : 0, 1, 0, 1, level * 10, 1, 0, 1, 1, 30, 1));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        LuaManager.ResetInstance();
        lua?.Dispose();
        await f.DisposeAsync();
    }

    [Theory]
    [InlineData("Quality1", 1, 10, false)]
    [InlineData("Quality2", 2, 20, true)]
    [InlineData("Quality3", 3, 30, true)]
    public void A_level_chosen_on_the_panel_applies_its_row(string button, int level, int cap, bool shadows)
    {
        // The button does not exist until the scene is reported ready.
        Assert.Null(M.GetObject("SettingsView.button"));
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        M.DoString("tq.ui.UIKit.Click(SettingsView.button)");
        Assert.NotNull(M.GetObject("SettingsView.panel"));
        M.DoString("tq.ui.UIKit.Click(SettingsView.panel.transform:Find('" + button + "').gameObject)");
        Assert.Equal(level, GameQualityCtrl.curQualityLevel);
        Assert.Equal(cap, GameQualityCtrl.maxEffectCount);
        Assert.Equal(shadows, GameQualityCtrl.showShadow);
        Assert.Equal(level * 2 - 1, f.Engine.Quality.Level);
    }

    [Fact]
    public void The_other_players_switch_hides_and_shows_them()
    {
        using var heard = new Heard("res.show.hide.model");
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        M.DoString("tq.ui.UIKit.Click(SettingsView.button)");
        M.DoString("tq.ui.UIKit.Click(SettingsView.othersButton)");
        Assert.False(GameQualityCtrl.isShowOtherPlayer);
        M.DoString("tq.ui.UIKit.Click(SettingsView.othersButton)");
        Assert.True(GameQualityCtrl.isShowOtherPlayer);
        // The switch itself has changed by the end of each click; the drain makes sure that queued
        // events have been delivered before the list is read.
        EventDispatcher.OnUpdate();
        Assert.Equal([new object?[] { 1, false }, new object?[] { 1, true }], heard.Of("res.show.hide.model"));
    }

    /// <summary>
    /// Button2 declines and Button1 confirms. Both close the question, but only a yes may send the
    /// two events, with the socket closed before the restart.
    /// </summary>
    [Theory]
    [InlineData("Button2", false)]
    [InlineData("Button1", true)]
    public void Log_out_asks_first_and_on_yes_closes_the_connection_and_restarts_to_the_login_screen(string answer, bool out_)
    {
        using var heard = new Heard("scene.close.socket", "restart.game");
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        M.DoString("tq.ui.UIKit.Click(SettingsView.button)");
        M.DoString("tq.ui.UIKit.Click(SettingsView.panel.transform:Find('Logout').gameObject)");
        // the panel gives way to the question; nothing is left yet
        Assert.Null(M.GetObject("SettingsView.panel"));
        Assert.Equal("LOGOUT", M.GetObject("AlertView.id"));
        Assert.Empty(heard.Events);

        M.DoString("tq.ui.UIKit.Click(AlertView.mask.transform:Find('Box/" + answer + "').gameObject)");
        Assert.Null(M.GetObject("AlertView.id"));
        // the restart closes the scripts' state: never inside the button's own callback, at the next drain
        Assert.Empty(heard.Events);
        // The drain runs for both answers, so the empty list after a no shows that nothing was
        // queued, not merely that nothing was delivered yet.
        EventDispatcher.OnUpdate();
        Assert.Equal(out_ ? ["scene.close.socket", "restart.game"] : [], heard.Events.Select(e => e.name));
    }
}
