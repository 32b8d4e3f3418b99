/*
 * Drives one headless run through two logins with a restart between them. The first arrival at
 * AllReady plants a skill and dispatches "restart.game" a frame later; the second looks for that
 * skill and stops the run. The listeners are added inside a wrapped BeforeStartGame, so they are
 * there again for the start that follows the restart. What the callbacks collect in local
 * variables is checked only after Run has returned.
 */
using Realm.Server;

namespace Realm.EndToEnd.Tests;

/// <summary>The program boots, logs in, restarts ("restart.game") and logs in again, with its resets observed.</summary>
[Collection(ProgramCollection.Name)]
public sealed class RestartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-restart-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public void Dispose()
    {
        _statics.Dispose();
        // Clean-up is best effort: a folder that is missing, or whose files are still in use, must
        // not fail a test that has passed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_restart_after_login_tears_down_in_order_and_the_next_login_reaches_the_map()
    {
        var content = Path.Combine(_root, "pack", "content");
        ColdStartPack.CopyTo(content);
        // Output and errors share one writer, so a failure message shows both in the order they
        // were written.
        var output = new StringWriter();
        IReadOnlyList<string> atBoot = [], atRestart = [];
        var allReady = 0;
        var logins = 0;
        // a skill the last character held: the next login must not find it in the store or on the skill list
        const uint lastCharactersSkill = 406;
        // Stays like this if the second arrival never happens, so the final check cannot pass by
        // default.
        var leftOver = "not looked at";
        // The same token ends the run on success and on timeout; the count of arrivals tells the
        // two apart.
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            ServiceModules = StandardModules.Create,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                atBoot = StaticResets.LastRun;
                // the program's wiring stays across the restart: these listen again before each new root
                var before = ClientRuntime.Current.Boot.BeforeStartGame;
                ClientRuntime.Current.Boot.BeforeStartGame = () =>
                {
                    // The program's own hook still runs, and runs first.
                    before();
                    EventDispatcher.AddEventListener(Common.SocketEventType.LOGIN_CONNECTED, _ => logins++);
                    EventDispatcher.AddEventListener(Boot.AutoLogin.AllReady, _ =>
                    {
                        // The restart waits for the next frame, so it does not tear things down
                        // while AllReady is still being dispatched.
                        if (++allReady == 1)
                            tq.util.TimerManager2.CallNextFrame(() =>
                            {
                                tq.game.DataRepository.Instance.addSkill(new tq.game.model.MainPlayerSkill { id = lastCharactersSkill });
                                EventDispatcher.DispatchEvent("restart.game", null);
                                atRestart = StaticResets.LastRun;
                            });
                        else
                        {
                            var repo = tq.game.DataRepository.Instance;
                            // Looks through the indexed list as well as the lookup by id, since
                            // either could keep the skill on its own.
                            var listed = Enumerable.Range(0, repo.SkillListCount).Any(i => repo.getSkillByIndex(i)?.id == lastCharactersSkill);
                            leftOver = repo.getSkill(lastCharactersSkill) is not null || listed ? "kept" : "gone";
                            stop.Cancel();
                        }
                    });
                };
            },
        };
        var code = RealmProgram.Run(["--headless", "--data", Path.Combine(_root, "data"), "--content", content, "--auto-login", "hero"], app, stop.Token);

        Assert.True(code == 0, output.ToString());
        Assert.True(allReady == 2, $"reached the map {allReady} times, stage \"{Boot.AutoLogin.Stage}\"\n{output}");
        Assert.Equal(2, logins);
        // the boot ran every registered reset; the restart every one of the teardown's, in its order
        Assert.Equal(StaticResets.Names, atBoot);
        // Only registered names count, because TeardownOrder may list others.
        var teardown = StaticResets.TeardownOrder.Where(n => StaticResets.Names.Contains(n, StringComparer.Ordinal)).ToList();
        // Extra resets in the restart are ignored, but the teardown's must be complete and in
        // order: with A, B expected, A, X, B passes and B, A fails.
        Assert.Equal(teardown, atRestart.Where(n => teardown.Contains(n, StringComparer.Ordinal)).ToList());
        Assert.Contains("tq.Loader.RemoveEventListener", atRestart);
        Assert.Contains("MainCamera.black", atRestart);
        Assert.Equal("gone", leftOver);
    }
}
