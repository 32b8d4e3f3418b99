using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Player requests other than skills: moves, pick-ups, items, NPCs, trade, quests and chat.</summary>
public sealed partial class MapInstance
{
    public const string PickUpRefused = "无法拾取该物品";
    public const string TradeRefused = "交易失败";
    public const string HpFull = "生命值已满";
    public const string MpFull = "法力值已满";
    public const string ChatRefused = "发言内容不合法";
    public const string ChatTooFast = "发言过于频繁，请稍后再试";

    private static uint Diff(uint a, uint b) => a > b ? a - b : b - a;

    private static void Correct(PlayerActor p, stUserMoveMoveUserCmd move) => p.Send(new stUserMoveMoveUserCmd
    {
        dwUserTempID = p.Id, byStep = 0, fromx = move.x, fromy = move.y, x = p.X, y = p.Y, toX = p.X, toY = p.Y, dwMoveSpeed = move.dwMoveSpeed,
    });

    /// <summary>How long after a travel a step from elsewhere is taken for one the client sent before it heard of it.</summary>
    internal static readonly TimeSpan TravelGrace = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A step says where the client's player is now (<c>x</c>, <c>y</c>) and the leg it walks (from, to): the player
    /// goes to where it says it is, when that is within one step of where the world stands it, over walkable cells,
    /// no faster than it walks, and the leg's end lies on the map. Watchers see it walk on toward the leg's end.
    /// </summary>
    internal string? Move(PlayerActor p, stUserMoveMoveUserCmd move, DateTimeOffset now)
    {
        var maxStep = (uint)_o.MaxStepCells * Actor.UnitsPerCell;
        // half a cell of slack: the client's clock and the world's need not agree to the millisecond
        var slack = Actor.UnitsPerCell / 2;
        string? wrong = null;
        if (p.Dead) wrong = "move while dead";
        else if (p.CarriedBy is not null) wrong = "move while sitting behind another rider";
        else if (move.dwUserTempID != 0 && move.dwUserTempID != p.Id) wrong = "move of another actor";
        else if (Diff(move.x, p.X) > maxStep + slack || Diff(move.y, p.Y) > maxStep + slack) wrong = "move from elsewhere";
        else if (move.toX / Actor.UnitsPerCell >= Grid.Columns || move.toY / Actor.UnitsPerCell >= Grid.Rows) wrong = "move off the map";
        else if (!Grid.IsWalkable((int)(move.x / Actor.UnitsPerCell), (int)(move.y / Actor.UnitsPerCell))
                 || !GridPaths.LineWalkable(Grid, p.Cell, p.Row, (int)(move.x / Actor.UnitsPerCell), (int)(move.y / Actor.UnitsPerCell)))
            wrong = "move into a wall";
        else
        {
            var perSecond = 1000f / Math.Max(1, _o.MoveSpeedMs) * _o.MoveTolerance;
            p.MoveBudget = Math.Min(_o.MoveBurstCells, p.MoveBudget + (float)(now - p.MoveBudgetAt).TotalSeconds * perSecond);
            p.MoveBudgetAt = now;
            var need = Math.Max(0, p.DistanceCells(move.x, move.y) - (float)slack / Actor.UnitsPerCell);
            if (need > p.MoveBudget + 0.01f) wrong = "move too fast";
            else p.MoveBudget -= need;
        }

        if (wrong != null)
        {
            // the client walks on until the travel reaches it, and the map entry places it anew: a correction of such
            // a step would only stop the walk it starts there
            if (wrong == "move from elsewhere" && p.TravelledAt is { } travelled && now - travelled < TravelGrace)
                return "step sent before the client heard of its travel";
            Correct(p, move);
            return wrong;
        }

        p.TravelledAt = null;
        StandUp(p);
        var (wasCell, wasRow) = (p.Cell, p.Row);
        p.X = move.x;
        p.Y = move.y;
        p.StillSince = now;
        p.Dirty = true;
        // a stop (the leg's end where it stands) is shown as standing there
        Broadcast(p, new stUserMoveMoveUserCmd
        {
            dwUserTempID = p.Id, byStep = 1, x = p.X, y = p.Y, fromx = move.fromx, fromy = move.fromy, toX = move.toX, toY = move.toY,
            dwMoveSpeed = _o.MoveSpeedMs, byDirect = move.byDirect,
        });
        if (WayPointAt(p.Cell, p.Row) is not { } way || _world.Map(way.DestMapId) is not { } dest) return null;
        // a player kept off a map is told once, as it steps on, not at every step it takes about the way point
        if (EntryRefusal(p, dest, "way point") is not null && way == WayPointAt(wasCell, wasRow))
            return null;
        return TravelBy(p, dest, way, "way point");
    }

    private Formats.Tables.WaypointInfo? WayPointAt(int c, int r) =>
        _world.Tables.Waypoints.FirstOrDefault(w => w.MapId == Info.Id && Math.Abs(w.SrcX - c) <= 1 && Math.Abs(w.SrcY - r) <= 1);

    /// <summary>
    /// Through a way point, where the map it leads to lets the player in: a map above the player's level keeps it
    /// where it stands, told by a system line (the step that reached the way point stands).
    /// </summary>
    private string? TravelBy(PlayerActor p, MapInstance dest, Formats.Tables.WaypointInfo way, string how)
    {
        if (EntryRefusal(p, dest, how) is { } low)
        {
            p.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_SYSTEM, pstrChat = LevelTooLow });
            return low;
        }

        Travel(p, dest, way.X, way.Y);
        return null;
    }

    /// <summary>To another map (or another place on this one) through a waypoint, a door or a relive.</summary>
    internal void Travel(PlayerActor p, MapInstance dest, int c, int r)
    {
        if (!dest.Info.CanRide)
        {
            SetRiding(p, false);
            SetDragon(p, false);
        }
        p.Sitting = false;
        Leave(p);
        p.PlaceAtCell(Math.Clamp(c, 0, dest.Grid.Columns - 1), Math.Clamp(r, 0, dest.Grid.Rows - 1));
        p.Record.MapId = dest.Info.Id;
        p.Dirty = true;
        p.TravelledAt = _world.Now;
        dest.Enter(p);
    }

    internal string? PickUp(PlayerActor p, uint id, DateTimeOffset now)
    {
        var d = FindDrop(id);
        string? wrong = p.Dead ? "pick-up while dead"
            : d is null ? "pick-up of nothing"
            : d.Owner != 0 && d.Owner != p.Id && now < d.OwnerUntil ? "pick-up of another's drop"
            : p.DistanceCells(d.X, d.Y) > _o.ReachCells ? "pick-up out of reach"
            : !CanHold(p, d.ItemId, d.Count) ? "package full"
            : null;
        if (wrong != null)
        {
            // the refusal is told as a system line of the chat
            p.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_SYSTEM, pstrChat = PickUpRefused });
            return wrong;
        }

        TakeDrop(d!, p);
        Give(p, d!.ItemId, d.Count);
        return null;
    }

    /// <summary>The package's slots: what the player's record tells the client at entry, and all the world fills.</summary>
    public const int PackageSize = 60;

    /// <summary>
    /// Whether all <paramref name="count"/> of an item fit, onto its stacks with room and into free slots: what does
    /// not fit is refused whole, never given in part with the rest lost.
    /// </summary>
    private bool CanHold(PlayerActor p, int itemId, int count)
    {
        var max = MaxStack(itemId);
        var room = (long)Math.Max(0, PackageSize - p.Record.Package.Count) * max;
        foreach (var i in p.Record.Package)
            if (i.ItemId == itemId) room += Math.Max(0, max - i.Count);
        return room >= count;
    }

    private int MaxStack(int itemId) => _world.Content.Items.TryGetValue(itemId, out var it) ? it.MaxStack : 1;

    internal static t_Object ObjectRecord(PackageItem i) => new()
    {
        qwThisID = i.ThisId, dwObjectID = (uint)i.ItemId, dwNum = (uint)i.Count, pos = new stObjectLocation { dwLocation = 1, pos = (uint)i.Slot },
    };

    /// <summary>Items into the package: onto a stack of the same item first, then new slots.</summary>
    internal void Give(PlayerActor p, int itemId, int count)
    {
        var pack = p.Record.Package;
        p.Dirty = true;
        foreach (var stack in pack.Where(i => i.ItemId == itemId))
        {
            var room = Math.Min(count, MaxStack(itemId) - stack.Count);
            if (room <= 0) continue;
            stack.Count += room;
            count -= room;
            p.Send(new stRefCountObjectPropertyUserCmd { qwThisID = stack.ThisId, dwNum = (uint)stack.Count, pos = new stObjectLocation { dwLocation = 1, pos = (uint)stack.Slot } });
            if (count == 0) return;
        }

        while (count > 0 && pack.Count < PackageSize)
        {
            var n = Math.Min(count, MaxStack(itemId));
            var slot = Enumerable.Range(0, PackageSize).First(s => pack.All(i => i.Slot != s));
            var item = new PackageItem { ThisId = p.Record.NextThisId++, ItemId = itemId, Count = n, Slot = slot };
            pack.Add(item);
            count -= n;
            p.Send(new stAddObjectPropertyUserCmd { byActionType = 18, @object = ObjectRecord(item) });
        }
    }

    /// <summary>Takes <paramref name="count"/> of a package item away; the caller has checked it is there.</summary>
    private static void Take(PlayerActor p, PackageItem item, int count)
    {
        p.Dirty = true;
        item.Count -= count;
        if (item.Count > 0)
        {
            // a refresh of the count: the client tells of gains only, and a use is none
            p.Send(new stRefCountObjectPropertyUserCmd { qwThisID = item.ThisId, dwNum = (uint)item.Count, reason = (uint)EQUIPACTION.EQUIPACTION_REFRESH, pos = new stObjectLocation { dwLocation = 1, pos = (uint)item.Slot } });
            return;
        }

        p.Record.Package.Remove(item);
        p.Send(new stRemoveObjectPropertyUserCmd { qwThisID = item.ThisId, pos = new stObjectLocation { dwLocation = 1, pos = (uint)item.Slot } });
    }

    private static PackageItem? Owned(PlayerActor p, uint thisId) => p.Record.Package.FirstOrDefault(i => i.ThisId == thisId);

    /// <summary>A potion: hit points (kind 1) or mana (kind 2) back, one used.</summary>
    internal string? Use(PlayerActor p, stUseObjectPropertyUserCmd use)
    {
        var item = Owned(p, use.qwThisID);
        if (p.Dead || item is null || !_world.Content.Items.TryGetValue(item.ItemId, out var info) || info.UseType != 1 || info.Kind is not (1 or 2))
        {
            p.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_SYSTEM, pstrChat = TradeRefused });
            return "use of an item not owned or not usable";
        }

        // a potion that would put nothing back is kept, not drunk for nothing
        if (info.Kind == 1 ? p.Hp >= p.MaxHp : p.Mp >= p.MaxMp)
        {
            p.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_SYSTEM, pstrChat = info.Kind == 1 ? HpFull : MpFull });
            return "use of a potion at full " + (info.Kind == 1 ? "hit points" : "mana");
        }

        if (info.Kind == 1) p.Hp = Math.Min(p.MaxHp, p.Hp + 100);
        else p.Mp = Math.Min(p.MaxMp, p.Mp + 50);
        Take(p, item, 1);
        p.Send(new stSetHPAndMPDataUserCmd { dwTempId = p.Id, dwHP = (uint)p.Hp, dwMP = (uint)p.Mp });
        return null;
    }

    private MonsterActor? NpcInReach(PlayerActor p, uint tempId, Func<MonsterActor, bool> what)
    {
        var npc = Monster(tempId);
        // reach in cells either way (the client's talk range is the larger of the two distances)
        return npc is { Dead: false } && !npc.Hostile && what(npc) && p.CellsTo(npc) <= _o.ReachCells ? npc : null;
    }

    internal string? Visit(PlayerActor p, uint npcTempId)
    {
        if (NpcInReach(p, npcTempId, _ => true) is not { } npc) return "visit of an NPC out of reach";
        p.Send(new stVisitNpcResultUserCmd { dwNpcID = (uint)npc.Npc.Id });
        if (npc.Npc.Id == _o.Quest.GiverNpc) p.Send(QuestOffer(p));
        return null;
    }

    /// <summary>A transport NPC (function 7) sends the player on along its map's first waypoint.</summary>
    internal string? NpcWarp(PlayerActor p, uint npcTempId)
    {
        if (NpcInReach(p, npcTempId, n => n.Npc.Func == 7) is null) return "warp with no transport NPC in reach";
        var way = _world.Tables.Waypoints.FirstOrDefault(w => w.MapId == Info.Id);
        if (way is null || _world.Map(way.DestMapId) is not { } dest) return "warp from a map without waypoints";
        return TravelBy(p, dest, way, "warp");
    }

    private static void Money(PlayerActor p, long change)
    {
        p.Record.Money += change;
        p.Dirty = true;
        p.Send(new stMoneyChangePropertyUserCmd { moneyType = 1, changed = (int)change, moneyNum = (uint)p.Record.Money, dwSrcTempID = p.Id });
    }

    private static string TradeRefusal(PlayerActor p, string kind)
    {
        p.Send(new stChannelChatUserCmd { dwType = enumChatType.CHAT_TYPE_SYSTEM, pstrChat = TradeRefused });
        return kind;
    }

    private bool IsMerchant(MonsterActor m) => _o.Merchants.Contains(m.Npc.Id);

    internal string? Buy(PlayerActor p, stBuyObjectNpcTradeUserCmd buy)
    {
        if (NpcInReach(p, buy.dwNpcTempID, IsMerchant) is null) return TradeRefusal(p, "trade with no merchant in reach");
        if (!_world.Content.Items.TryGetValue((int)buy.dwObjectID, out var item) || !(item.InStore || _o.MerchantStock.Contains(item.Id))) return TradeRefusal(p, "buy of an item not on sale");
        if (buy.dwNum is 0 or > 999) return TradeRefusal(p, "buy of a bad count");
        var cost = (long)item.BuyPrice * buy.dwNum;
        if (p.Record.Money < cost) return TradeRefusal(p, "buy without the money");
        if (!CanHold(p, item.Id, (int)buy.dwNum)) return TradeRefusal(p, "package full");
        Money(p, -cost);
        Give(p, item.Id, (int)buy.dwNum);
        return null;
    }

    internal string? Sell(PlayerActor p, stSellObjectNpcTradeUserCmd sell)
    {
        if (NpcInReach(p, sell.dwNpcTempID, IsMerchant) is null) return TradeRefusal(p, "trade with no merchant in reach");
        var owned = Owned(p, sell.qwThisID);
        var count = sell.dwNum == 0 ? owned?.Count ?? 0 : (int)Math.Min(sell.dwNum, int.MaxValue);
        if (owned is null || count > owned.Count) return TradeRefusal(p, "sale of an item not owned");
        if (!_world.Content.Items.TryGetValue(owned.ItemId, out var item) || !item.CanSell) return TradeRefusal(p, "sale of an item the merchant does not take");
        Take(p, owned, count);
        Money(p, (long)item.SellPrice * count);
        p.SoldBack.Add(new PackageItem { ThisId = owned.ThisId, ItemId = owned.ItemId, Count = count });
        if (p.SoldBack.Count > 12) p.SoldBack.RemoveAt(0);
        return null;
    }

    /// <summary>What the merchant took from this player and will sell back at the price it paid.</summary>
    internal IReadOnlyList<PackageItem> BuyBackShelf(PlayerActor p) => p.SoldBack;

    internal string? BuyBack(PlayerActor p, stBuyBackObjectNpcTradeUserCmd back)
    {
        if (NpcInReach(p, back.dwNpcTempID, IsMerchant) is null) return TradeRefusal(p, "trade with no merchant in reach");
        var sold = p.SoldBack.FirstOrDefault(i => i.ThisId == back.qwThisID);
        if (sold is null || !_world.Content.Items.TryGetValue(sold.ItemId, out var item)) return TradeRefusal(p, "buy-back of an item not sold");
        var cost = (long)item.SellPrice * sold.Count;
        if (p.Record.Money < cost) return TradeRefusal(p, "buy without the money");
        if (!CanHold(p, item.Id, sold.Count)) return TradeRefusal(p, "package full");
        p.SoldBack.Remove(sold);
        Money(p, -cost);
        Give(p, sold.ItemId, sold.Count);
        return null;
    }

    // ---- the kill quest ----

    public const uint QuestOffered = 0, QuestAccepted = 1, QuestCompleted = 2, QuestSubmitted = 3;

    /// <summary>The giver's quest as the visiting player stands with it: on offer with its goal and reward, or its progress.</summary>
    private s_RequestQuestListUserCmd QuestOffer(PlayerActor p)
    {
        var quest = _o.Quest;
        var taken = p.Record.Quests.FirstOrDefault(q => q.Id == quest.Id);
        var data = taken is null ? new QuestStatuData { id = (uint)quest.Id, status = QuestOffered, completenum = (uint)quest.Count } : QuestData(taken);
        data.reward = new QuestReward { exp = (uint)Math.Clamp(quest.RewardExp, 0, uint.MaxValue) };
        if (quest.RewardMoney > 0)
        {
            data.reward.moneytype.Add(1);
            data.reward.moneynum.Add((uint)Math.Clamp(quest.RewardMoney, 0, uint.MaxValue));
        }

        var list = new s_RequestQuestListUserCmd { size = 1 };
        list.questDatas.Add(data);
        return list;
    }

    internal QuestStatuData QuestData(QuestProgress q) => new()
    {
        id = (uint)q.Id, num = (uint)q.Kills, completenum = (uint)_o.Quest.Count,
        status = q.Done ? QuestSubmitted : q.Kills >= _o.Quest.Count ? QuestCompleted : QuestAccepted,
    };

    internal stQuestInfoUserCmd QuestInfo(QuestProgress q) => new() { questData = QuestData(q) };

    internal string? AcceptQuest(PlayerActor p, stAcceptQuestUserCmd accept)
    {
        var quest = _o.Quest;
        if (accept.id != quest.Id || NpcInReach(p, accept.dwNpcTempID, n => n.Npc.Id == quest.GiverNpc) is null) return "accept of an unknown quest";
        if (p.Record.Quests.Any(q => q.Id == quest.Id)) return "accept of a quest already taken";
        var progress = new QuestProgress { Id = quest.Id };
        p.Record.Quests.Add(progress);
        p.Dirty = true;
        p.Send(QuestInfo(progress));
        return null;
    }

    internal string? SubmitQuest(PlayerActor p, stSubmitQuestUserCmd submit)
    {
        var quest = _o.Quest;
        var q = p.Record.Quests.FirstOrDefault(x => x.Id == submit.id);
        if (q is null || q.Done || q.Kills < quest.Count || NpcInReach(p, submit.dwNpcTempID, n => n.Npc.Id == quest.GiverNpc) is null)
            return "submit of a quest not done";
        q.Done = true;
        p.Dirty = true;
        p.Send(QuestInfo(q));
        GainExp(p, quest.RewardExp);
        if (quest.RewardMoney > 0) Money(p, quest.RewardMoney);
        return null;
    }
}
