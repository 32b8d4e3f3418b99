using Realm.Engine.Scene;
using Realm.Server.World;

namespace Realm.EndToEnd.Tests;

/// <summary>The program's own world keeps its file in the data folder: a second start finds the character where it was.</summary>
[Collection(ProgramCollection.Name)]
public sealed class EmbeddedWorldTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-keep-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _out = new();
    private readonly ClientStatics _statics = new();

    public EmbeddedWorldTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One start with --auto-login hero until the map is all ready; the map and cell the client was put on.</summary>
    private (int Code, uint Map, uint X, uint Y, string Offered) Start()
    {
        QuitInMap? quit = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _out,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                var probe = new SceneObject(engine, "probe");
                quit = probe.AddComponent<QuitInMap>();
                engine.KeepAcrossLoads(probe);
            },
        };
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = RealmProgram.Run(["--headless", "--data", Data, "--content", Content, "--auto-login", "hero", "--bots", "2"], app, stop.Token);
        var map = tq.game.DataRepository.Instance.getMapInfo();
        return (code, map?.mapid ?? 0, map?.roleX ?? 0, map?.roleY ?? 0, quit?.Offered ?? "");
    }

    [Fact]
    public void A_second_start_lists_the_character_made_in_the_first_and_enters_where_it_was_left()
    {
        var first = Start();
        Assert.True(first.Code == 0, _out.ToString());
        var db = EmbeddedWorld.DatabasePath(Data);
        Assert.True(File.Exists(db), "no world file in the data folder");
        using (var store = new WorldStore(db))
        {
            var hero = Assert.Single(store.LoadCharacters());
            Assert.Equal("hero", hero.Account);
            Assert.Single(store.LoadRoles());
            // as if the player had walked on before quitting
            hero.X += 3 * Actor.UnitsPerCell;
            store.SaveCharacters([hero]);
            Assert.Equal(((uint)hero.MapId, hero.X / Actor.UnitsPerCell), (first.Map, first.X + 3));
        }

        // the login box offers the last account; the automatic login types over it, not after it
        var second = Start();
        Assert.True(second.Code == 0, _out.ToString());
        Assert.Equal(("", "hero"), (first.Offered, second.Offered));
        Assert.Equal((first.Map, first.X + 3, first.Y), (second.Map, second.X, second.Y));
        using var after = new WorldStore(db);
        Assert.Single(after.LoadRoles());
    }

    private sealed class QuitInMap : Behaviour
    {
        /// <summary>What the account box held when it was first seen.</summary>
        public string? Offered;

        protected override void Update()
        {
            if (Offered is null && Engine.Find("LoginUI/Box/Account")?.GetComponent<Realm.Engine.UI.InputField>() is { } field)
                Offered = field.Value;

            if (Boot.AutoLogin.Stage == "scene.all.ready") Engine.Quit();
        }
    }
}
