/*
 * Checks the static helpers that scripts would reach by name: adding and finding components,
 * reading text layout records, asking for animator states, choosing shaders and moving object
 * trees between layers. xUnit builds a new instance for each test case, so each case gets its own
 * headless host and engine, and the tests build their objects in that engine through Make. The
 * shader catalogue and its cache are static and outlive a host, so they are reset both before and
 * after each case. The shared fixture supplies the hosts and the log lines in which shader
 * warnings are counted.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

namespace Client.Tests.Core;

/// <summary>Components by name, text layout records, animator states, shaders and layers over drawn hierarchies.</summary>
[Collection(CoreCollection.Name)]
public sealed class InterfaceComponentTests : IDisposable
{
    /// <summary>
    /// Tests of one xUnit collection run one after another, which the static shader state and the
    /// shared log lines depend on. Moving the class out of the collection would let other tests
    /// change both in the middle of a case.
    /// </summary>
    private readonly CoreFixture fx;
    private readonly HeadlessHost host;
    private Engine E => host.Engine;

    public InterfaceComponentTests(CoreFixture fx)
    {
        this.fx = fx;
        // Comes before the host is made and before any shader request, because the warning tests
        // compare exact counts over the fixture's lines and a leftover line would be counted too.
        fx.Reset();
        host = fx.NewHost();
        // Makes the private Plain kind known to this engine by name; the "custom" row that asks
        // for "Plain" relies on it.
        E.Components.Register<Plain>("Plain");
        LShaderUtil.Reset();
    }

    public void Dispose()
    {
        // Takes out any Catalog a test installed, which would otherwise keep answering for
        // whatever test runs next in the process.
        LShaderUtil.Reset();
        host.Dispose();
    }

    private sealed class Plain : Component;

    /// <summary>
    /// Builds an object in this test's engine with its own layer. The layer is not taken from the
    /// parent, so a child made without one is on layer 0 wherever it hangs.
    /// </summary>
    private SceneObject Make(string name, SceneObject? parent = null, int layer = 0)
    {
        var o = new SceneObject(E, name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public static TheoryData<string, string, Type?> ByLibrary => new()
    {
        // helper, kind name, kind expected (null: nothing added)
        { "ui", "Image", typeof(Image) },
        { "ui", "Realm.Engine.UI.Text", typeof(Text) },
        { "ui", "Camera", null },                      // a core kind is not in the interface library
        { "ui", "Nope", null },
        { "core", "Camera", typeof(Camera) },
        { "core", "MeshRenderer", typeof(MeshRenderer) },
        { "core", "Realm.Engine.Rendering.LineRenderer", typeof(LineRenderer) },
        { "core", "Image", null },
        { "core", "PrefabReference", null },           // the client's, not the engine's
        { "custom", "PrefabReference", typeof(PrefabReference) },
        { "custom", "Plain", typeof(Plain) },          // not the client's: found among all kinds
        { "custom", "Image", typeof(Image) },
        { "custom", "", null },
        { "named:Realm.Client", "PrefabReference", typeof(PrefabReference) },
        { "named:Realm.Engine.UI", "Button", typeof(Button) },
        { "named:Realm.Client", "Image", null },
        { "named:NoSuchLibrary", "Image", null },
    };

    /// <summary>
    /// Picks the helper under test from the row's first column. Anything but the three short names
    /// is taken as "named:" plus a library, and the first six characters are cut off, so
    /// "named:Realm.Client" passes "Realm.Client". A mistyped short name such as "cor" lands there
    /// as well and throws on the slice.
    /// </summary>
    private static Component? AddBy(string helper, string types, SceneObject? go) => helper switch
    {
        "ui" => UGUICSUtil.AddComponentByZeralEngineUI(types, go),
        "core" => UGUICSUtil.AddComponentByZeralEngine(types, go),
        "custom" => UGUICSUtil.AddComponentByCustom(types, go),
        _ => UGUICSUtil.AddComponent(types, helper["named:".Length..], go),
    };

    [Theory]
    [MemberData(nameof(ByLibrary))]
    public void Components_by_name_in_a_library_are_added_once(string helper, string types, Type? expected)
    {
        var go = Make("go");
        var first = AddBy(helper, types, go);
        // A null return alone would not prove that nothing happened, so the object's components
        // are counted as well.
        if (expected == null)
        {
            Assert.Null(first);
            Assert.Single(go.GetComponents<Component>()); // the transform only
            return;
        }
        Assert.IsType(expected, first);
        // The second request has to hand back the very instance of the first, which shows that an
        // existing component is reused. Without an object the answer is null even for a kind that
        // was just found.
        Assert.Same(first, AddBy(helper, types, go));
        Assert.Null(AddBy(helper, types, null));
    }

    [Fact]
    public void Components_in_children_respect_inactive_objects()
    {
        var top = Make("top");
        var child = Make("child", top);
        var cam = Make("deep", child).AddComponent<Camera>();
        // Only the middle object is switched off. The camera's own object keeps its flag but is
        // inactive through its parent, so the search without inactive objects must miss it.
        child.SetActive(false);
        Assert.Null(UGUICSUtil.GetComponentInChildren(top, typeof(Camera), false));
        Assert.Same(cam, UGUICSUtil.GetComponentInChildren(top, typeof(Camera), true));
        Assert.Same(cam, UGUICSUtil.GetComponentInChildren(top, typeof(Behaviour), true)); // by base kind
        Assert.Null(UGUICSUtil.GetComponentInChildren(top, typeof(Image), true));
        Assert.Null(UGUICSUtil.GetComponentInChildren(null, typeof(Camera), true));
    }

    /// <summary>
    /// Holds its states as pairs of layer and name, compared as a whole and by exact case. With (1,
    /// "run") in the list, asking for "run" on layer 0 finds nothing.
    /// </summary>
    private sealed class FakeAnimator(bool running, params (int Layer, string Name)[] states) : IAnimatorStates
    {
        public bool IsActiveAndEnabled => running;
        public bool HasState(int layer, string stateName) => states.Contains((layer, stateName));
    }

    [Theory]
    [InlineData(true, "idle", true)]
    [InlineData(true, "run", false)]       // only on layer 1
    [InlineData(true, "Idle", false)]      // names are exact
    [InlineData(true, "", false)]
    [InlineData(true, null, false)]
    [InlineData(false, "idle", false)]     // not running
    public void Animator_states_are_looked_up_on_layer_0(bool running, string? name, bool expected)
    {
        var ani = new FakeAnimator(running, (0, "idle"), (1, "run"));
        Assert.Equal(expected, UGUICSUtil.CheckHasAnimatorState(ani, name));
        Assert.False(UGUICSUtil.CheckHasAnimatorState(null, name));
    }

    [Fact]
    public void Text_layout_records_by_index_and_zero_outside()
    {
        var path = FontFiles.FindDefault(null, null) ?? throw new InvalidOperationException("the shipped font is missing");
        // Disposed when the test method ends, which is before Dispose takes down the host, so the
        // text must not be laid out again after that point.
        using var font = Font.Load(path);
        UiSystem.Of(E).DefaultFont = font;
        var canvas = Ui.CreateCanvas(E);
        var rt = Ui.CreateElement(canvas, "label", Vector2.Zero, new Vector2(400, 200));
        var text = rt.SceneObject.AddComponent<Text>();
        // The source positions are a 0, b 1, line break 2, c 3 and d 4, which is where the
        // expected SourceIndex of 3 comes from. Lines count from 0, so the second one is 1.
        text.Value = "ab\ncd";
        var layout = text.Layout;

        var second = UGUICSUtil.GetLinesEle(layout.Lines, 1);
        Assert.True(second.Height > 0);
        // StartCharIndex is used as an index into the layout's characters, while SourceIndex
        // points into the text's value; the assertion ties the two together.
        var c = UGUICSUtil.GetCharactersEle(layout.Characters, second.StartCharIndex);
        Assert.Equal((3, 1), (c.SourceIndex, c.Line)); // 'c' opens the second line
        var a = UGUICSUtil.GetCharactersEle(layout.Characters, 0);
        var b = UGUICSUtil.GetCharactersEle(layout.Characters, 1);
        Assert.True(a.Width > 0 && b.CursorPosition.X > a.CursorPosition.X);

        // Covers one below the first index, the first index past the end and the largest int. Each
        // must give the default record rather than throw.
        foreach (var index in new[] { -1, layout.Characters.Count, int.MaxValue })
            Assert.Equal(default, UGUICSUtil.GetCharactersEle(layout.Characters, index));
        Assert.Equal(default, UGUICSUtil.GetLinesEle(layout.Lines, layout.Lines.Count));
        Assert.Equal(default, UGUICSUtil.GetCharactersEle(null, 0));
        Assert.Equal(default, UGUICSUtil.GetLinesEle(new List<TextLineInfo>(), 0));
    }

    /// <summary>
    /// Names in the unsupported list exist as well, so a shader can be present yet unusable.
    /// IsSupported is also true for names nobody listed, so a missing shader shows only through
    /// Exists.
    /// </summary>
    private sealed class Catalog(string[] exists, string[] unsupported) : IShaderCatalog
    {
        /// <summary>
        /// Counts the calls of Exists only; the cache test reads it to see whether a request
        /// reached the catalogue.
        /// </summary>
        public int Lookups;
        public bool Exists(string name) { Lookups++; return exists.Contains(name) || unsupported.Contains(name); }
        public bool IsSupported(string name) => !unsupported.Contains(name);
    }

    /// <summary>
    /// Matches the logged text letter by letter, so it must stay in step with the message as it is
    /// spelled there. The name is matched as a prefix of what follows, so a test name that begins
    /// another one would collect the warnings of both.
    /// </summary>
    private int ShaderWarnings(string name) =>
        fx.Lines().Count(l => l.Contains("shader is not found or not suppoerted, name = " + name, StringComparison.Ordinal));

    [Theory]
    [InlineData("Custom/Water", "Unlit/Texture", "Custom/Water", 0)]
    [InlineData("Custom/Fancy", "Unlit/Texture", "Unlit/Texture", 2)]  // exists, not supported here: warned on each request
    [InlineData("Custom/None", "Unlit/Color", "Unlit/Color", 2)]       // missing
    [InlineData("Custom/None", "Custom/AlsoNone", null, 2)]            // no fallback either
    [InlineData("Custom/None", null, null, 2)]
    [InlineData(null, "Unlit/Texture", null, 0)]                       // no name: nothing, no warning
    public void Shaders_by_name_with_a_fallback(string? name, string? back, string? expected, int warnings)
    {
        LShaderUtil.Catalog = new Catalog(["Custom/Water", "Unlit/Texture", "Unlit/Color"], ["Custom/Fancy"]);
        // Asked twice on purpose: a name that can't be used warns on each request, giving 2, while
        // a usable one gives 0. Warnings about a missing fallback carry another name and are not
        // in the count.
        Assert.Equal(expected, LShaderUtil.MakeShader(name, back));
        Assert.Equal(expected, LShaderUtil.MakeShader(name, back));
        if (name != null) Assert.Equal(warnings, ShaderWarnings(name));
    }

    [Fact]
    public void Found_shaders_are_cached_and_the_cache_follows_the_catalogue()
    {
        var catalog = new Catalog(["Custom/Water"], []);
        LShaderUtil.Catalog = catalog;
        Assert.Equal("Custom/Water", LShaderUtil.MakeShader("Custom/Water", null));
        // Taken after the first request, whatever number of lookups that needed; an unchanged
        // count after the second shows that it was answered from the cache.
        var lookups = catalog.Lookups;
        Assert.Equal("Custom/Water", LShaderUtil.MakeShader("Custom/Water", null));
        Assert.Equal(lookups, catalog.Lookups);

        // Must drop the cached names along with the catalogue. If "Custom/Water" stayed cached,
        // the next request would return it instead of the fallback.
        LShaderUtil.Reset(); // the built-in shaders know no water
        Assert.Equal(Material.DefaultShader, LShaderUtil.MakeShader("Custom/Water", Material.DefaultShader));
        Assert.Equal("Sprites/Default", LShaderUtil.MakeShader("Sprites/Default", null));
    }

    [Fact]
    public void Shader_replacement_on_materials()
    {
        var material = new Material("m", "Standard");
        // True means that some shader was set, the fallback included. No catalogue is installed
        // here, so the names are judged by the built-in shaders.
        Assert.True(LShaderUtil.ReplaceShader(material, "Custom/None", "Unlit/Transparent"));
        Assert.Equal("Unlit/Transparent", material.Shader);
        Assert.True(LShaderUtil.ReplaceShader(material, "UI/Default", "Unlit/Texture"));
        Assert.Equal("UI/Default", material.Shader);
        Assert.False(LShaderUtil.ReplaceShader(material, "Custom/None", "Custom/AlsoNone"));
        Assert.Equal("UI/Default", material.Shader); // kept when nothing was found
        Assert.False(LShaderUtil.ReplaceShader(material, null, "Unlit/Texture"));
        Assert.False(LShaderUtil.ReplaceShader(null, "Custom/None", "Unlit/Texture"));
        // Three calls asked for "Custom/None", but the one without a material gives no warning,
        // which leaves 2.
        Assert.Equal(2, ShaderWarnings("Custom/None"));
    }

    /// <summary>
    /// top (plain) > ui (canvas) > label (image) ; top > model (mesh renderer) > bone (plain) > fx (mesh renderer, layer 26) ;
    /// top > sprite (sprite renderer) ; top > hidden (inactive, canvas)
    /// </summary>
    private SceneObject[] DrawnTree()
    {
        var top = Make("top");
        var ui = Make("ui", top);
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var label = Make("label", ui);
        label.AddComponent<RectTransform>();
        label.AddComponent<Image>();
        var model = Make("model", top);
        model.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        model.AddComponent<MeshRenderer>();
        var bone = Make("bone", model);
        var fx26 = Make("fx", bone, LayerUtil.LayerModelNodeEffect);
        fx26.AddComponent<MeshRenderer>();
        var sprite = Make("sprite", top);
        sprite.AddComponent<SpriteRenderer>();
        var hidden = Make("hidden", top);
        hidden.AddComponent<RectTransform>();
        hidden.AddComponent<Canvas>();
        // Switched off last, so that the layer tests show whether a walk also reaches inactive
        // objects.
        hidden.SetActive(false);
        // This order is the order of the numbers in each LayerChanges row; an object added here
        // needs a new number at the same place in all rows.
        return [top, ui, label, model, bone, fx26, sprite, hidden];
    }

    /// <summary>
    /// LayerUI is the 5 in the rows. In the "canvas" row, ui, model, fx and hidden move to 5, while
    /// top, label, bone and sprite stay on 0, so a skipped object does not stop the walk to its
    /// children: fx is reached through bone. In the "except" row only fx keeps its 26.
    /// </summary>
    public static TheoryData<string, int[]> LayerChanges => new()
    {
        // operation to layer 5, layers of top, ui, label, model, bone, fx, sprite, hidden
        { "canvas", [0, 5, 0, 5, 0, 5, 0, 5] },   // only canvases and mesh renderers, inactive ones too
        { "layers", [5, 5, 5, 5, 5, 5, 5, 5] },
        { "except", [5, 5, 5, 5, 5, 26, 5, 5] },
        { "objlayer", [5, 5, 5, 5, 5, 5, 5, 5] },
        { "setlayer", [5, 5, 5, 5, 5, 5, 5, 5] },
        { "scene", [5, 5, 5, 5, 5, 5, 5, 5] },
    };

    [Theory]
    [MemberData(nameof(LayerChanges))]
    public void Layer_changes_over_drawn_hierarchies(string operation, int[] expected)
    {
        var tree = DrawnTree();
        var top = tree[0];
        switch (operation)
        {
            case "canvas": GameObjectUtil.ChangeCanvasLayers(top, LayerUtil.LayerUI); break;
            case "layers": GameObjectUtil.ChangeLayers(top, LayerUtil.LayerUI); break;
            case "except": GameObjectUtil.ChangeLayersExcept(top, LayerUtil.LayerUI, LayerUtil.LayerModelNodeEffect); break;
            case "objlayer": GameObjectUtil.ChangeObjLayer(top.Transform, LayerUtil.LayerUI); break;
            case "setlayer": LayerUtil.SetLayer(top, LayerUtil.LayerUI); break;
            // Serves the "scene" row, but also any operation name without a case of its own, so a
            // misspelled row would run this one.
            default: SceneUtil.ChangeLayers(top, LayerUtil.LayerUI); break;
        }
        Assert.Equal(expected, tree.Select(o => o.Layer));
    }
}
