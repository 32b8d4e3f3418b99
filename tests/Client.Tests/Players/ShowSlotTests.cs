using System.Numerics;
using Realm.Client.Tests.Assets;
using tq.game;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Other players holding, losing and giving back their display slots.</summary>
[Collection(AssetStatics.Name)]
public sealed class ShowSlotTests
{
    [Fact]
    public void Players_hold_the_slots_they_ask_for_hide_when_none_is_free_or_theirs_is_taken_and_give_them_back()
    {
        using var w = new AvatarWorld();
        ScreenShowController.ResetStatics();
        try
        {
            var c = ScreenShowController.Instance;
            c.MainPos = () => Vector2.Zero;
            c.UserPos = _ => Vector2.Zero;
            c.ChangeCount(2);
            tq.scene.view.Player Dressed(uint id, int career)
            {
                var p = w.NewPlayer(id);
                p.updatePlayerModel(Record(id, career, Dress(career)));
                return p;
            }
            var a = Dressed(11, 1);
            var b = Dressed(12, 2);
            var d = Dressed(13, 3);
            w.Settle();

            var ra = a.showRes!;
            var rb = b.showRes!;
            Assert.True(ra.show && rb.show);
            Assert.NotEqual(ra.id, rb.id);
            Assert.Same(a, ra.player);
            Assert.Same(ra, a.showRes); // a held slot is not asked for again

            // no slot is free and nobody has held one long enough to lose it
            d.RequestShowRes();
            Assert.Equal(-1, d.mShowRes!.id);
            Assert.False(d.body!.ActiveSelf);
            Assert.False(d.mShowModel);

            // the controller takes a's slot away: a hides, mount and all
            a.updateHorse("horse_ma_01");
            w.Models.DeliverAll();
            ra.ShowToHide();
            Assert.False(a.body!.ActiveSelf);
            Assert.False(a.horseBody!.ActiveSelf);

            b.ReleaseShowRes();
            Assert.Null(b.mShowRes);
            Assert.Null(rb.player);
            Assert.True(b.mShowModel);

            // a player that leaves lets go of its slot
            var again = b.showRes!;
            Assert.Same(b, again.player);
            w.Engine.Destroy(b.SceneObject);
            w.World.Frame();
            Assert.Null(again.player);
        }
        finally { ScreenShowController.ResetStatics(); }
    }
}
