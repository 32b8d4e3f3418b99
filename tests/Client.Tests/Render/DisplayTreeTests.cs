/*
 * Checks the GameSprite tree: moving and re-adding children, placement on entry, the upward path
 * of change notices, and disposal with and without a pool. The tests build small trees by addChild
 * and compare the sprite side (parent, Children) with the engine objects behind it.
 */
using System.Numerics;
using Client.Tests.UI;
using tq.display;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class DisplayTreeTests : EngineTest
{
    private sealed class Node : GameSprite { }

    [Fact]
    public void A_node_moved_to_another_parent_leaves_the_old_ones_list()
    {
        var a = new GameSprite("a");
        var b = new GameSprite("b");
        var n = new GameSprite("n");
        a.addChild(n);
        // Adding to b is enough: the node leaves a without a removeChild, and its engine transform
        // moves along.
        b.addChild(n);
        Assert.False(a.contains(n));
        Assert.Empty(a.Children);
        Assert.Same(b, n.parent);
        Assert.Same(b.gameObject!.Transform, n.gameObject!.Transform.Parent);
    }

    [Fact]
    public void Adding_a_child_again_changes_nothing_and_raises_nothing()
    {
        var root = new GameSprite("root");
        var n = new GameSprite("n");
        root.addChild(n);
        var notices = 0;
        // Attached after the first add, so only notices from the repeated one are counted.
        root.OnContentChange = () => notices++;
        root.addChild(n);
        Assert.Equal(0, notices);
        Assert.Single(root.Children);
    }

    [Fact]
    public void An_inactive_node_comes_in_at_rest_and_an_active_one_keeps_its_placement()
    {
        var root = new GameSprite("root");
        // With the root away from the origin, local and world positions differ, so the checks
        // below show that the local one is kept or cleared.
        root.gameObject!.Transform.Position = new Vector3(10, 0, 10);
        var idle = new GameSprite("idle");
        idle.gameObject!.Transform.LocalPosition = new Vector3(1, 2, 3);
        idle.gameObject.SetActive(false);
        var live = new GameSprite("live");
        live.gameObject!.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.addChild(idle);
        root.addChild(live);
        // The inactive node is zeroed and switched on by addChild, while the active one keeps (1,
        // 2, 3).
        Assert.Equal(Vector3.Zero, idle.gameObject.Transform.LocalPosition);
        Assert.True(idle.visible);
        Assert.Equal(new Vector3(1, 2, 3), live.gameObject.Transform.LocalPosition);
        live.y = 2;
        // SetPos takes x and z and leaves the height alone: y = 2 followed by SetPos(3, 4) gives
        // (3, 2, 4).
        live.SetPos(3, 4);
        Assert.Equal(new Vector3(3, 2, 4), live.gameObject.Transform.LocalPosition);
    }

    [Fact]
    public void Content_changes_go_up_to_the_root_in_order()
    {
        var order = new List<string>();
        var root = new GameSprite("root") { OnContentChange = () => order.Add("root") };
        // It has no handler of its own, which shows that a notice passes through such a node to
        // the root.
        var mid = new GameSprite("mid");
        var low = new GameSprite("low") { OnContentChange = () => order.Add("low") };
        var leaf = new GameSprite("leaf") { OnContentChange = () => order.Add("leaf") };
        root.addChild(mid);
        mid.addChild(low);
        low.addChild(leaf);
        // Drops whatever building the tree recorded, leaving only the explicit notice below.
        order.Clear();
        leaf.NotifyContentChange();
        Assert.Equal(["leaf", "low", "root"], order);
    }

    [Fact]
    public void A_pooled_node_is_parked_once_and_handed_out_again()
    {
        var pool = new tq.util.GameSpritePool<Node>();
        var n = pool.Get(null);
        var go = n.gameObject!;
        n.Dispose();
        // The second call must not park the node again, or the pool could hand one node to two
        // users; the count stays 1.
        n.Dispose();
        Assert.Equal(1, pool.Count);
        Assert.False(go.ActiveSelf);
        Assert.False(go.IsDestroyed);
        // The same node returns, active again and without a parent because null was asked for.
        Assert.Same(n, pool.Get(null));
        Assert.True(go.ActiveSelf);
        Assert.Null(go.Transform.Parent);
        // without a pool the object goes
        var loose = new GameSprite("loose");
        loose.Dispose();
        // The destruction is checked only after a frame has run.
        f.Frame();
        Assert.True(loose.gameObject!.IsDestroyed);
    }
}
