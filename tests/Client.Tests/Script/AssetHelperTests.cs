/*
 * Drives the script helpers through real Lua calls against a headless engine and checks what
 * changed on the C# side. The constructor builds a Lua host, an engine that stores its data in
 * that host's folder, a script manager on a root object, and a canvas for the elements under test.
 * A typical test defines a small Lua wrapper with DoString, calls it by name with C# objects as
 * arguments, and then reads the component, glyph atlas, priority or texture store. xUnit creates
 * the class anew for each test case, so no engine state passes from one to the next.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;
using ScriptKit;

namespace Client.Tests.Script;

/// <summary>The script helpers that forward to the engine: cooldown masks, glyph preparation, loading priority, unloads.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class AssetHelperTests : IDisposable
{
    private readonly LuaHost lua = new();
    private readonly HeadlessHost host;
    private readonly Engine engine;
    private readonly LuaManager manager;
    private readonly RectTransform canvas;

    public AssetHelperTests()
    {
        // MakeCurrent is false, yet the tests below expect the helpers to act on this very engine.
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = lua.Persistent, EchoLogToConsole = false, MakeCurrent = false });
        engine = host.Engine;
        // The component kinds are registered before the manager and the canvas are created on this
        // engine.
        UiComponents.Register(engine.Components);
        LuaBehaviour.RegisterKind(engine.Components);
        manager = new SceneObject(engine, "root").AddComponent<LuaManager>();
        canvas = Ui.CreateCanvas(engine, "Canvas", 0).RectTransform;
    }

    /// <summary>
    /// The engine goes first, because its persistent data path belongs to the Lua host.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        lua.Dispose();
    }

    private T Add<T>(string name) where T : Component, new() =>
        Ui.CreateElement(canvas, name, Vector2.Zero, new Vector2(100, 40)).SceneObject.AddComponent<T>();

    /// <summary>
    /// The method is pasted into the Lua source as it stands, so a bare 4 arrives as a number and a
    /// quoted 'Radial360' as a string; both forms must give the same fill method.
    /// </summary>
    [Theory]
    [InlineData("4", FillMethod.Radial360)]
    [InlineData("1", FillMethod.Vertical)]
    [InlineData("0", FillMethod.Horizontal)]
    [InlineData("'Radial360'", FillMethod.Radial360)]
    public void SetColdMask_makes_the_image_a_filled_one_with_the_method_the_script_names(string method, FillMethod expected)
    {
        var image = Add<Image>("Mask");
        manager.DoString("function mask(img) ScriptHost.LuaUtil.SetColdMask(img, " + method + ") end");
        manager.CallFunction("mask", image);
        Assert.Equal((ImageType.Filled, expected), (image.Type, image.FillMethod));
        // the scene object of the image does as well
        var other = Add<Image>("Other");
        manager.CallFunction("mask", other.SceneObject);
        Assert.Equal(ImageType.Filled, other.Type);
    }

    [Fact]
    public void SetColdMask_on_a_missing_image_does_nothing_and_an_unknown_method_is_an_error()
    {
        manager.DoString("function mask(img, m) ScriptHost.LuaUtil.SetColdMask(img, m) end");
        manager.CallFunction("mask", null, 4L);
        // The C# object outlives its destruction in the engine, so its Type can still be read to
        // show that the call left it alone.
        var gone = Add<Image>("Gone");
        engine.DestroyImmediate(gone);
        manager.CallFunction("mask", gone, 4L);
        Assert.Equal(ImageType.Simple, gone.Type);
        var plain = Add<Text>("NoImage");
        manager.CallFunction("mask", plain.SceneObject, 4L); // an object without an image

        var image = Add<Image>("Mask");
        // 3 is refused although 1 and 4 are accepted. The image staying Simple shows that a failed
        // call does not leave it half changed.
        var ex = Assert.Throws<LuaScriptException>(() => manager.CallFunction("mask", image, 3L));
        Assert.Contains("not a fill method: 3", ex.Message, StringComparison.Ordinal);
        Assert.Equal(ImageType.Simple, image.Type);
    }

    [Fact]
    public void PrepareFont_puts_the_texts_distinct_glyphs_into_the_atlas_once()
    {
        var path = FontFiles.FindDefault(null, null) ?? throw new InvalidOperationException("the shipped font is missing");
        using var font = Font.Load(path);
        var label = Add<Text>("Label");
        label.Font = font;
        var atlas = UiSystem.Of(engine).Glyphs;
        manager.DoString("function prep(t, s) ScriptHost.LuaUtil.PrepareFont(t, s, 26) end");

        var before = atlas.GlyphCount;
        // Five characters but three distinct ones, so the atlas grows by 3; the next call has the
        // same characters in another order and adds none.
        manager.CallFunction("prep", label, "攻击攻击力");
        Assert.Equal(before + 3, atlas.GlyphCount);
        manager.CallFunction("prep", label, "力攻击");
        Assert.Equal(before + 3, atlas.GlyphCount);
        manager.CallFunction("prep", null, "x");
        manager.CallFunction("prep", label, null);
        Assert.Equal(before + 3, atlas.GlyphCount);
    }

    [Theory]
    [InlineData("0", LoadingPriority.Low)]
    [InlineData("1", LoadingPriority.BelowNormal)]
    [InlineData("2", LoadingPriority.Normal)]
    [InlineData("4", LoadingPriority.High)]
    [InlineData("'High'", LoadingPriority.High)]
    public void SetBackgroundLoadingPriority_sets_the_engines_priority(string value, LoadingPriority expected)
    {
        // Starts from a priority other than the expected one, so a helper that did nothing would
        // fail.
        engine.BackgroundLoadingPriority = expected == LoadingPriority.Low ? LoadingPriority.High : LoadingPriority.Low;
        manager.DoString("ScriptHost.LuaUtil.SetBackgroundLoadingPriority(" + value + ")");
        Assert.Equal(expected, engine.BackgroundLoadingPriority);
    }

    /// <summary>
    /// 3 falls in the gap between Normal (2) and High (4), so a plain range check from 0 to 4 would
    /// wrongly let it through.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("'Urgent'")]
    [InlineData("nil")]
    public void An_unknown_loading_priority_is_an_error_and_changes_nothing(string value)
    {
        engine.BackgroundLoadingPriority = LoadingPriority.Normal;
        var ex = Assert.Throws<LuaScriptException>(() => manager.DoString("ScriptHost.LuaUtil.SetBackgroundLoadingPriority(" + value + ")"));
        Assert.Contains("not a loading priority", ex.Message, StringComparison.Ordinal);
        Assert.Equal(LoadingPriority.Normal, engine.BackgroundLoadingPriority);
    }

    [Fact]
    public void UnloadAsset_releases_a_drawn_texture_of_the_scripts_engine_and_the_next_draw_uploads_it_again()
    {
        var texture = Texture2D.SolidColor("icon", new Color(0, 1, 0), 4);
        Add<RawImage>("Icon").Texture = texture;
        // The first step draws the icon, which uploads its texture; the count taken next includes
        // it along with whatever else is resident.
        host.Step();
        var resident = host.TextureStore.Count;

        manager.DoString("function unload(o) return ScriptHost.LuaUtil.UnloadAsset(o) end");
        Assert.True(manager.InvokeFunction<bool>("unload", texture));
        Assert.Equal(resident - 1, host.TextureStore.Count);
        // The cast passes a single null argument; a bare null could be taken for the whole
        // argument array.
        Assert.False(manager.InvokeFunction<bool>("unload", (object?)null));

        host.Step();
        Assert.Equal(resident, host.TextureStore.Count);
        // drawn again, so asking for the handle uploads nothing more
        Assert.Equal(texture.Pixels, host.TextureStore.Pixels(texture.GetHandle(host.TextureStore)));
        Assert.Equal(resident, host.TextureStore.Count);
    }
}
