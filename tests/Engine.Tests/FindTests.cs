using Realm.Engine.Scene;

namespace Realm.Engine.Tests;

public class FindTests
{
    // root/a/b/c with b inactive; other/a/x active; "/nodestroy" kept across loads
    private static TestEngine Tree()
    {
        var t = new TestEngine();
        var root = t.Make("root");
        var a = t.Make("a", root);
        var b = t.Make("b", a);
        t.Make("c", b);
        b.SetActive(false);
        var other = t.Make("other");
        var a2 = t.Make("a", other);
        t.Make("x", a2).Tag = "Marked";
        var keep = t.Make("nodestroy");
        t.Engine.KeepAcrossLoads(keep);
        t.Make("child", keep).Tag = "Marked";
        return t;
    }

    [Theory]
    [InlineData("root", "root")]
    [InlineData("/root", "root")]
    [InlineData("root/a", "root/a")]
    [InlineData("/root/a", "root/a")]
    [InlineData("a", "root/a")]
    [InlineData("a/x", "other/a/x")]
    [InlineData("/a", null)]
    [InlineData("b", null)]
    [InlineData("root/a/b", null)]
    [InlineData("root/a/b/c", null)]
    [InlineData("c", null)]
    [InlineData("/nodestroy", "nodestroy")]
    [InlineData("/nodestroy/child", "nodestroy/child")]
    [InlineData("missing", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    public void Engine_find_sees_active_objects_only(string query, string? expectedPath)
    {
        using var t = Tree();
        Assert.Equal(expectedPath, PathOf(t.Engine.Find(query)));
    }

    [Theory]
    [InlineData("a/b", "root/a/b")]
    [InlineData("a/b/c", "root/a/b/c")]
    [InlineData("a//b", "root/a/b")]
    [InlineData("a/missing", null)]
    public void Transform_find_walks_inactive_children_too(string path, string? expected)
    {
        using var t = Tree();
        var root = t.Engine.Find("root")!;
        Assert.Equal(expected, PathOf(root.Transform.Find(path)?.SceneObject));
    }

    [Fact]
    public void Tags_find_active_objects_in_every_scene()
    {
        using var t = Tree();
        Assert.Equal(["other/a/x", "nodestroy/child"], t.Engine.FindObjectsWithTag("Marked").Select(PathOf));
        Assert.Equal("other/a/x", PathOf(t.Engine.FindWithTag("Marked")));
        Assert.Null(t.Engine.FindWithTag("Nothing"));
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_rest_is_destroyed()
    {
        using var t = Tree();
        var root = t.Engine.Find("root")!;
        var kept = t.Engine.Find("/nodestroy/child")!;
        Assert.True(t.Engine.LoadScene("main"));
        t.Step();
        Assert.Equal("main", t.Engine.ActiveSceneName);
        Assert.True(root.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, t.Engine.Find("/nodestroy/child"));
        Assert.Equal(Engine.PersistentSceneName, kept.Scene!.Name);
    }

    internal static string? PathOf(SceneObject? o)
    {
        if (o is null) return null;
        var names = new List<string>();
        for (var tr = o.Transform; tr is not null; tr = tr.Parent) names.Insert(0, tr.Name);
        return string.Join("/", names);
    }
}
