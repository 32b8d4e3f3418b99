using System.Globalization;
using ScriptHost;
using tq.game;

namespace tq.ui;

/// <summary>
/// What the HUD shows of the client's state, in plain values for the scripts: the main player's frame, the skill
/// bar and the bag. Reads the repository on each call; nothing is kept here.
/// </summary>
public static class HudData
{
    private static tq.game.model.PlayerData? Main => DataRepository.Instance.mainPlayerData;

    /// <summary>The main player's name.</summary>
    public static string PlayerName() => Main?.mapData?.parentfield?.name ?? Main?.falseName ?? "";
    /// <summary>The main player's level.</summary>
    public static long Level() => Main?.userData?.level ?? 0;
    /// <summary>The main player's hit points.</summary>
    // the current points live in the user record the server sends (its hp/mp message overwrites them)
    public static double Hp() => Main?.userData?.hp ?? 0;
    /// <summary>The main player's maximum hit points.</summary>
    public static double MaxHp() => Main?.userData?.maxhp ?? 1;
    /// <summary>The main player's mana.</summary>
    public static double Mp() => Main?.userData?.mp ?? 0;
    /// <summary>The main player's maximum mana.</summary>
    public static double MaxMp() => Main?.userData?.maxmp ?? 1;
    /// <summary>The main player's experience toward the next level.</summary>
    public static long Exp() => (long)Math.Min(Main?.exp ?? 0, long.MaxValue);
    /// <summary>The experience the main player's level needs to the next (0 before its record arrives).</summary>
    public static long NextExp() => (long)Math.Min(Main?.nextexp ?? 0, long.MaxValue);
    /// <summary>The main player's silver (the first of its moneys; 0 before its record arrives).</summary>
    public static long Money() => Main?.userData?.moneys is { Count: > 0 } m ? m[0] : 0;
    /// <summary>The main player's career name.</summary>
    public static string Career() => Main?.career?.name ?? "";
    /// <summary>The main player's career id (0 before its record arrives).</summary>
    public static long CareerId() => Main?.userData?.occupy ?? 0;
    /// <summary>The quality level in force (1 low, 2 middle, 3 high), whichever control chose it.</summary>
    public static int Quality() => GameQualityCtrl.curQualityLevel;

    /// <summary>
    /// The selected target: (name, hit points, maximum hit points); false without one or once it has left. Without a
    /// selection, the monster the main player fights or last hit, while it lives within the select range: the attack
    /// button alone picks its target for each blow without selecting it.
    /// </summary>
    public static bool ReadTarget(out string name, out double hp, out double maxHp)
    {
        var repo = DataRepository.Instance;
        (name, hp, maxHp) = ("", 0, 1);
        if (repo.curSelection is not { } sel)
        {
            if (FoughtMonster(repo) is not { } fought) return false;
            (name, hp, maxHp) = (fought.displayName ?? fought.cfg?.name ?? "", fought.hp, Math.Max(1, fought.maxhp));
            return true;
        }
        if (sel.type == 1)
        {
            if (repo.getUser(sel.id) is not { } user) return false;
            // hits land in the map record; the selection's own answer in the player record
            var map = user.mapData?.parentfield;
            (name, hp, maxHp) = (map?.name ?? user.falseName ?? "", map?.hp ?? user.hp, Math.Max(1, map?.maxHp ?? user.maxHp));
            return true;
        }

        if (repo.getBossStatus(sel.id) is not { } boss) return false;
        (name, hp, maxHp) = (boss.displayName ?? boss.cfg?.name ?? "", boss.hp, Math.Max(1, boss.maxhp));
        return true;
    }

    // the monster the main player last fought: a blow's target is chosen for that blow alone and never selected
    private static uint _fought;

    [StaticReset("tq.ui.HudData.ResetStatics")]
    internal static void ResetStatics() => _fought = 0;

    /// <summary>Notes a hit result: a blow of the main player on a monster makes that monster the one it fights.</summary>
    public static void NoteHit(ProtoCmd.stRTMagicUserCmd hit)
    {
        if (hit.byTarget == 0 && hit.dwSrcTempID != 0 && DataRepository.Instance.isSelf(hit.dwSrcTempID)) _fought = hit.dwUserTempID;
    }

    private static tq.game.model.BossStatus? FoughtMonster(DataRepository repo)
    {
        if (tq.game.ai.AttackHelper.Instance is { running: true, Request: { targetId: > 0 } act } && act.targetType == ProtoCmd.enumMapDataType.MAPDATATYPE_NPC)
            _fought = act.targetId;
        if (_fought == 0) return null;
        if (repo.getBossStatus(_fought) is { } b && b.status != tq.game.model.BossStatus.STATUS_DIE && b.hp > 0 && InReach(b.id)) return b;
        _fought = 0;
        return null;
    }

    private static bool InReach(uint id)
    {
        if (!tq.game.GameScene.HasInstance) return true;
        var scene = tq.game.GameScene.Instance;
        return System.Numerics.Vector2.Distance(scene.getMainUserPos(), scene.getBossPos(id)) <= scene.GetSelectrangeDis();
    }

    /// <summary>Pushes the target as a table (name, hit points, maximum hit points), or nil: the HUD asks at every
    /// hit result anywhere in sight, so nothing is made on the way.</summary>
    public static int PushTarget(LuaArgs a)
    {
        var l = a.L;
        if (!a.IsNil(1) && a.Value(1) is ProtoCmd.stRTMagicUserCmd hit) NoteHit(hit);
        if (!ReadTarget(out var name, out var hp, out var maxHp))
        {
            l.PushNil();
            return 1;
        }
        l.CreateTable(3, 0);
        TargetNameBytes.Push(l, name);
        l.RawSetInteger(-2, 1);
        l.PushNumber(hp);
        l.RawSetInteger(-2, 2);
        l.PushNumber(maxHp);
        l.RawSetInteger(-2, 3);
        return 1;
    }

    /// <summary>The skills of the bar in their order: (id, icon, name, cooldown seconds).</summary>
    public static object?[] Skills(int max)
    {
        var list = new List<object?[]>();
        var repo = DataRepository.Instance;
        for (int i = 0; list.Count < max && i < 64; i++)
        {
            if (repo.getSkillByIndex(i) is not { } s) break;
            list.Add([(long)s.id, (long)(s.cfg?.icon ?? 0), s.cfg?.name ?? "", (s.cfg?.cdtime ?? 0) / 1000.0]);
        }
        return [.. list];
    }

    /// <summary>
    /// Pushes an object lying on the ground, by its record or its temporary id, as a table (temporary id, cell x,
    /// cell y, item id, number, owner), or nil for neither: the drop view asks at each drop it shows, so an id is read
    /// as a number and the values go in unboxed.
    /// </summary>
    public static int PushDrop(LuaArgs a)
    {
        var l = a.L;
        var d = a.TypeAt(1) == KeraLua.LuaType.Number
            ? DataRepository.Instance.getDropItemStatus(l.IsInteger(1) ? (uint)l.ToInteger(1) : (uint)l.ToNumber(1))
            : a.Value(1) as ProtoCmd.t_MapObjectData;
        if (d is null)
        {
            l.PushNil();
            return 1;
        }
        l.CreateTable(6, 0);
        ReadOnlySpan<long> values = [d.dwMapObjectTempID, d.x, d.y, d.dwObjectID, d.wdNumber, d.dwOwner];
        for (var i = 0; i < values.Length; i++)
        {
            l.PushInteger(values[i]);
            l.RawSetInteger(-2, i + 1);
        }
        return 1;
    }

    /// <summary>The bag's places as the world tells them (the main record's size); 0 before that record arrives.</summary>
    public static long BagSize() => DataRepository.Instance.mainPlayerData.origPackSize;

    /// <summary>The bag's items by slot: (slot, icon, count, name, quality).</summary>
    public static object?[] BagItems()
    {
        var list = new List<object?[]>();
        foreach (var item in DataRepository.Instance.getContainer(1))
            list.Add([(long)item.Slot, (long)(item.cfg?.icon ?? 0), (long)(item.obj?.dwNum ?? 0), item.cfg?.name ?? "", (long)(item.cfg?.quality ?? 1)]);
        list.Sort((a, b) => ((long)a[0]!).CompareTo((long)b[0]!));
        return [.. list];
    }

    /// <summary>
    /// Uses the bag's item in <paramref name="slot"/> as the client uses a potion (its level, career and cooldown
    /// checked, the use sent to the server, the cooldown started); false when there is none there or it cannot be used.
    /// </summary>
    public static bool UseBagItem(long slot)
    {
        foreach (var item in DataRepository.Instance.getContainer(1))
        {
            if (item.Slot != slot) continue;
            if (item.cfg is not { useType: 1 } row || !PlayerController.HasInstance || !PlayerController.Instance.useDrug(item)) return false;
            CDManager.Instance.useItem(row.id);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The minimap's picture of the map for the scripts: (map name, width, height, player x, player y, actors), sizes
    /// and points in server units (y grows down the map); each actor is (kind: 1 monster, 2 NPC, 0 other; x; y); an
    /// empty table before the map's record arrives. Pushed straight into Lua tables: it is read twice a second with
    /// hundreds of actors, and boxing each of their numbers on the way was most of what a playing frame allocated.
    /// </summary>
    public static int PushMinimap(LuaArgs a)
    {
        var l = a.L;
        var repo = DataRepository.Instance;
        if (repo.getMapInfo() is not { } map)
        {
            l.NewTable();
            return 1;
        }
        var unit = (double)tq.util.Constants.UnitPixel;
        var (px, py) = PlayerOnMap(map);
        var bosses = repo.getAllBossStatus();
        l.CreateTable(6, 0);
        MapNameBytes.Push(l, map.cfg?.name ?? "");
        l.RawSetInteger(-2, 1);
        l.PushNumber(map.maxPieceX * unit);
        l.RawSetInteger(-2, 2);
        l.PushNumber(map.maxPieceY * unit);
        l.RawSetInteger(-2, 3);
        l.PushNumber(px);
        l.RawSetInteger(-2, 4);
        l.PushNumber(py);
        l.RawSetInteger(-2, 5);
        l.CreateTable(bosses.Count, 0);
        var k = 0;
        foreach (var b in bosses.Values)
        {
            l.CreateTable(3, 0);
            l.PushInteger(b.cfg?.type is 1 or 2 ? b.cfg.type : 0);
            l.RawSetInteger(-2, 1);
            l.PushNumber(b.x);
            l.RawSetInteger(-2, 2);
            l.PushNumber(b.y);
            l.RawSetInteger(-2, 3);
            l.RawSetInteger(-2, ++k);
        }
        l.RawSetInteger(-2, 6);
        return 1;
    }

    /// <summary>The main player's place in server units: its actor's, or where the map's record put it before the actor is made.</summary>
    internal static (float X, float Y) PlayerOnMap(MapInfo map)
    {
        if (PlayerController.HasInstance && PlayerController.Instance.mainActor is { Exists: true } me) return (me.ServerPos.X, me.ServerPos.Y);
        var unit = tq.util.Constants.UnitPixel;
        return (map.roleX * unit, map.roleY * unit);
    }

    /// <summary>The map's name, or nil before the map's record arrives.</summary>
    public static int PushMapName(LuaArgs a)
    {
        if (DataRepository.Instance.getMapInfo() is not { } map) a.L.PushNil();
        else MapNameBytes.Push(a.L, map.cfg?.name ?? "");
        return 1;
    }

    /// <summary>Pushes texts that seldom change (a name, the map's) through the bytes of the last one it was given.</summary>
    internal sealed class TextBytes
    {
        private string _text = "";
        private byte[] _bytes = [];

        public int Push(KeraLua.Lua l, string text)
        {
            if (!ReferenceEquals(_text, text) && !string.Equals(_text, text, StringComparison.Ordinal))
                (_text, _bytes) = (text, System.Text.Encoding.UTF8.GetBytes(text));
            l.PushBuffer(_bytes);
            return 1;
        }
    }

    [ProcessWide("the encoded form of the last text pushed, equal for any boot")]
    private static readonly TextBytes MapNameBytes = new();
    [ProcessWide("the encoded form of the last text pushed, equal for any boot")]
    internal static readonly TextBytes PlayerNameBytes = new(), CareerBytes = new(), TargetNameBytes = new();

    public static string Icon(long icon) => icon.ToString(CultureInfo.InvariantCulture);
}
