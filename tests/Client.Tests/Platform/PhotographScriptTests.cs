/*
 * Drives a photo capture from Lua and checks that script and C# work on the same objects. The
 * constructor registers the platform exports, starts a headless engine on the Lua host's
 * persistent path and adds a LuaManager to it. The test then loads two Lua functions and calls
 * them through that manager with C# objects as arguments.
 */
using Client.Tests.Script;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using ScriptHost;

namespace Client.Tests.PlatformBridges;

/// <summary>What the scripts see of photo mode's capture.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class PhotographScriptTests : IDisposable
{
    private readonly LuaHost lua = new();
    private readonly HeadlessHost host;
    private readonly LuaManager manager;

    public PhotographScriptTests()
    {
        tq.platform.PlatformExports.Register();
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = lua.Persistent, EchoLogToConsole = false, MakeCurrent = true });
        manager = new SceneObject(host.Engine, "root").AddComponent<LuaManager>();
    }

    public void Dispose()
    {
        // The engine host was built on a path owned by the Lua host, so it goes first.
        host.Dispose();
        lua.Dispose();
    }

    [Fact]
    public void A_script_takes_a_photo_of_a_rectangle_and_reads_the_capture_s_fields()
    {
        var main = new SceneObject(host.Engine, "Main Camera").AddComponent<Camera>();
        var capture = new SceneObject(host.Engine, "photo").AddComponent<PhotographCapture>();
        host.Step();
        manager.DoString("""
            function shoot(c, cam, rect) return c:ScreenShot(cam, nil, rect) end
            function width(c) c.Screen_width = 800; return c.mainCamera end
            """);
        // The rectangle crosses as four integers, and its last two give the 64 by 36 picture.
        var photo = manager.InvokeFunction<Texture2D>("shoot", capture, main, new object?[] { 0L, 0L, 64L, 36L });
        Assert.Equal((64, 36), (photo!.Width, photo.Height));
        Assert.Same(photo, capture._taget);
        Assert.Same(main, manager.InvokeFunction<Camera>("width", capture));
        Assert.Equal(800, capture.Screen_width);
        // A string is no rectangle, so the call must throw; the exception's type is left open.
        Assert.ThrowsAny<Exception>(() => manager.InvokeFunction<Texture2D>("shoot", capture, main, "wide"));
    }
}
