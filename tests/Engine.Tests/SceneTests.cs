/*
 * Checks how scenes are named, loaded, activated and replaced. A load request only answers whether
 * the name is known; the change itself happens in a later Step, so the tests look at the active
 * scene and its objects after stepping. Scenes come from the built-in names, from builders
 * registered under a name or from a provider asked for a name, and a builder fills its scene by
 * constructing objects on the engine it is given.
 */
using Realm.Engine.Scenes;

namespace Realm.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Built_in_scenes_load_and_unknown_ones_are_refused()
    {
        using var t = new TestEngine();
        Assert.Equal("maindummy", t.Engine.ActiveSceneName);
        foreach (var name in Engine.BuiltInScenes) Assert.True(t.Engine.HasScene(name));
        Assert.False(t.Engine.LoadScene("nowhere"));
        Assert.Null(t.Engine.LoadSceneAsync("nowhere"));
        Assert.Contains(t.Lines, l => l.Message == "scene 'nowhere' is not known");
        // True means the load was accepted: the old scene stays active until the next step.
        Assert.True(t.Engine.LoadScene("empty1"));
        Assert.Equal("maindummy", t.Engine.ActiveSceneName);
        t.Step();
        Assert.Equal("empty1", t.Engine.ActiveSceneName);
    }

    [Fact]
    public void An_asynchronous_load_finishes_a_frame_later_and_waits_for_activation()
    {
        using var t = new TestEngine();
        var old = t.Make("old");
        var op = t.Engine.LoadSceneAsync("main")!;
        // With activation held back, the load stops at a progress of 0.9 and the old objects live
        // on, however many frames pass. Once it is allowed, one step finishes the load and
        // destroys them.
        op.AllowSceneActivation = false;
        t.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(old.IsDestroyed);
        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(old.IsDestroyed);
        Assert.Equal("main", t.Engine.ActiveSceneName);
    }

    [Fact]
    public void Registered_scenes_build_their_objects_single_or_additive()
    {
        using var t = new TestEngine();
        // The object made here is not returned or added by hand; constructing it while the scene
        // is being built is what puts it there.
        t.Engine.RegisterScene("town", (e, _) => new Scene.SceneObject(e, "well"));
        var loaded = new List<string>();
        t.Engine.SceneLoaded += (s, m) => loaded.Add(s.Name + " " + m);
        t.Make("keep-me-not");
        t.Engine.LoadScene("town");
        t.Step();
        Assert.NotNull(t.Engine.Find("well"));
        Assert.Null(t.Engine.Find("keep-me-not"));

        t.Engine.RegisterScene("shop", (e, _) => new Scene.SceneObject(e, "counter"));
        // An additive load leaves the earlier scene loaded and active, so town keeps both its
        // place as active scene and its objects, and counter belongs to shop.
        t.Engine.LoadScene("shop", LoadSceneMode.Additive);
        t.Step();
        Assert.Equal("town", t.Engine.ActiveSceneName);
        Assert.Equal("shop", t.Engine.Find("counter")!.Scene!.Name);
        Assert.Equal(["town", "shop"], t.Engine.LoadedScenes.Select(s => s.Name));
        Assert.Equal(["town Single", "shop Additive"], loaded);
    }

    [Fact]
    public void Providers_supply_scenes_that_were_not_registered()
    {
        using var t = new TestEngine();
        t.Engine.AddSceneProvider(new Provider());
        Assert.True(t.Engine.LoadScene("bundle/map1"));
        t.Step();
        Assert.Equal("bundle/map1", t.Engine.ActiveSceneName);
        Assert.NotNull(t.Engine.Find("terrain"));
    }

    private sealed class Provider : ISceneProvider
    {
        /// <summary>
        /// The result and the builder must agree: true comes with a builder, false with null. A
        /// name such as bundle/map1 is accepted by its prefix alone.
        /// </summary>
        public bool TryGetScene(string name, out SceneBuilder? builder)
        {
            builder = name.StartsWith("bundle/", StringComparison.Ordinal) ? (e, _) => new Scene.SceneObject(e, "terrain") : null;
            return builder is not null;
        }
    }
}

public class SceneUnloadTests
{
    /// <summary>
    /// Makes an object at the moment its own is destroyed, which here happens in the middle of a
    /// scene change.
    /// </summary>
    private sealed class Leaver : Scene.Behaviour
    {
        protected override void OnDestroy() => new Scene.SceneObject(Engine, "left-behind");
    }

    [Fact]
    public void Objects_made_while_the_old_scene_unloads_land_in_the_new_one()
    {
        using var t = new TestEngine();
        t.Make("old").AddComponent<Leaver>();
        t.Engine.LoadScene("main");
        t.Step();
        var made = t.Engine.Find("left-behind");
        Assert.NotNull(made);
        // Finding the object is not enough: put into the scene being unloaded, it would belong to
        // something on its way out.
        Assert.Equal("main", made.Scene!.Name);
    }
}
