using Client.Tests.Login;
using Client.Tests.Script;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

/// <summary>
/// The HUD script's screen effects on the main camera: one it plays for a time stops when the time is up, but not
/// an effect something else put on the camera in the meantime.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ScreenFxScriptTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();
    private LuaHost? lua;
    private ScreenEffectCtrl _screen = null!;

    public Task InitializeAsync()
    {
        tq.util.CoreExports.Register();
        tq.render.RenderExports.Register();
        tq.render.RenderKinds.Register(f.Engine.Components);
        tq.game.SceneExports.Register();
        tq.camera.CameraExports.Register();
        lua = new LuaHost();
        lua.StartGame();
        lua.M.DoString("require('hud.ScreenFx')");
        var rig = new SceneObject(f.Engine, "CameraCtrl");
        var ctrl = rig.AddComponent<CameraCtrl>();
        var cam = new SceneObject(f.Engine, "Main Camera");
        ctrl.mainCam = cam.AddComponent<Camera>();
        _screen = ScreenEffectCtrl.AddTo(cam);
        tq.game.GameScene.Instance.CameraC = ctrl;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        tq.game.GameScene.DisposeClass();
        lua?.Dispose();
        await f.DisposeAsync();
    }

    private void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            f.Frame(0.05);
            EventDispatcher.OnUpdate();
        }
    }

    private string Playing() => _screen.Effects.Keys.SingleOrDefault(_screen.IsPlaying) ?? "none";

    public static TheoryData<string?, string> Cases => new()
    {
        // nothing else: the speed lines end with their time
        { null, "none" },
        // the old-television look put on meanwhile stays after the speed lines' time
        { "ScreenEffectTV", "ScreenEffectTV" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_timed_effect_stops_itself_and_nothing_put_on_after_it(string? meanwhile, string after)
    {
        lua!.M.DoString("ScreenFx.Play('ScreenEffectDrawLine', 300)");
        Assert.Equal("ScreenEffectDrawLine", Playing());
        if (meanwhile is not null) _screen.PlayEffect(meanwhile);
        Run(0.8);
        Assert.Equal(after, Playing());
    }
}
