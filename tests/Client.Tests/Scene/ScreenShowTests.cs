/*
 * Checks how the controller rations a limited set of model slots among players: who gets one, who
 * is hidden, and when a slot changes hands. A Holder plays the actor's part, asking for a slot and
 * following the slot's show flag, while the controller calls back into it when that flag changes.
 * The controller is a shared singleton, so its statics are reset before and after each test.
 * Positions come from the two delegates set in the constructor, with the main player at the
 * origin, so a Holder's Distance is its real distance.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using tq.game;

namespace Client.Tests.Scene;

[Collection(CoreCollection.Name)]
public sealed class ScreenShowTests : GameTestBase
{
    /// <summary>A player as the actor holds its slot: asks when it has none or a hidden one, follows the slot's flag.</summary>
    private sealed class Holder(uint id, float distance) : IScreenShowHolder
    {
        public uint id { get; } = id;
        public float Distance = distance;
        public bool IsGone { get; set; }
        public bool Shown = true;
        public ScreenShowRes? Res;

        public void ShowModel(bool show) => Shown = show;

        public void UpdateShowModel()
        {
            if (Res != null && Shown != Res.show) Res.ShowModel();
        }

        /// <summary>
        /// A slot with mID -1 is a refusal, so the holder asks again on each call; with a real slot
        /// the call returns it untouched. SetPlayer comes first so the slot knows whom to show or
        /// hide.
        /// </summary>
        public ScreenShowRes Ask()
        {
            if (Res == null || Res.mID == -1)
            {
                Res = ScreenShowController.Instance.TryGetResource(Res, id);
                Res.SetPlayer(this);
                UpdateShowModel();
            }
            return Res;
        }
    }

    private readonly List<Holder> _players = new();

    public ScreenShowTests(CoreFixture core) : base(core)
    {
        ScreenShowController.ResetStatics();
        var c = ScreenShowController.Instance;
        c.MainPos = () => Vector2.Zero;
        c.UserPos = id => new Vector2(_players.First(p => p.id == id).Distance, 0);
    }

    public override void Dispose()
    {
        ScreenShowController.ResetStatics();
        base.Dispose();
    }

    private Holder Add(float distance)
    {
        // Ids start at 1 and follow the order of adding; UserPos finds the player by this id and
        // throws if it is not in the list.
        var h = new Holder((uint)(_players.Count + 1), distance);
        _players.Add(h);
        return h;
    }

    [Fact]
    public void The_first_ten_are_shown_in_asking_order_and_the_eleventh_waits_hidden()
    {
        var near = Enumerable.Range(0, 10).Select(i => Add(50 - i)).ToList();
        Assert.Equal(Enumerable.Range(0, 10), near.Select(h => h.Ask().id));
        var eleventh = Add(1);
        Assert.Equal(-1, eleventh.Ask().id);
        Assert.False(eleventh.Shown);
        Assert.False(ScreenShowController.Instance.mHasRes);
    }

    [Theory]
    [InlineData(6000, 49.9f, true)]     // older than 5 s and strictly nearer than the farthest (50): takes its slot
    [InlineData(6000, 50f, false)]      // as far as the farthest: stays hidden
    [InlineData(4000, 1f, false)]       // the holders are too fresh
    public void A_newcomer_takes_the_farthest_slot_held_for_more_than_five_seconds_when_strictly_nearer(int afterMs, float distance, bool takes)
    {
        var held = Enumerable.Range(0, 10).Select(i => Add(50 - i)).ToList();
        foreach (var h in held) h.Ask();
        var late = Add(distance);
        Assert.Equal(-1, late.Ask().id);
        Core.Clock.Advance(afterMs);
        // The refused holder still has mID -1, so this second call reaches the controller again.
        // The farthest is held[0] at 50 in slot 0, hence the check for id 0.
        var res = late.Ask();
        Assert.Equal(takes, res.id == 0);
        Assert.Equal(takes, late.Shown);
        Assert.Equal(!takes, held[0].Shown);
        if (takes) Assert.Equal(-1, held[0].Res!.id);
    }

    [Fact]
    public void Shrinking_keeps_the_nearest_under_the_low_numbers_and_hides_the_rest()
    {
        var held = new[] { 30f, 5f, 40f, 10f, 20f, 1f, 35f, 25f, 15f, 45f }.Select(Add).ToList();
        foreach (var h in held) h.Ask();
        EventDispatcher.DispatchEvent(ScreenShowEvent.SCREEN_SHOW_CHANGE_COUNT, [3u]);
        // No holder asks again after the event, so the new numbering and the hiding are the
        // controller's own doing.
        var c = ScreenShowController.Instance;
        Assert.Equal([1f, 5f, 10f], Enumerable.Range(0, 3).Select(i => ((Holder)c.mDicResources[i].player!).Distance));
        Assert.Equal([1f, 5f, 10f], held.Where(h => h.Shown).Select(h => h.Distance).Order());
        Assert.True(c.mHasRes);
    }

    [Fact]
    public void Setting_the_count_it_has_changes_nothing_and_zero_hides_everyone()
    {
        var held = Enumerable.Range(0, 11).Select(i => Add(i)).ToList();
        foreach (var h in held) h.Ask();
        var c = ScreenShowController.Instance;
        Assert.False(c.mHasRes);
        // The first ten of eleven fill the slots, so mHasRes is false; a real change of count
        // turns it true, as the shrinking test shows.
        c.ChangeCount(10);
        Assert.False(c.mHasRes);
        EventDispatcher.DispatchEvent("gm.cmd.displaynumlimit", [0]);
        Assert.Empty(c.mDicResources);
        Assert.All(held, h => Assert.False(h.Shown));
        Assert.Equal(-1, Add(0).Ask().id);
    }

    [Fact]
    public void A_released_slot_is_offered_again_once_the_release_event_says_so()
    {
        var held = Enumerable.Range(0, 10).Select(i => Add(10 + i)).ToList();
        foreach (var h in held) h.Ask();
        Assert.Equal(-1, Add(100).Ask().id);
        var freed = held[3].Res!;
        EventDispatcher.DispatchEvent(ScreenShowEvent.SCREEN_SHOW_RELEASE_RES, [freed]);
        // At 100 this player is farther than the other holders and the clock has not moved, so
        // only the freed slot 3 can answer, not a takeover.
        Assert.Equal(3, Add(100).Ask().id);
    }
}
