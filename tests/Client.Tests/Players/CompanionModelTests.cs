/*
 * Checks which model a guard, fabao or follow NPC shows and whom it follows. The theory drives one
 * scenario for the three kinds through Update and Shown: the missing bundle is asked for by event,
 * the substitute is delivered, then the bundle's completion event brings the real model. Models
 * appear only once DeliverAll has run, so each check of a shown model comes after it. The second
 * test covers a riding passenger's NPC and its removal.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>Companions whose model is not on the device yet: the substitute first, the real one once it arrives.</summary>
[Collection(AssetStatics.Name)]
public sealed class CompanionModelTests
{
    private static SceneObject? Shown(Player p, string kind) => kind switch { "guard" => p.guard, "fabao" => p.fabao, _ => p.followNPC };

    private static void Update(Player p, string kind, string model)
    {
        switch (kind)
        {
            case "guard": p.updateGuard(model, new Vector3(1, 2, -1)); break;
            case "fabao": p.updateFabao(model, new Vector3(1, 2, -1)); break;
            default: p.updateFollowNPC(model, new Vector3(1, 2, -1), 42); break;
        }
    }

    [Theory]
    [InlineData("guard")]
    [InlineData("fabao")]
    [InlineData("npc")]
    public void A_companion_shows_its_substitute_while_its_bundle_is_fetched_first_and_the_real_one_after(string kind)
    {
        using var w = new AvatarWorld("stub");
        // These settings are static, so they are set here before the first update and put back in
        // the finally block, or they would leak into later tests.
        tq.res.DefaultModelMgr.defaultModelDict = null;
        ClientRuntime.Current.Assets.DefaultPathOf = n => n == "real" ? "stub" : null;
        var asked = new List<string>();
        var l = EventDispatcher.AddEventListener(Role.AddToFirstLoadEvent, a => asked.Add((string)a![0]!));
        try
        {
            var p = w.NewPlayer(10);
            Update(p, kind, "real");
            // Checked before any delivery: the update itself raises the request, naming the bundle
            // path built from the model name, "real" to "model/real.ab".
            Assert.Equal(["model/real.ab"], asked);
            w.Models.DeliverAll();
            var stub = Shown(p, kind)!;
            Assert.Equal("stub", stub.Name);
            if (kind == "npc")
            {
                var follow = stub.GetComponent<NPCFollow>()!;
                Assert.Same(p.trans, follow.connect2Target);
                Assert.Equal(42, follow.npcId);
                Assert.Equal(new Vector3(1, 2, -1), follow.RelativePostion);
            }
            else Assert.Same(p.trans, stub.GetComponent<SpringFollow>()!.connect2Target);

            // Completion of an unrelated bundle must not trigger the swap; the single request for
            // "real" counted at the end covers this too.
            EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/other.ab"]);
            tq.AppConfig.useOutsideResource = true; // the real bundle is on the device now
            EventDispatcher.DispatchEvent(Role.FirstLoadCompleteEvent, ["model/real.ab"]);
            w.Models.DeliverAll();
            Assert.Equal("real", Shown(p, kind)!.Name);
            // The swap must hand the substitute back to the pool, not just drop it.
            Assert.Contains(stub, w.Models.Returned);
            Assert.Single(w.Models.Requested, n => n == "real");
        }
        finally
        {
            tq.AppConfig.useOutsideResource = false;
            EventDispatcher.RemoveEventListener(Role.AddToFirstLoadEvent, l);
            tq.res.DefaultModelMgr.defaultModelDict = null;
        }
    }

    [Fact]
    public void A_passengers_follow_npc_follows_its_carrier_and_a_zero_offset_keeps_the_stored_one()
    {
        using var w = new AvatarWorld("npc_a");
        var carrier = w.NewPlayer(10);
        var guest = w.NewPlayer(11);
        guest.doubleRideState = 2;
        // Matches the carrier's id, which is how the NPC ends up following the carrier instead of
        // the guest.
        guest.mutiPlayerID = 10;
        guest.updateFollowNPC("npc_a", Vector3.Zero, 7);
        w.Models.DeliverAll();
        var follow = guest.followNPC!.GetComponent<NPCFollow>()!;
        Assert.Same(carrier.trans, follow.connect2Target);
        Assert.Equal(new Vector3(0, 0, -2), follow.RelativePostion);
        Assert.Equal(7, follow.npcId);

        // Held before the empty name clears the property, so its return to the pool can still be
        // checked.
        var npc = guest.followNPC;
        guest.updateFollowNPC("");
        Assert.Null(guest.followNPC);
        Assert.Contains(npc, w.Models.Returned);
    }
}
