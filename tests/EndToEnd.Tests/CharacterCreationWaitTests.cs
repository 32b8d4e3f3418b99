using Common;
using ProtoCmd;
using Realm.Engine.Scene;
using Realm.Server.World;
using tq.util;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The automatic login makes its character once and waits for the answer, however many frames the answer takes:
/// here the gateway's frames are held for a number of frames after the creation request left, as on a loaded machine.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class CharacterCreationWaitTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-create-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _out = new();
    private readonly ClientStatics _statics = new();

    public CharacterCreationWaitTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(30)]
    public void A_late_answer_to_the_creation_is_waited_for_and_the_map_is_reached(int heldFrames)
    {
        HoldAnswer? hold = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _out,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                var probe = new SceneObject(engine, "probe");
                hold = probe.AddComponent<HoldAnswer>();
                hold.Frames = heldFrames;
                engine.KeepAcrossLoads(probe);
            },
        };
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = RealmProgram.Run(["--headless", "--data", Data, "--content", Content, "--auto-login", "hero", "--bots", "0"], app, stop.Token);

        Assert.NotNull(hold);
        Assert.True(hold!.Held, "the creation request was never sent\n" + _out);
        Assert.Equal(["hero"], hold.Requests);
        Assert.True(code == 0 && Boot.AutoLogin.Stage == Boot.AutoLogin.AllReady, $"stage \"{Boot.AutoLogin.Stage}\", exit {code}\n{_out}");
        using var store = new WorldStore(EmbeddedWorld.DatabasePath(Data));
        Assert.Equal("hero", Assert.Single(store.LoadRoles()).Role.name);
    }

    [Fact]
    public void A_second_start_that_remembers_the_account_logs_in_to_it_rather_than_to_the_remembered_name_typed_twice()
    {
        var app = new RealmApp
        {
            Out = _out,
            Error = _out,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                var probe = new SceneObject(engine, "probe");
                probe.AddComponent<HoldAnswer>();
                engine.KeepAcrossLoads(probe);
            },
        };
        for (var start = 0; start < 2; start++)
        {
            using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
            var code = RealmProgram.Run(["--headless", "--data", Data, "--content", Content, "--auto-login", "hero", "--bots", "0"], app, stop.Token);
            Assert.True(code == 0 && Boot.AutoLogin.Stage == Boot.AutoLogin.AllReady, $"start {start + 1}: stage \"{Boot.AutoLogin.Stage}\", exit {code}\n{_out}");
        }

        // the login screen offered "hero" the second time: typing after it would have made the account "herohero"
        using var store = new WorldStore(EmbeddedWorld.DatabasePath(Data));
        var role = Assert.Single(store.LoadRoles());
        Assert.Equal(("hero", "hero"), (role.Account, role.Role.name));
    }

    /// <summary>From the creation request on, no received frame is handed to the screens for <see cref="Frames"/>
    /// frames (they wait, in order, in the connection); counts the creation requests sent.</summary>
    private sealed class HoldAnswer : Behaviour
    {
        public int Frames;
        public bool Held;
        public readonly List<string> Requests = [];
        private int _left = -1;
        private Func<IScriptCmdHost?>? _host;

        protected override void Awake() => EventDispatcher.AddEventListener(ServerHandler.SEND_CMD, a =>
        {
            if (a is not [ByteCmd { cmdVal: 24, paramVal: 2 } cmd]) return;
            Requests.Add(ProtoCodec.TryDecode<stCreateSelectUserCmd>(cmd.ReadBuffer(), out var create, out _) ? create.strUserName ?? "" : "?");
            if (Held) return;
            Held = true;
            if (Frames <= 0) return;
            var net = ClientRuntime.Current.Net;
            _host = net.ScriptHost;
            net.ScriptHost = () => null;
            _left = Frames;
        });

        protected override void Update()
        {
            if (_left > 0 && --_left == 0 && _host is not null) ClientRuntime.Current.Net.ScriptHost = _host;
            // a second request means the form was filled again while the first was unanswered
            if (Requests.Count > 1 || Boot.AutoLogin.Stage == Boot.AutoLogin.AllReady) Engine.Quit();
        }
    }
}
