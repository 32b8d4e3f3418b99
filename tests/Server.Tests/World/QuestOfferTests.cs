/*
 * Visits NPCs as a client would and reads the quest list that follows the visit's result. Visit
 * returns the one quest told, or null where no list came, so the same helper serves the offer, the
 * accepted quest and an NPC without one.
 */
using ProtoCmd;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>What a visit to the quest giver tells the client: the quest on offer, then the player's progress in it.</summary>
public sealed class QuestOfferTests
{
    private static uint Npc(Player p, int id) => Data(p.Npcs.First(n => Data(n).dwNpcDataID == (uint)id)).dwMapNpcTempID;

    private static async Task<QuestStatuData?> Visit(Player p, uint npc)
    {
        await p.Send(new stVisitNpcUserCmd { dwNpcTempID = npc });
        await p.Until<stVisitNpcResultUserCmd>();
        var list = (await p.Drain()).OfType<s_RequestQuestListUserCmd>().SingleOrDefault();
        return list is null ? null : Assert.Single(list.questDatas);
    }

    [Fact]
    public async Task The_giver_offers_its_quest_then_shows_its_progress_and_others_offer_none()
    {
        // The numbers come back in the offer: quest 1001 wants 2 kills and pays 40 experience and
        // 25 money.
        await using var h = await StartAsync(o => o with { Quest = new KillQuest(1001, 10001, 20001, 2, 40, 25) });
        await using var p = await h.EnterAsync("hero");
        var giver = Npc(p, 10001);
        var offer = await Visit(p, giver);
        Assert.NotNull(offer);
        Assert.Equal((1001u, MapInstance.QuestOffered, 0u, 2u, 40u), (offer.id, offer.status, offer.num, offer.completenum, offer.reward!.exp));
        Assert.Equal(25u, Assert.Single(offer.reward.moneynum));

        await p.Send(new stAcceptQuestUserCmd { id = 1001, dwNpcTempID = giver });
        // Waiting for the quest info makes sure the acceptance was handled before the second
        // visit.
        await p.Until<stQuestInfoUserCmd>();
        Assert.Equal(MapInstance.QuestAccepted, (await Visit(p, giver))!.status);
        Assert.Null(await Visit(p, Npc(p, 10003)));
    }
}
