/*
 * Checks that effects named in a model's table row are requested, hung on the child nodes of
 * matching name, and handed back to the pool. Tests on the controller build a bare model, load its
 * row and let the fake model source deliver the requests, so a test can act between request and
 * arrival. The last test goes through a player instead: it delivers a mount by hand and sees
 * whether the player's quality rule leaves the mount's effect visible.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Effects hung on model nodes by the model's row, and the quality rule that shows them on players.</summary>
[Collection(AssetStatics.Name)]
public sealed class NodeEffectTests
{
    /// <summary>A model with the named child nodes and the row eff1 "fx_a", eff2 "fx_b", eff3 "fx_a".</summary>
    private static (SceneObject Model, ModelNodeCtrl Ctrl) Model(AvatarWorld w, params string[] nodes)
    {
        // The row has ten slots, and slot index n − 1 belongs to the node named eff followed by n:
        // eff3 reads index 2 and gets fx_a. Other model names have no row.
        DressTables.Current.NodeEffects = n => n == "wing_01" ? ["fx_a", "fx_b", "fx_a", null, null, null, null, null, null, null] : null;
        var m = new SceneObject(w.Engine, "wing_01");
        foreach (var n in nodes) new SceneObject(w.Engine, n).Transform.SetParent(m.Transform, false);
        return (m, m.AddComponent<ModelNodeCtrl>());
    }

    /// <summary>
    /// Gives the first object hung on the node, or null when the node is missing or empty, so both
    /// cases read as no effect.
    /// </summary>
    private static SceneObject? On(SceneObject model, string node) => model.Transform.Find(node) is { ChildCount: > 0 } t ? t.GetChild(0).SceneObject : null;

    [Theory]
    [InlineData(new[] { "eff1", "eff2" }, new[] { "fx_a", "fx_b" })]
    [InlineData(new[] { "eff2", "EFF1", "eff9" }, new[] { "fx_b" })] // another letter case and an empty slot get nothing
    [InlineData(new[] { "bone" }, new string[0])]
    public void Each_node_gets_the_effect_its_slot_names(string[] nodes, string[] requested)
    {
        using var w = new AvatarWorld();
        var (m, c) = Model(w, nodes);
        c.LoadNodeEffect("wing_01");
        Assert.Equal(requested, w.Models.Requested.ToArray());
        w.Models.DeliverAll();
        foreach (var (node, fx) in nodes.Zip(nodes.Select(c.GetEffectName)))
        {
            // Nodes without an effect name, such as EFF1, eff9 and bone, have nothing hung on them
            // to compare.
            if (fx.Length == 0) continue;
            var hung = On(m, node)!;
            Assert.Equal(fx, hung.Name);
            Assert.Equal(ModelNodeCtrl.LayerModelNodeEffect, hung.Layer);
        }
    }

    [Fact]
    public void Two_nodes_naming_one_effect_fill_the_first_node_and_the_second_arrival_goes_back()
    {
        using var w = new AvatarWorld();
        var (m, c) = Model(w, "eff1", "eff3");
        c.LoadNodeEffect("wing_01");
        // The requests are counted per node, not per effect name, so two are sent. Both arrivals
        // carry the same name; one fills eff1 and the other is returned rather than hung on eff3.
        Assert.Equal(2, w.Models.Requested.Count(n => n == "fx_a"));
        w.Models.DeliverAll();
        Assert.NotNull(On(m, "eff1"));
        Assert.Null(On(m, "eff3"));
        Assert.Single(w.Models.Returned);
    }

    [Fact]
    public void Hidden_before_arrival_arrives_hidden_and_a_second_load_returns_the_first()
    {
        using var w = new AvatarWorld();
        var (m, c) = Model(w, "eff1", "eff2");
        c.LoadNodeEffect("wing_01");
        // Hiding comes while the effects are still on their way, so the controller has to remember
        // it and apply it on arrival.
        c.HideNodeEffect();
        w.Models.DeliverAll();
        var first = On(m, "eff1")!;
        Assert.False(first.ActiveSelf);
        c.ShowNodeEffect();
        Assert.True(first.ActiveSelf);

        c.LoadNodeEffect("wing_01");
        // The old effects go back as soon as the second load is asked for, before its replacements
        // are delivered.
        Assert.Contains(first, w.Models.Returned);
        w.Models.DeliverAll();
        Assert.NotSame(first, On(m, "eff1"));

        c.Dispose();
        Assert.Null(On(m, "eff1"));
        // The first disposal had effects in place; this one has requests still pending, which must
        // be withdrawn so that nothing arrives for a disposed controller.
        c.LoadNodeEffect("wing_01");
        c.Dispose();
        Assert.Empty(w.Models.Waiting); // a disposal cancels what is still on its way
    }

    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(1, 1, false, true)]
    [InlineData(0, 0, true, false)]  // both switches off hide node effects for everyone
    [InlineData(1, 2, false, false)] // another player's switch at 2 hides them
    [InlineData(1, 2, true, true)]
    public void The_quality_row_shows_a_riders_mount_effects_for_self_and_others(int self, int other, bool isSelf, bool shown)
    {
        using var w = new AvatarWorld();
        // Makes player 10 the main player. Without it the same player counts as another one, and
        // the second number of the rule applies.
        if (isSelf) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
        DressTables.Current.NodeEffects = n => n == "horse_ma_01" ? ["fx_mane", null, null, null, null, null, null, null, null, null] : null;
        var p = w.NewPlayer(10);
        p.NodeEffectRule = () => (self, other);
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        p.updateHorse("horse_ma_01");
        // the mount arrives with its effect node
        var (_, _, cb) = w.Models.Waiting.Values.Single();
        // The pending request is removed because the test answers it itself with a mount that has
        // an eff1 node. Left in place, the DeliverAll below would answer it a second time.
        w.Models.Waiting.Clear();
        var horse = w.Mount("horse_ma_01");
        new SceneObject(w.Engine, "eff1").Transform.SetParent(horse.Transform, false);
        cb(horse, ["horse_ma_01", 1.0]);
        w.Models.DeliverAll();
        var fx = horse.Transform.Find("eff1")!.GetChild(0).SceneObject;
        Assert.Equal("fx_mane", fx.Name);
        Assert.Equal(shown, fx.ActiveSelf);

        p.setHorse("", null);
        Assert.Contains(fx, w.Models.Returned); // the mount's effects go back with it
    }
}
