/*
 * Checks how model objects derive their values from server records and configuration text:
 * PlayerData from its map and user halves, ZoneConfigAsset from a delimited string, BossStatus
 * from a map NPC record.
 */
using Client.Tests.Core;
using ProtoCmd;
using tq.game.model;

namespace Client.Tests.Game;

[Collection(CoreCollection.Name)]
public sealed class RecordTests(CoreFixture core) : GameTestBase(core, "PLAYER_DATA_IIT", "TODOSETEXTERNDATA")
{
    [Fact]
    public void A_player_record_announces_both_records_once_and_each_level_change_once()
    {
        var p = new PlayerData();
        Assert.Equal((1UL, 1UL, 1u, 1u, 1, -1), (p.hp, p.maxHp, p.mp, p.maxMp, p.walkLevel, p.relation));
        p.mapData = new t_MapUserData { state = [0, 0, 0, 0x10, 0x04] };
        p.userData = new t_MainUserData { level = 30, movespeed = 500 };
        Assert.Equal(30u, p.beforeLevel);
        Assert.Equal(0.001f, p.realMoveSpeed);
        p.userData = new t_MainUserData { level = 31, movespeed = 500 };
        // The same level again: beforeLevel stays 30 instead of moving up to 31.
        p.userData = new t_MainUserData { level = 31, movespeed = 500 };
        Assert.Equal(30u, p.beforeLevel);
        Assert.Equal(["PLAYER_DATA_IIT", "TODOSETEXTERNDATA"], Names());
        Assert.True(p.isRide);
        Assert.False(p.isSitdown);
        Assert.True(p.inCart);
        Assert.False(new PlayerData().isDie);
        Assert.Throws<ArgumentNullException>(() => p.userData = null);
    }

    [Fact]
    public void Zone_settings_map_keys_to_values_and_skip_short_records()
    {
        var z = new ZoneConfigAsset();
        // Records are split at ';' and fields at ':'; the third field holds values, the fourth
        // their keys, paired by position. "p:q" has too few fields and "d" has no value beside
        // "5", so neither adds an entry.
        z.readData("x:y:1,2:a,b;p:q;m:n:5:c,d");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "5" }, z.zoneConfigDict);
    }

    [Fact]
    public void A_boss_status_takes_position_direction_and_whole_hit_points_from_its_record()
    {
        var record = new t_MapNpcDataPos
        {
            parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = 3, hp = (1UL << 33) + 1 }, byState = [1] },
            x = 101,
            y = 51,
            byDir = 1571,
        };
        var s = new BossStatus(record, null);
        // A byDir of 1571, taken as thousandths of a radian, is 90.01 degrees, hence 90. The hit
        // points need 34 bits and would read 1 if cut to 32.
        Assert.Equal((3u, 90, (1UL << 33) + 1, BossStatus.STATUS_DIE), (s.id, s.dir, s.hp, s.status));
        record.parentfield.byState = [0];
        // The cleared state byte does not bring the status back from STATUS_DIE.
        s.updateData(record, null);
        Assert.Equal(BossStatus.STATUS_DIE, s.status);
    }
}
