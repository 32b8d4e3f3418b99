/*
 * Checks how objects are looked up by name, path and tag, and which of them outlive a scene load.
 * Tree builds one fixed hierarchy for most tests, and PathOf turns a result back into a path of
 * names, so that two objects both called "a" can be told apart. The last test covers names set as
 * a prefix and a number, which must match like the same text without that text being built first.
 */
using Realm.Engine.Scene;
using Realm.Tests.Shared;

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
        // Only b is switched off; c keeps its own active flag but counts as inactive because its
        // parent is.
        b.SetActive(false);
        var other = t.Make("other");
        var a2 = t.Make("a", other);
        t.Make("x", a2).Tag = "Marked";
        var keep = t.Make("nodestroy");
        t.Engine.KeepAcrossLoads(keep);
        t.Make("child", keep).Tag = "Marked";
        return t;
    }

    /// <summary>
    /// A leading slash restricts the first name to root objects, so "/a" finds nothing while "a"
    /// gives the first match, root/a. For "a/x" the search must not stop at root/a, which has no x,
    /// but go on to other/a. An inactive object anywhere on the path hides what lies below it.
    /// </summary>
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

    /// <summary>
    /// Empty parts of a path are skipped, so "a//b" equals "a/b".
    /// </summary>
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
        // Both references are taken before the load, as a destroyed object can no longer be looked
        // up.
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

    // a name set as a prefix and a number: what the finds match, against the same name set as text
    public static TheoryData<string, uint, string> NumberedNames => new()
    {
        { "boss", 100, "boss100" },
        { "boss", 100, "boss10" },
        { "boss", 10, "boss100" },
        { "boss", 7, "boss07" },
        { "boss", 7, "bos7" },
        { "boss", 7, "boss" },
        { "boss", 0, "boss0" },
        { "boss", uint.MaxValue, "boss4294967295" },
        { "", 42, "42" },
        { "", 42, "" },
        { "boss", 1, "boss-1" },
    };

    /// <summary>
    /// Matching is on the exact decimal text: 7 is not "07", and 100 matches neither "boss10" nor a
    /// query that only shares its prefix.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumberedNames))]
    public void A_numbered_name_is_found_as_the_same_name_given_as_text(string prefix, uint number, string query)
    {
        using var t = new TestEngine();
        var root = t.Make("layer");
        var numbered = t.Make("New Object", root);
        numbered.SetName(prefix, number);
        var text = prefix + number;
        bool Found(SceneObject o) => ReferenceEquals(t.Engine.Find(query), o);
        bool InPath(SceneObject o) => ReferenceEquals(t.Engine.Find("layer/" + query), o);
        bool Child(SceneObject o) => ReferenceEquals(root.Transform.Find(query)?.SceneObject, o);

        // the finds before anything read the name, so they match it without the text
        var expected = string.Equals(text, query, StringComparison.Ordinal);
        // Only NameIs and the child look-up are measured. Their results go into a value tuple and
        // are asserted after the window, since the asserts may allocate themselves.
        var before = AllocationWindow.Begin();
        var matched = (numbered.NameIs(query), Child(numbered));
        AllocationWindow.AssertNone(before, "a child's look-up by name over a numbered name");
        Assert.Equal((expected, expected, expected, expected), (matched.Item1, matched.Item2, Found(numbered), InPath(numbered)));
        // Reading the name yields the text; the look-ups are then repeated, because they must
        // answer the same once it has been read.
        Assert.Equal(text, numbered.Name);
        Assert.Equal(text, numbered.Transform.Name);
        Assert.Equal(text + " (" + numbered.InstanceId + ")", numbered.ToString());
        Assert.Equal((expected, expected, expected), (numbered.NameIs(query), Found(numbered), Child(numbered)));

        // a name set as text afterwards, or a number set again, replaces the last
        numbered.Name = "other";
        Assert.Equal(("other", false, true), (numbered.Name, numbered.NameIs(text), numbered.NameIs("other")));
        // For uint.MaxValue the sum wraps to 0 in C#'s default unchecked arithmetic, on both sides
        // alike, so "boss0" is expected.
        numbered.SetName(prefix, number + 1);
        Assert.Equal((false, prefix + (number + 1)), (numbered.NameIs("other"), numbered.Name));
    }

    /// <summary>
    /// Climbs from the object to its root, putting each name in front. Null stays null, so a failed
    /// look-up compares directly with an expected null.
    /// </summary>
    internal static string? PathOf(SceneObject? o)
    {
        if (o is null) return null;
        var names = new List<string>();
        for (var tr = o.Transform; tr is not null; tr = tr.Parent) names.Insert(0, tr.Name);
        return string.Join("/", names);
    }
}
