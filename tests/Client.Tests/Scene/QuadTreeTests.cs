using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using Realm.Engine.Scene;
using tq.game;

namespace Client.Tests.Scene;

/// <summary>The quadrant index on a 16 x 16 square of 4-unit leaves, with objects at leaf centres.</summary>
[Collection(CoreCollection.Name)]
public sealed class QuadTreeTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;

    public QuadTreeTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
    }

    public override void Dispose()
    {
        base.Dispose();
        _host.Dispose();
    }

    private static QuadTree Tree(params float[] explore)
    {
        var t = new QuadTree();
        t.Init(new Vector3(0, 0, 16), new Vector3(16, 0, 0), 4, explore);
        return t;
    }

    // the leaf in column c (x) and row r counted down from the top (z)
    private static Vector3 Centre(int c, int r) => new(c * 4 + 2, 0, 16 - r * 4 - 2);

    private SceneObject At(QuadTree t, int c, int r, int layer)
    {
        var o = new SceneObject(_host.Engine, $"o{c}{r}L{layer}");
        o.Transform.Position = Centre(c, r);
        Assert.True(t.Add(o, layer));
        return o;
    }

    [Fact]
    public void The_tree_halves_down_to_the_cell_size_and_points_on_an_edge_are_in_no_leaf()
    {
        var t = Tree(4);
        var leaf = t.FindLeaf(1, 15)!;
        Assert.Equal(new qtRect(0, 16, 4, 4), leaf.rect);
        Assert.True(leaf.isLeaf);
        Assert.Equal(new qtRect(4, 16, 4, 4), t.FindLeaf(5, 15)!.rect);   // upper right of upper left
        Assert.Equal(new qtRect(12, 4, 4, 4), t.FindLeaf(15, 1)!.rect);   // the last lower right
        Assert.Null(t.FindLeaf(4, 15));
        Assert.Null(t.FindLeaf(-1, 15));

        var outside = new SceneObject(_host.Engine, "far");
        outside.Transform.Position = new Vector3(20, 0, 5);
        Assert.False(t.Add(outside, 0));
        Assert.True(outside.ActiveSelf);
        Assert.Throws<ArgumentOutOfRangeException>(() => new QuadTree().Init(Vector3.Zero, Vector3.One, 0, []));
        Assert.Throws<ArgumentException>(() => new QuadTree().Init(new Vector3(0, 0, 1e7f), new Vector3(1e7f, 0, 0), 1, []));
    }

    [Fact]
    public void Each_layer_shows_the_leaves_within_its_square_up_to_the_first_layer_without_one()
    {
        // layer 0 sees its own leaf, layer 1 the 3 x 3 round it; layer 3 is past the empty layer 2
        var t = Tree(4, 12, 0, 16);
        var here0 = At(t, 1, 1, 0);
        var next0 = At(t, 2, 1, 0);
        var next1 = At(t, 2, 2, 1);
        var far1 = At(t, 3, 3, 1);
        var here3 = At(t, 1, 1, 3);
        Assert.All(new[] { here0, next0, next1, far1, here3 }, o => Assert.False(o.ActiveSelf));

        var viewer = new SceneObject(_host.Engine, "viewer");
        viewer.Transform.Position = Centre(1, 1) + new Vector3(1, 0, -1);
        t.Update(viewer);
        Assert.Equal([true, false, true, false, false], new[] { here0, next0, next1, far1, here3 }.Select(o => o.ActiveSelf));
        Assert.Equal(9, t.whiteList.Count);

        // a leaf on down the diagonal: what the last update showed goes off, the new squares come on, and the
        // leaves left behind stay off
        viewer.Transform.Position = Centre(2, 2);
        t.Update(viewer);
        t.HideBlackList();
        Assert.Equal([false, false, true, true, false], new[] { here0, next0, next1, far1, here3 }.Select(o => o.ActiveSelf));
        Assert.DoesNotContain(t.whiteList, l => l.rect.IsPointIn(Centre(0, 0).X, Centre(0, 0).Z));
    }
}
