/*
 * Checks how a dress record becomes one skinned mesh on a player's skeleton, and when merged
 * meshes and loaded parts are kept, reused or destroyed. Each test builds its own AvatarWorld and
 * usually hands a record to updatePlayerModel. A count-down then runs out on the world's clock,
 * the bind root arrives through Models, the parts through Parts, and the manager in Avatars merges
 * them. Settle carries a dressing to its end, while tests about timing advance the clock and
 * deliver the loads by hand, in that order. The closing tests call the manager directly, without a
 * player.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Dress descriptions becoming one merged mesh on the career's skeleton, with the part and combination caches.</summary>
[Collection(AssetStatics.Name)]
public sealed class AvatarAssemblyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_career_assembles_its_seven_parts_into_one_mesh_with_one_material(int career)
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        // The flag is true while the first dress is still outstanding and drops to false once a
        // combination is worn, so it reads opposite to its name.
        Assert.True(p.AvatarReadyOver);
        p.updatePlayerModel(Record(10, career, Dress(career)));
        w.Settle();

        Assert.Equal("bindroot_" + Careers[career - 1], p.AvatarBindRootName);
        var smr = Worn(p)!;
        // The merge keeps the vertices of its inputs: seven parts of four give 28, so a part
        // dropped or merged twice shows in the count.
        Assert.Equal(7 * 4, smr.SharedMesh!.Mesh.Vertices.Length);
        Assert.Single(p.body!.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        Assert.Equal(UCombineSkinnedMgr.Shader, smr.Material!.Shader);
        Assert.InRange(smr.Material.MainTexture!.Width, 1, 512);
        Assert.All(smr.Bones, b => Assert.NotNull(b));
        Assert.Equal(string.Join("_", Enumerable.Range(1, 7).Select(part => Id(career, part, 1))), p.dressCombineKey);
        Assert.Equal($"body_{Careers[career - 1]}_01", p.AvatarBodyModelName);
        Assert.False(p.AvatarReadyOver);
        // The event carries the player's id and whether this was the first combination; a later
        // change of dress sends false instead.
        Assert.Contains(w.Events, e => e.Event == tq.scene.view.Player.CombineOverEvent && e.Args is [10u, true]);
        Assert.Empty(p.placeholderParts);
    }

    /// <summary>
    /// The parts go in as 7, 4, 1 and must come out as 1, 4, 7. The key is what cached combinations
    /// are looked up by, so the same dress listed in another order has to give the same text.
    /// </summary>
    [Fact]
    public void The_key_orders_parts_by_code_whatever_order_they_are_listed_in()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        var d = new PlayerAvatarData();
        d.UpdateOnePart(7, 1071);
        d.UpdateOnePart(4, 1041);
        d.UpdateOnePart(1, 1011);
        // The record built by hand sets no career, so the skeleton is named on the player
        // directly.
        p.defaultBindRoot = "bindroot_qimen";
        p.updatePlayerModel(d);
        w.Settle();
        Assert.Equal("1011_1041_1071", p.dressCombineKey);
    }

    [Fact]
    public void A_burst_of_dress_changes_costs_one_check_with_the_last_and_the_old_combination_is_kept()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1, 1)));
        w.Settle();
        var first = Worn(p)!.SharedMesh;
        var requested = w.Parts.Requested.Count;

        p.updatePlayerModel(Record(10, 1, Dress(1, 2)));
        w.Clock.Advance(50);
        p.updatePlayerModel(Record(10, 1, Dress(1, 3)));
        // This makes 149 ms since the variant 2 update but only 99 since variant 3. The count-down
        // lasts 100 ms, so one still running from the first update would have requested parts by
        // now.
        w.Clock.Advance(99);
        Assert.Equal(requested, w.Parts.Requested.Count); // the count-down restarted with the second update
        w.Settle();

        // Seven new requests, all for variant 3, show that variant 2 was overwritten before any
        // check looked at it.
        Assert.Equal(7, w.Parts.Requested.Count - requested);
        Assert.All(w.Parts.Requested.Skip(requested), n => Assert.EndsWith("_03", n));
        Assert.NotSame(first, Worn(p)!.SharedMesh);
        // The one kept combination is the variant 1 mesh, put aside when the new one replaced it.
        Assert.Equal(1, w.Avatars.CachedCombinations);
        Assert.Contains(w.Events, e => e.Event == tq.scene.view.Player.CombineOverEvent && e.Args is [10u, false]);
    }

    [Fact]
    public void A_dress_change_while_parts_load_cancels_the_stale_loads()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 2, Dress(2, 1)));
        w.Clock.Advance(100);
        w.Models.DeliverAll(); // the root arrives, the variant-1 parts are requested
        p.updatePlayerModel(Record(10, 2, Dress(2, 2)));
        w.Clock.Advance(100);  // the new check drops the pending tickets and asks for variant 2
        w.Parts.DeliverAll();  // variant 1 lands late, variant 2 in time

        Assert.Equal(string.Join("_", Enumerable.Range(1, 7).Select(part => Id(2, part, 2))), p.dressCombineKey);
        // A single event and a single combine show that the late variant 1 parts neither completed
        // the dress nor set off a merge of their own.
        Assert.Single(w.Events, e => e.Event == tq.scene.view.Player.CombineOverEvent);
        Assert.Equal(1, w.Avatars.Combines);
    }

    [Fact]
    public void Identically_dressed_players_load_each_part_once_and_a_leaver_hands_his_mesh_to_the_next()
    {
        using var w = new AvatarWorld();
        var a = w.NewPlayer(10);
        var b = w.NewPlayer(11);
        a.updatePlayerModel(Record(10, 3, Dress(3)));
        b.updatePlayerModel(Record(11, 3, Dress(3)));
        w.Settle();
        // Two players with seven parts each still cost seven requests, since part loads are shared
        // by name.
        Assert.Equal(7, w.Parts.Requested.Count);
        Assert.Equal(a.dressCombineKey, b.dressCombineKey);
        var worn = Worn(a)!.SharedMesh;

        a.toDestroy();
        Assert.Null(Worn(a)?.SharedMesh);
        Assert.Equal(1, w.Avatars.CachedCombinations);
        var combines = w.Avatars.Combines;
        var c = w.NewPlayer(12);
        c.updatePlayerModel(Record(12, 3, Dress(3)));
        w.Settle();

        Assert.Same(worn, Worn(c)!.SharedMesh);
        Assert.Equal(combines, w.Avatars.Combines);
        Assert.Equal(1, w.Avatars.CacheHits);
        // A hit takes the mesh out of the cache, so the count falls from 1 to 0 and the next
        // leaver can be counted afresh.
        Assert.Equal(0, w.Avatars.CachedCombinations);
        // The mesh is reused but the skeleton is not: the renderer has to be bound to the new
        // player's bones, as those of the leaver went with his body.
        Assert.All(Worn(c)!.Bones, bone => Assert.True(bone!.IsChildOf(c.body!.Transform)));
    }

    [Fact]
    public void The_skeleton_wears_the_placeholder_until_its_parts_arrive()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 4, Dress(4)));
        // The 100 ms end the count-down and request the bind root. Delivering only Models then
        // leaves the player with a skeleton but no parts, the state in which the placeholder must
        // show.
        w.Clock.Advance(100);
        w.Models.DeliverAll();
        Assert.True(AvatarPlaceholder.IsPlaceholder(Worn(p)!.SharedMesh));
        Assert.True(p.AvatarReadyOver);
        w.Parts.DeliverAll();
        Assert.False(AvatarPlaceholder.IsPlaceholder(Worn(p)!.SharedMesh));
    }

    /// <summary>
    /// Each value breaks a different step: the load itself, the check for a skinned mesh, the
    /// matching of bones to the skeleton, and the lookup of the dress id. It is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Fault { Fails, NoMesh, AlienBone, UnknownId }

    [Theory]
    [InlineData(Fault.Fails, "did not arrive")]
    [InlineData(Fault.NoMesh, "refused: no skinned mesh")]
    [InlineData(Fault.AlienBone, "uses bone \"tail\"")]
    [InlineData(Fault.UnknownId, "dress id 1049 of part 4 is unknown")]
    public void A_part_that_cannot_be_worn_is_logged_and_the_player_shows_it_by_placeholder(Fault fault, string logged)
    {
        using var w = new AvatarWorld();
        var dress = Dress(1);
        // The model that career 1 wears as part 4 in variant 1, hence the 4 expected among the
        // placeholder parts below.
        const string part = "body_qimen_01";
        switch (fault)
        {
            case Fault.Fails: w.Parts.Failing.Add(part); break;
            case Fault.NoMesh: w.Parts.Damaged.Add(part); break;
            case Fault.AlienBone: w.Parts.Alien.Add(part); break;
            case Fault.UnknownId: dress.bodyID = 1049; break;
        }
        var p = w.NewPlayer(77);
        p.updatePlayerModel(Record(77, 1, dress));
        w.Settle();

        Assert.True(w.World.Assets.Logged(logged), "log line: " + logged);
        if (fault != Fault.NoMesh) Assert.True(w.World.Assets.Logged("player 77"));
        Assert.Equal([4], p.placeholderParts);
        // The suffix sets this key apart from that of the complete dress, so a combination with a
        // placeholder in it cannot pass for the real one.
        Assert.EndsWith(tq.scene.view.Player.PlaceholderKeySuffix, p.dressCombineKey);
        Assert.NotNull(Worn(p)!.SharedMesh);
        // The "or" belongs to the pattern, so this demands an uncached part for Fails and NoMesh
        // and asks nothing of the other two faults.
        Assert.False(w.Avatars.IsPartCached(part) && fault is Fault.Fails or Fault.NoMesh);
        Assert.False(p.AvatarReadyOver);
    }

    [Fact]
    public void A_failed_part_is_not_cached_and_the_next_dressing_tries_it_again()
    {
        using var w = new AvatarWorld();
        w.Parts.Failing.Add("head_lieyu_01");
        var a = w.NewPlayer(10);
        a.updatePlayerModel(Record(10, 2, Dress(2)));
        w.Settle();
        Assert.Equal([1], a.placeholderParts);

        w.Parts.Failing.Clear();
        var b = w.NewPlayer(11);
        b.updatePlayerModel(Record(11, 2, Dress(2)));
        w.Settle();
        // One request is the failed one for the first player, the other the retry for the second.
        // Had the failure been remembered, the count would have stayed at 1.
        Assert.Equal(2, w.Parts.Requested.Count(n => n == "head_lieyu_01"));
        Assert.Empty(b.placeholderParts);
        // the placeholder combination does not stand in for the real one on the next check
        a.updatePlayerModel(Record(10, 2, Dress(2)));
        w.Settle();
        Assert.Empty(a.placeholderParts);
    }

    [Fact]
    public void A_career_without_a_skeleton_is_logged_and_requests_nothing()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(33);
        // The dress is a valid one of career 1, so only the missing skeleton of career 9 can stop
        // the dressing.
        p.updatePlayerModel(Record(33, 9, Dress(1)));
        w.Settle();
        Assert.True(w.World.Assets.Logged("player 33: career 9 has no skeleton model"));
        Assert.DoesNotContain(w.Models.Requested, n => n.StartsWith("bindroot", StringComparison.Ordinal));
        Assert.Null(p.body);
    }

    [Fact]
    public void A_combination_kept_but_still_worn_is_never_handed_out_nor_destroyed_by_the_clear()
    {
        using var w = new AvatarWorld();
        var a = w.NewPlayer(10);
        a.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        var mesh = Worn(a)!.SharedMesh;
        // Puts the combination into the cache while the player still wears it, which leaving or
        // changing dress would not do.
        w.Avatars.AddBindRootCombineCache(a.AvatarBindRootName, a.dressCombineKey!, a.body, false, true);
        Assert.Null(w.Avatars.GetBindRootCombineCache(a.AvatarBindRootName, a.dressCombineKey!, true));

        w.Avatars.CheckClearHandler();
        // Destruction goes one mesh per tick, so three ticks are more than enough to reach this
        // one if its wearer were ignored.
        w.Clock.Advance(AvatarManager.DestroyTickMs * 3);
        Assert.Equal(0, w.Avatars.Destroyed);
        Assert.Same(mesh, Worn(a)!.SharedMesh);
    }

    [Fact]
    public void The_clear_destroys_kept_combinations_one_per_tick()
    {
        using var w = new AvatarWorld();
        var players = Enumerable.Range(0, 3).Select(i => w.NewPlayer((uint)(10 + i))).ToArray();
        // Each player gets a different career, so the three combinations have different keys and
        // none is served to another player.
        for (var i = 0; i < 3; i++) players[i].updatePlayerModel(Record((uint)(10 + i), i + 1, Dress(i + 1)));
        w.Settle();
        foreach (var p in players) p.toDestroy();
        Assert.Equal(3, w.Avatars.CachedCombinations);

        w.Avatars.CheckClearHandler();
        // The cache is emptied at once, while the meshes themselves are destroyed over the
        // following ticks.
        Assert.Equal(0, w.Avatars.CachedCombinations);
        // The repeated 3 is a fourth tick with nothing left to destroy.
        foreach (var expected in new[] { 1, 2, 3, 3 })
        {
            w.Clock.Advance(AvatarManager.DestroyTickMs);
            Assert.Equal(expected, w.Avatars.Destroyed);
        }
        // The clear drops the loaded parts too, not just the merged meshes.
        Assert.False(w.Avatars.IsPartCached("head_qimen_01"));
    }

    [Fact]
    public void Kept_combinations_are_served_first_in_first_out_and_per_display_kind()
    {
        using var w = new AvatarWorld();
        var bodies = Enumerable.Range(0, 2).Select(i =>
        {
            var o = w.Skeleton("bindroot_qimen");
            var smr = o.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = w.Part("p" + i).GetComponentInChildren<SkinnedMeshRenderer>(true)!.SharedMesh;
            return o;
        }).ToArray();
        var meshes = bodies.Select(b => b.GetComponent<SkinnedMeshRenderer>()!.SharedMesh).ToArray();
        foreach (var b in bodies) w.Avatars.AddBindRootCombineCache("bindroot_qimen", "k", b, true, true);
        // Asking for the other display kind must miss without using up an entry, as both meshes
        // are still served afterwards.
        Assert.Null(w.Avatars.GetBindRootCombineCache("bindroot_qimen", "k", false));
        Assert.Same(meshes[0], w.Avatars.GetBindRootCombineCache("bindroot_qimen", "k", true)!.mesh);
        Assert.Same(meshes[1], w.Avatars.GetBindRootCombineCache("bindroot_qimen", "k", true)!.mesh);
        // Serving removes the entry, so two stored meshes answer two requests and the third finds
        // nothing.
        Assert.Null(w.Avatars.GetBindRootCombineCache("bindroot_qimen", "k", true));
        Assert.All(bodies, b => Assert.False(b.GetComponent<SkinnedMeshRenderer>()!.Enabled));
    }

    [Fact]
    public void A_cached_part_answers_inside_the_request_and_a_cancelled_ticket_never_answers()
    {
        using var w = new AvatarWorld();
        var got = new List<double>();
        var t1 = w.Avatars.LoadObject("head_qimen_01", (_, i) => got.Add(i), 1);
        // The second request joins the load already under way for the same name, and cancelling
        // its ticket silences only its own callback.
        var t2 = w.Avatars.LoadObject("head_qimen_01", (_, i) => got.Add(i), 2);
        w.Avatars.UnloadObject(t2);
        w.Parts.DeliverAll();
        Assert.Equal([1.0], got);
        Assert.Single(w.Parts.Requested);
        // The part is cached by now, so the callback runs before LoadObject returns and no
        // delivery is needed. The ticket number still moves on.
        var t3 = w.Avatars.LoadObject("head_qimen_01", (_, i) => got.Add(i), 3);
        Assert.Equal([1.0, 3.0], got);
        Assert.True(t3 > t2 && t2 > t1);
    }

    [Fact]
    public void Script_parts_collect_until_the_combine_call_and_then_merge_on_the_skeleton()
    {
        using var w = new AvatarWorld();
        var skeleton = w.Skeleton("bindroot_wanfa");
        // A last argument of 1 only collects the part, leaving the skeleton without a renderer.
        for (var i = 0; i < 3; i++)
            w.Avatars.LuaCombineObject(skeleton, "bindroot_wanfa", "ui", w.Part("x" + i).GetComponentInChildren<SkinnedMeshRenderer>(true), 1);
        Assert.Null(skeleton.GetComponent<SkinnedMeshRenderer>());
        // A last argument of 2 adds this part as well and then merges: three collected and this
        // one, at four vertices each, make 16.
        w.Avatars.LuaCombineObject(skeleton, "bindroot_wanfa", "ui", w.Part("x3").GetComponentInChildren<SkinnedMeshRenderer>(true), 2);
        Assert.Equal(16, skeleton.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.Mesh.Vertices.Length);
    }
}
