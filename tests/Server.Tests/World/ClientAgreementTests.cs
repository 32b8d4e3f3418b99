/*
 * Feeds what the world sends into the client's own code, so that a change of ids on one side shows
 * up as a failure here. Dress ids go through PlayerAvatarData and skill ids through
 * SkillConfigExt. The dress lookup is static, so the test swaps it, restores it in a finally
 * block, and the class joins a collection whose tests run one after another.
 */
using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.World;
using tq.scene.view;
using tq.util.config;
using static Realm.Server.Tests.World.WorldHarness;

namespace Realm.Server.Tests.World;

/// <summary>What the world sends, read back by the client's own readers: skill ids and the players' dress.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ClientAgreementTests
{
    /// <summary>
    /// The name is the career's part of the dress resource names, as in "body_qimen_".
    /// </summary>
    public static TheoryData<uint, string> Careers => new() { { 1, "qimen" }, { 2, "lieyu" }, { 3, "kuangdao" }, { 4, "wanfa" } };

    [Theory]
    [MemberData(nameof(Careers))]
    public async Task Another_player_is_dressed_in_its_careers_parts_as_the_client_reads_them(uint career, string name)
    {
        var rows = WorldContent.Load(TablesDir);
        // Resource names are read straight from the source table, as the check below compares
        // names while the world sends ids.
        var resources = SourceTables.LoadAll(TablesDir, out _).Single(t => t.Name == "DressSysBasicConfig").Rows
            .ToDictionary(r => (uint)r["id"].Integer, r => r.GetString("resource"));
        await using var h = await StartAsync();
        await using var watcher = await h.EnterAsync("watcher");
        await using var dressed = await h.EnterAsync("dressed" + career, "D" + career, career);
        // The watcher may be told of others too, so it waits for the record that carries this
        // player's id.
        var seen = (await watcher.Until<stAddUserAndPosMapScreenStateUserCmd>(u => u.data!.parentfield!.parentfield!.dwUserTempID == dressed.TempId)).data!;
        var dress = seen.parentfield!.parentfield!.dressData;
        Assert.NotNull(dress);
        Assert.Equal(dress.bodyID, dressed.Self!.parentfield!.parentfield!.dressData!.bodyID);

        var before = DressTables.Current;
        // The client looks up rows through this static, so it has to be set before SetAvatarData
        // runs; an id without a resource yields null.
        DressTables.Current = new DressTables { Dress = id => resources.TryGetValue(id, out var res) ? new DressRow((int)id, rows.Dresses[(int)id], 0, res, false) : null };
        try
        {
            var avatar = new PlayerAvatarData();
            avatar.SetAvatarData(dress);
            string[] parts = ["head", "hair", "face", "body", "hand", "leg", "foot"];
            for (var part = WorldDress.FirstPart; part <= WorldDress.LastPart; part++)
            {
                // Parts count from 1 and the array from 0: part 4 of career 1 has to start with
                // "body_qimen_".
                var worn = avatar.AvatarInfoDic![part];
                Assert.StartsWith(parts[part - 1] + "_" + name + "_", worn.resName);
            }
        }
        finally
        {
            DressTables.Current = before;
        }
    }

    /// <summary>
    /// Keys here read as career, part and outfit, and values give the part. Part 4 outfit 2 finds
    /// 1042; part 1 has no 1012 and takes 1011; part 5 finds 1052, but that row belongs to part 1,
    /// so the answer is 0, as it is for career 9 without rows.
    /// </summary>
    [Fact]
    public void A_dress_the_table_lacks_falls_back_to_the_first_outfit_then_to_none()
    {
        var dresses = new Dictionary<int, int> { [1041] = 4, [1042] = 4, [1011] = 1, [1052] = 1 };
        Assert.Equal(1042u, WorldDress.Id(dresses, 1, 4, 2));
        Assert.Equal(1011u, WorldDress.Id(dresses, 1, 1, 2));
        // a row of the wrong part is not worn on this one
        Assert.Equal(0u, WorldDress.Id(dresses, 1, 5, 2));
        Assert.Equal(0u, WorldDress.Id(dresses, 9, 4, 1));
    }

    [Theory]
    [MemberData(nameof(Careers))]
    public async Task Skill_ids_of_the_list_the_attack_and_its_result_agree_with_the_client(uint career, string _)
    {
        // The wolf stands one cell away, does not move, and has enough hit points to outlive the
        // blow.
        await using var h = await StartAsync(o => o with
        {
            StartX = 120, StartY = 120, AggroCells = 0, PatrolCells = 0, MonsterHp = 1000,
            AdditionalSpawns = [new MapNpcSpawn(1001, 20001, 121, 120, 1, 1)],
        });
        await using var p = await h.EnterAsync("c" + career, "C" + career, career);
        var skill = p.Skills.First().dwSkillID;
        // the list names skills by the ids the skill table rows carry, as the client looks them up
        Assert.All(p.Skills, s => Assert.True(h.World.Content.Skills.ContainsKey((int)s.dwSkillID), "not a skill row: " + s.dwSkillID));
        var wolf = Data(p.Npcs.Single(n => n.x == Cell(121))).dwMapNpcTempID;
        await p.Send(new stAttackMagicUserCmd { dwUserTempID = p.TempId, dwDefenceTempID = wolf, wdMagicType = skill, byAttackType = 1 });
        var shown = await p.Until<stAttackMagicUserCmd>();
        var result = await p.Until<stRTMagicUserCmd>(r => r.dwUserTempID == wolf);
        Assert.Equal(skill, shown.wdMagicType);
        // The result's skill id holds both the skill and its level, so it is split by the client's
        // functions before it is compared with the plain id sent.
        Assert.Equal((skill, 1u), (SkillConfigExt.idToDataId(result.skillId), SkillConfigExt.idToLevel(result.skillId)));
    }
}

/// <summary>Tests that set the client's static tables run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ClientStaticsCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute; a class that uses another name would
    /// run in parallel with these tests.
    /// </summary>
    public const string Name = "client statics";
}
