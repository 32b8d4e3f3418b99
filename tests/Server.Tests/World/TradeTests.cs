/*
 * Checks how items and money move between the ground, the package, the merchant's shelf and the
 * purse, and how kills count toward a quest. The tests act as a client does, sending a request and
 * awaiting its answers in order, and take the world's Gate lock when they set or read server state
 * directly. They share one layout in which the player starts beside a merchant and a motionless
 * wolf that falls to a single blow, since its loot is what gets picked up, sold and turned into
 * coins.
 */
using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>Drops and pick-up, the merchant, potions and the kill quest.</summary>
public sealed class TradeTests
{
    // beside the drug store's keeper (10003 at (18,24)) and the village head (10001 at (22,20)), a wolf at (19,22)
    private static WorldOptions Shop(WorldOptions o) => o with
    {
        StartX = 19, StartY = 21, AggroCells = 0, PatrolCells = 0, MonsterHp = 40, Respawn = TimeSpan.FromSeconds(1),
        AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 19, 22, 1, 1)],
    };

    /// <summary>
    /// Turns an NPC's fixed data id into the temporary id that requests have to name; it takes the
    /// first match among the NPCs the player was told of and throws if there is none.
    /// </summary>
    private static uint Npc(Player p, uint id) => Data(p.Npcs.First(n => Data(n).dwNpcDataID == id)).dwMapNpcTempID;

    /// <summary>
    /// Finds the wolf by the cell it spawned on, which works because the layout sets AggroCells and
    /// PatrolCells to 0 and so keeps it in place; Single throws if that cell holds no NPC or more
    /// than one.
    /// </summary>
    private static uint Wolf(Player p) => Data(p.Npcs.Single(n => n.x == Cell(19) && n.y == Cell(22))).dwMapNpcTempID;

    /// <summary>
    /// Relies on one blow being enough: magic 101 takes 46 hit points in SharedWorldTests, more
    /// than the 40 the layout gives a monster. If the wolf lived, no drop would appear and the wait
    /// below would not be met.
    /// </summary>
    private static async Task<t_MapObjectData> Kill(Player p, uint wolf)
    {
        await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = 101 });
        return (await p.Until<stAddMapObjectMapScreenUserCmd>()).data!;
    }

    [Fact]
    public async Task A_drop_is_refused_to_another_player_until_its_owner_time_runs_out()
    {
        await using var h = await StartAsync(Shop);
        await using var anna = await h.EnterAsync("anna");
        await using var bert = await h.EnterAsync("bert");
        var drop = await Kill(anna, Wolf(anna));
        Assert.Equal(anna.TempId, drop.dwOwner);
        Assert.Equal(drop.dwMapObjectTempID, (await bert.Until<stAddMapObjectMapScreenUserCmd>()).data!.dwMapObjectTempID);

        await bert.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        Assert.Equal(MapInstance.PickUpRefused, (await bert.Until<stChannelChatUserCmd>()).pstrChat);
        Assert.Equal(1, h.Log.Count("refused: pick-up of another's drop"));

        // Thirty seconds of world time end anna's claim; the retry that follows is the very
        // request refused above, so the time alone makes the difference.
        h.Run(30_000);
        Assert.Equal(drop.dwMapObjectTempID, (await bert.Until<stClearObjectOwnerMapScreenUserCmd>()).dwMapObjectTempID);
        await bert.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        var item = await bert.Until<stAddObjectPropertyUserCmd>();
        Assert.Equal(20001u, item.@object!.dwObjectID);
        Assert.Equal(bert.TempId, (await anna.Until<stRemoveMapObjectMapScreenUserCmd>()).dwToUsrTempId);
    }

    [Fact]
    public async Task A_sale_moves_the_item_from_the_package_to_the_merchant_and_its_price_to_the_purse_and_back()
    {
        await using var h = await StartAsync(Shop);
        await using var p = await h.EnterAsync("hero");
        var keeper = Npc(p, 10003);
        var drop = await Kill(p, Wolf(p));
        await p.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        var item = (await p.Until<stAddObjectPropertyUserCmd>()).@object!;

        await p.Send(new stVisitNpcUserCmd { dwNpcTempID = keeper });
        Assert.Equal(10003u, (await p.Until<stVisitNpcResultUserCmd>()).dwNpcID);
        // an item the player does not own is not taken
        await p.Send(new stSellObjectNpcTradeUserCmd { dwNpcTempID = keeper, qwThisID = item.qwThisID + 50, dwNum = 1 });
        Assert.Equal(MapInstance.TradeRefused, (await p.Until<stChannelChatUserCmd>()).pstrChat);

        await p.Send(new stSellObjectNpcTradeUserCmd { dwNpcTempID = keeper, qwThisID = item.qwThisID, dwNum = 1 });
        Assert.Equal(item.qwThisID, (await p.Until<stRemoveObjectPropertyUserCmd>()).qwThisID);
        var paid = await p.Until<stMoneyChangePropertyUserCmd>();
        // The purse was empty, so the change and the new balance are both 10, the price paid for
        // this one item.
        Assert.Equal((10, 10u), (paid.changed, paid.moneyNum));
        var world = h.World;
        lock (world.Gate)
        {
            var hero = world.Online("hero")!;
            Assert.Empty(hero.Record.Package);
            // The sold item keeps its ThisId on the shelf, which is what lets the buy-back below
            // name it by the same qwThisID.
            Assert.Equal(item.qwThisID, Assert.Single(hero.Map!.BuyBackShelf(hero)).ThisId);
        }

        // the same item sold twice is refused
        await p.Send(new stSellObjectNpcTradeUserCmd { dwNpcTempID = keeper, qwThisID = item.qwThisID, dwNum = 1 });
        Assert.Equal(MapInstance.TradeRefused, (await p.Until<stChannelChatUserCmd>()).pstrChat);

        await p.Send(new stBuyBackObjectNpcTradeUserCmd { dwNpcTempID = keeper, qwThisID = item.qwThisID });
        // Buying back costs what the sale paid, so the purse goes from 10 to 0.
        Assert.Equal(-10, (await p.Until<stMoneyChangePropertyUserCmd>()).changed);
        Assert.Equal(20001u, (await p.Until<stAddObjectPropertyUserCmd>()).@object!.dwObjectID);
        Assert.Equal(1, h.Log.Count("refused: sale of an item not owned"));
    }

    [Fact]
    public async Task A_potion_bought_from_the_merchant_heals_and_is_used_up()
    {
        await using var h = await StartAsync(Shop);
        await using var p = await h.EnterAsync("hero");
        var keeper = Npc(p, 10003);
        // Refused with an empty purse; the same request goes through further down, once the loot
        // has been sold.
        await p.Send(new stBuyObjectNpcTradeUserCmd { dwNpcTempID = keeper, dwObjectID = 10001, dwNum = 1 });
        Assert.Equal(MapInstance.TradeRefused, (await p.Until<stChannelChatUserCmd>()).pstrChat);

        var drop = await Kill(p, Wolf(p));
        await p.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        var loot = (await p.Until<stAddObjectPropertyUserCmd>()).@object!;
        await p.Send(new stSellObjectNpcTradeUserCmd { dwNpcTempID = keeper, qwThisID = loot.qwThisID, dwNum = 1 });
        // Sent without awaiting the sale's answers: the test relies on one client's requests being
        // handled in order, so that the 10 coins are there when the buy is judged.
        await p.Send(new stBuyObjectNpcTradeUserCmd { dwNpcTempID = keeper, dwObjectID = 10001, dwNum = 1 });
        var potion = (await p.Until<stAddObjectPropertyUserCmd>()).@object!;
        Assert.Equal(10001u, potion.dwObjectID);

        // unhurt, the potion is kept and the player told why
        lock (h.World.Gate) { var hero = h.World.Online("hero")!; hero.Hp = hero.MaxHp; }
        await p.Send(new stUseObjectPropertyUserCmd { qwThisID = potion.qwThisID, dwNumber = 1 });
        Assert.Equal(MapInstance.HpFull, (await p.Until<stChannelChatUserCmd>()).pstrChat);
        lock (h.World.Gate) Assert.Contains(h.World.Online("hero")!.Record.Package, i => i.ThisId == potion.qwThisID);

        // hurt, as from a fight; the potion puts hit points back
        lock (h.World.Gate) h.World.Online("hero")!.Hp = 200;
        await p.Send(new stUseObjectPropertyUserCmd { qwThisID = potion.qwThisID, dwNumber = 1 });
        Assert.Equal(potion.qwThisID, (await p.Until<stRemoveObjectPropertyUserCmd>()).qwThisID);
        // The potion restores 100 hit points, from the 200 set above to 300, and its removal is
        // awaited ahead of the new value.
        Assert.Equal(300u, (await p.Until<stSetHPAndMPDataUserCmd>()).dwHP);
        // The used potion's id no longer names anything in the package, so a second use gets the
        // trade refusal and not another heal.
        await p.Send(new stUseObjectPropertyUserCmd { qwThisID = potion.qwThisID, dwNumber = 1 });
        Assert.Equal(MapInstance.TradeRefused, (await p.Until<stChannelChatUserCmd>()).pstrChat);
    }

    [Fact]
    public async Task A_package_refuses_a_pick_up_or_a_buy_it_cannot_hold_whole_and_loses_nothing()
    {
        await using var h = await StartAsync(Shop);
        await using var p = await h.EnterAsync("hero");
        var keeper = Npc(p, 10003);
        var slots = (int)p.Main!.packSize;
        uint drop;
        lock (h.World.Gate)
        {
            // every slot the entry told of taken by 小还丹 (99 a stack), the first stack with room for two more
            var hero = h.World.Online("hero")!;
            // Slot 0 gets 97 and the other slots 99 each, under the ids 100, 101 and so on. That
            // leaves room for exactly two potions and no free slot, the state both refusals below
            // depend on.
            for (var s = 0; s < slots; s++)
                hero.Record.Package.Add(new PackageItem { ThisId = 100 + (uint)s, ItemId = 10001, Count = s == 0 ? 97 : 99, Slot = s });
            // Moves the id counter past the seeded ids, so that a stack added later does not
            // collide with one of them.
            hero.Record.NextThisId = 1000;
            hero.Record.Money = 10_000;
            drop = hero.Map!.Drop(10001, 5, hero.X, hero.Y, hero.Id, h.World.Now, 0).Id;
        }
        // Sums the counts over the stacks, so a pick-up or buy carried out in part would show even
        // if the number of stacks stayed the same.
        int Potions() { lock (h.World.Gate) return h.World.Online("hero")!.Record.Package.Where(i => i.ItemId == 10001).Sum(i => i.Count); }
        var held = 97 + (slots - 1) * 99;
        // what the world tells outside a request goes out with its next tick
        h.Run(100);
        Assert.Equal(drop, (await p.Until<stAddMapObjectMapScreenUserCmd>()).data!.dwMapObjectTempID);

        // five on the ground, room for two: refused with the world's line, the five stay where they lie
        await p.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop });
        Assert.Equal(MapInstance.PickUpRefused, (await p.Until<stChannelChatUserCmd>()).pstrChat);
        Assert.Equal(1, h.Log.Count("refused: package full"));
        Assert.Equal(held, Potions());
        lock (h.World.Gate) Assert.Equal(5, h.World.Online("hero")!.Map!.FindDrop(drop)!.Count);

        // three bought, room for two: refused, the money kept
        await p.Send(new stBuyObjectNpcTradeUserCmd { dwNpcTempID = keeper, dwObjectID = 10001, dwNum = 3 });
        Assert.Equal(MapInstance.TradeRefused, (await p.Until<stChannelChatUserCmd>()).pstrChat);
        Assert.Equal(held, Potions());
        lock (h.World.Gate) Assert.Equal(10_000, h.World.Online("hero")!.Record.Money);

        // a stack sold frees a slot: the five are picked up whole, two onto the stack, three into the slot
        await p.Send(new stSellObjectNpcTradeUserCmd { dwNpcTempID = keeper, qwThisID = 101, dwNum = 0 });
        // A dwNum of 0 in the sale means the whole stack: id 101, the 99 potions of slot 1, leaves
        // the package.
        Assert.Equal(101u, (await p.Until<stRemoveObjectPropertyUserCmd>()).qwThisID);
        await p.Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop });
        Assert.Equal(drop, (await p.Until<stRemoveMapObjectMapScreenUserCmd>()).dwMapObjectTempID);
        var stack = await p.Until<stRefCountObjectPropertyUserCmd>();
        // The first stack grows from 97 to its limit of 99, which uses up two of the five.
        Assert.Equal((100u, 99u), (stack.qwThisID, stack.dwNum));
        var added = (await p.Until<stAddObjectPropertyUserCmd>()).@object!;
        // The other three form a new stack in slot 1, the one the sale has freed.
        Assert.Equal((10001u, 3u, 1u), (added.dwObjectID, added.dwNum, added.pos!.pos));
        Assert.Equal(held - 99 + 5, Potions());
    }

    [Fact]
    public async Task The_kill_quest_counts_kills_and_pays_out_once_done()
    {
        // The quest's numbers come back in the checks below: id 1001, giver 10001, prey 20001, two
        // kills, then 40 experience and 25 coins as the reward.
        await using var h = await StartAsync(o => Shop(o) with { Quest = new KillQuest(1001, 10001, 20001, 2, 40, 25) });
        await using var p = await h.EnterAsync("hero");
        var head = Npc(p, 10001);
        await p.Send(new stAcceptQuestUserCmd { id = 1001, dwNpcTempID = head });
        Assert.Equal((1001u, MapInstance.QuestAccepted), ((await p.Until<stQuestInfoUserCmd>()).questData!.id, MapInstance.QuestAccepted));
        // Handed in with no kill made, to provoke the refusal counted at the end; no answer is
        // awaited here.
        await p.Send(new stSubmitQuestUserCmd { id = 1001, dwNpcTempID = head });
        for (var i = 1; i <= 2; i++)
        {
            // The first wolf is known from the entry; the second is the one that respawns in its
            // stead, so its temporary id is read from the message announcing it.
            var wolf = i == 1 ? Wolf(p) : Data((await p.Until<stAddMapNpcAndPosMapScreenStateUserCmd>()).data!).dwMapNpcTempID;
            await p.Send(new stAttackMagicUserCmd { dwDefenceTempID = wolf, wdMagicType = (uint)(100 + i) });
            Assert.Equal((uint)i, (await p.Until<stQuestInfoUserCmd>()).questData!.num);
            // Runs past the one-second Respawn, so that the next wolf has been announced when the
            // loop waits for it.
            h.Run(1100);
        }

        await p.Send(new stSubmitQuestUserCmd { id = 1001, dwNpcTempID = head });
        Assert.Equal(MapInstance.QuestSubmitted, (await p.Until<stQuestInfoUserCmd>()).questData!.status);
        Assert.Equal(40UL, (await p.Until<stObtainExpUserCmd>()).exp);
        Assert.Equal(25, (await p.Until<stMoneyChangePropertyUserCmd>()).changed);
        Assert.Equal(1, h.Log.Count("refused: submit of a quest not done"));
    }
}
