/*
 * Checks how the scene nodes turn flags and moves into what the player sees, mostly on a
 * MonsterNode from Monster with a real MovieClip as its body. A flag is only a request: the node
 * picks a status on the next frame, so tests set flags, step with f.Frame and then read clip.tp.
 * The clip has no sheet data, which is enough because the tests read its status, pause state and
 * tint, not its picture. Timed moves are driven by calling UpdateMovePos with chosen times, so
 * they do not depend on the frame clock.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Physics;
using tq.anim;
using tq.game.model;
using tq.view;
using Color = Realm.Engine.Scene.Color;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class LegacyNodeTests : EngineTest
{
    /// <summary>A monster whose body plays five statuses of five frames at 10 a second (one frame a facing).</summary>
    private (MonsterNode Node, MovieClip Clip) Monster()
    {
        var node = new MonsterNode();
        node.SetupObject(null);
        var clip = new MovieClip();
        clip.SetupObject(null);
        var body = new DirAnimNode { clip = clip };
        // Five frames over five facings leave one a facing. Statuses 1 and 3 loop; 2, 4 and 5 run
        // once and so reach an end.
        body.setFrames(Enumerable.Range(1, 5).Select(s => new FrameSegment(s, 5, s is 1 or 3, 1, 10, 0, 1, 0, 0)));
        node.body = body;
        // The node has its first update here, so flags set by a test are judged by the frame that
        // follows.
        f.Frame();
        return (node, clip);
    }

    /// <summary>
    /// Reads the colour added by the body's material, which is how a hit shows.
    /// </summary>
    private static Color Tint(MovieClip c) => c.mat!.GetColor("_AddColor");

    /// <summary>
    /// Each case sets flags on a fresh monster and names the status expected. Where several flags
    /// are set, death (5) and attacking (2) win over walking (3), and walking wins over hurt (4).
    /// </summary>
    public static TheoryData<string, Action<MonsterNode>, int> Statuses => new()
    {
        { "only a facing: idle", n => n.dir = 4, 1 },
        { "attacking", n => n.attacking = true, 2 },
        { "walking", n => n.walking = true, 3 },
        { "hurt", n => n.hurt = true, 4 },
        { "dead, whatever else", n => { n.walking = true; n.death = true; }, 5 },
        { "attacking wins over walking", n => { n.walking = true; n.attacking = true; }, 2 },
        { "a hurt while walking does not show", n => { n.walking = true; n.hurt = true; }, 3 },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_flags_choose_the_status_shown_on_the_next_frame(string name, Action<MonsterNode> set, int status)
    {
        var (node, clip) = Monster();
        set(node);
        f.Frame();
        // The case name goes into the message, since a bare number would not tell which flags
        // failed.
        Assert.True(clip.tp == status, name + ": status " + clip.tp);
    }

    [Fact]
    public void A_frozen_monster_keeps_its_frame_and_pauses()
    {
        var (node, clip) = Monster();
        node.walking = true;
        f.Frame();
        node.frozen = true;
        f.Frame();
        // Walking was already showing when the freeze came, so status 3 stays and only its
        // playback stops.
        Assert.Equal(3, clip.tp);
        Assert.True(clip.paused);
        Assert.False(node.canMove);
    }

    [Fact]
    public void An_attack_ends_by_itself_and_the_monster_goes_back_to_idle()
    {
        var (node, clip) = Monster();
        node.attacking = true;
        // The attack has one frame at 10 a second and ends after about 0.1 s. The limit of six
        // steps turns an attack that never ends into a failed assertion instead of a hang.
        for (var i = 0; i < 6 && node.attacking; i++) f.Frame(0.1);
        Assert.False(node.attacking);
        // The end of the clip only clears the flag; idle is chosen on the frame after.
        f.Frame();
        Assert.Equal(1, clip.tp);
    }

    [Fact]
    public void A_hit_tints_the_body_for_200_ms_and_its_mark_goes_when_it_ends()
    {
        var (node, clip) = Monster();
        var hit = new AnimNode { clip = new MovieClip() };
        ((MovieClip)hit.clip).SetupObject(null);
        hit.setFrames([new FrameSegment(0, 2, false, 1, 10, 0, 1, 0, 0)]);
        node.showHit(hit);
        Assert.Equal(tq.util.Constants.HurtColor, Tint(clip));
        Assert.True(hit.removeOnStop);
        // Three steps make 0.3 s, past both the 200 ms tint and the mark's two frames at 10 a
        // second.
        for (var i = 0; i < 3; i++) f.Frame(0.1);
        Assert.Equal(tq.util.Constants.NormalColor, Tint(clip));
        f.Frame();
        Assert.True(hit.gameObject!.IsDestroyed);
    }

    [Fact]
    public void A_status_mark_replaces_the_one_before_it_and_hides_on_request()
    {
        var (node, _) = Monster();
        AnimNode Mark() => new() { clip = null };
        var (a, b) = (Mark(), Mark());
        node.showStatusAnim(7, a);
        // The number is the slot: a second mark under 7 destroys the first, so a slot holds one
        // mark at a time.
        node.showStatusAnim(7, b);
        f.Frame();
        Assert.True(a.gameObject!.IsDestroyed);
        Assert.Same(b, node.statusNodes[7]);
        node.hideStatusAnim(7);
        f.Frame();
        Assert.True(b.gameObject!.IsDestroyed);
        Assert.Empty(node.statusNodes);
    }

    [Fact]
    public void Flags_hide_switches_the_object_off_and_death_clears_the_others()
    {
        var (node, _) = Monster();
        node.hide = true;
        Assert.False(node.gameObject!.ActiveSelf);
        node.hide = false;
        Assert.True(node.gameObject.ActiveSelf);
        node.walking = true;
        // Setting death clears the other flags at once, with no frame in between.
        node.death = true;
        Assert.Equal((false, false, false), (node.walking, node.attacking, node.hurt));
    }

    [Fact]
    public void A_timed_move_slides_the_node_and_ends_at_its_point()
    {
        var (node, _) = Monster();
        GameNode? moved = null;
        node.onPosChange = n => moved = n;
        // The time is in milliseconds. The end point's Y becomes the node's z, so (10, 4, 0) means
        // x 10 and z 4.
        var move = new MoveData { endPt = new Vector3(10, 4, 0), tm = 1000, dir = 2 };
        node.walkTo(move);
        Assert.True(node.walking && node.isMoving);
        var t0 = move.startTm;
        // Halfway through, 500 of 1000 ms, the node is at (5, 2). The result is false until the
        // move is complete, and onPosChange has not been called yet.
        Assert.False(node.UpdateMovePos(t0 + 500, null));
        Assert.Equal((5f, 2f), (node.x, node.z));
        Assert.Null(moved);
        Assert.True(node.UpdateMovePos(t0 + 1000, null));
        Assert.Equal((10f, 4f), (node.x, node.z));
        Assert.Same(node, moved);
        Assert.False(node.isMoving);
        Assert.Equal(new Vector2(10, 4), node.ServerPos);
    }

    [Fact]
    public void A_frozen_node_jumps_to_the_end_of_a_move()
    {
        var (node, _) = Monster();
        node.frozen = true;
        node.walkTo(new MoveData { endPt = new Vector3(3, 1, 0), tm = 1000 });
        // The jump happens inside walkTo; no update is needed.
        Assert.Equal((3f, 1f), (node.x, node.z));
        Assert.False(node.isMoving);
    }

    [Fact]
    public void Monsters_and_npcs_are_pick_targets_on_their_layers()
    {
        var (monster, _) = Monster();
        var npc = new NpcNode();
        npc.SetupObject(null);
        var res = new ResourceNode();
        foreach (var (n, layer) in new (GameNode, int)[] { (monster, tq.util.LayerUtil.LayerMonster), (npc, tq.util.LayerUtil.LayerNpc), (res, tq.util.LayerUtil.LayerNpc) })
        {
            Assert.Equal(layer, n.gameObject!.Layer);
            var box = n.gameObject.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            // The box is 0.5 high and centred at 0.25, so it stands on the node's origin. It has
            // no depth.
            Assert.Equal((new Vector3(0, 0.25f, 0), new Vector3(0.2f, 0.5f, 0)), (box.Center, box.Size));
        }
    }
}
