using Realm.Engine.Scene;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The program from a cold start, headless, in process, against its embedded services on loopback: real boot, real
/// hot update from the published content, login screen, --auto-login. Runs follow the wall clock with a hard limit.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class ColdStartTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "realm-cold-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _out = new();

    // how far the login goes today: the account login is sent; the game's processors take it on from there
    private static readonly string[] LoginStages = ["logging in", "login server connected", "character list"];

    public void Dispose()
    {
        tq.startup.BuiltInText.ClearOverrides();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed record Reached(int Code, int LoginShown, string Stage, IReadOnlyList<ResUpdateUI.Status> Update);

    /// <summary>One start of the program until the login server answers the auto-login, or the limit.</summary>
    private Reached Start()
    {
        var shown = 0;
        Probe? probe = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _out,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                EventDispatcher.AddEventListener(Boot.AutoLogin.LoginShown, _ => shown++);
                probe = new SceneObject(engine, "probe").AddComponent<Probe>();
            },
        };
        using var stop = new CancellationTokenSource(Limit);
        var code = RealmProgram.Run(["--headless", "--data", _data, "--auto-login", "hero"], app, stop.Token);
        return new Reached(code, shown, Boot.AutoLogin.Stage, probe?.Statuses ?? []);
    }

    [Fact]
    public void A_cold_start_runs_the_hot_update_shows_the_login_and_logs_in_and_a_second_start_does_too()
    {
        var first = Start();

        Assert.True(first.Code == 0, _out.ToString());
        Assert.Contains(ResUpdateUI.Status.CheckHot, first.Update);
        Assert.Contains(ResUpdateUI.Status.Success, first.Update);
        Assert.Equal(1, first.LoginShown);
        Assert.Contains(first.Stage, LoginStages);
        Assert.True(File.Exists(Path.Combine(_data, "ver_data.info")), "the version store was not saved");

        var second = Start();

        Assert.Equal(1, second.LoginShown);
        Assert.Contains(second.Stage, LoginStages);
        // nothing left to unpack: the second start goes straight from the version check to the hot-update check
        Assert.DoesNotContain(ResUpdateUI.Status.Unzipping, second.Update);
    }

    /// <summary>Keeps the update screen's statuses and quits once the login server has answered.</summary>
    private sealed class Probe : Behaviour
    {
        public IReadOnlyList<ResUpdateUI.Status> Statuses = [];
        private int _after;

        protected override void Update()
        {
            if (Engine.FindObjectOfType<ResUpdateUI>() is { } screen) Statuses = screen.History.ToArray();
            // the login started: a second of frames for the connection, then stop
            if (Boot.AutoLogin.Stage.Length > 0 && ++_after > 30) Engine.Quit();
        }
    }
}
