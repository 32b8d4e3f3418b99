using Realm.Tests.Shared;
using Realm.Client.Tests.Assets;
using tq.game;

namespace Realm.Client.Tests.Players;

/// <summary>Pet skills that follow a skill of the main player, and their unlock rules.</summary>
[Collection(AssetStatics.Name)]
public sealed class DoubleHitTests
{
    [Theory]
    // condition, threshold, pet level, pet star, player level (pet 0: the player has no pet) -> unlocked
    [InlineData(0, 99, 0, 0, 1, true)]
    [InlineData(1, 10, 10, 0, 1, true)]
    [InlineData(1, 10, 9, 0, 1, false)]
    [InlineData(1, 1, -1, 0, 1, false)]  // no such pet
    [InlineData(2, 50, 0, 0, 49, false)]
    [InlineData(2, 50, 0, 0, 50, true)]
    [InlineData(3, 3, 1, 3, 1, true)]
    [InlineData(3, -1, 1, 0, 1, true)]   // a negative threshold always passes
    [InlineData(4, 0, 1, 9, 99, false)]  // an unknown condition is locked
    public void A_pet_skill_unlocks_by_its_rule(int cond, int threshold, int petLevel, int star, int playerLevel, bool unlocked)
    {
        using var w = new AvatarWorld();
        SkillHelper.Reset();
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 1, level = (uint)playerLevel };
        if (petLevel >= 0) repo.addPetData(new ProtoCmd.t_PetData { id = 7, index = 0, level = (uint)petLevel, star = (uint)star });
        SkillHelper.AddPetSkill(new SkillHelper.PetSkillParam { petId = 7, petSkillId = 9001, unlockSkillCond = cond, unlockSkillParam = threshold });
        try { Assert.Equal(unlocked, SkillHelper.CheckPetSkillUnlock(repo, 9001)); }
        finally { SkillHelper.Reset(); }
    }

    [Theory]
    [InlineData(49, true, 0)]  // locked: nothing
    [InlineData(50, false, 0)] // the player does not own the follow-up
    [InlineData(50, true, 1)]
    public void The_follow_up_is_asked_for_after_its_delay(int level, bool owned, int asked)
    {
        using var w = new AvatarWorld();
        SkillHelper.Reset();
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 1, level = (uint)level };
        if (owned) repo.addSkill(new tq.game.model.MainPlayerSkill { id = 9001 });
        SkillHelper.AddDoubleHit(101, 9001, 300);
        SkillHelper.AddPetSkill(new SkillHelper.PetSkillParam { petId = 7, petSkillId = 9001, unlockSkillCond = 2, unlockSkillParam = 50 });
        var used = new List<uint>();
        var l = EventDispatcher.AddEventListener(SkillHelper.UseSkillEvent, a => used.Add((uint)a![0]!));
        try
        {
            SkillHelper.CheckDoubleHitSkill(repo, 101);
            SkillHelper.CheckDoubleHitSkill(repo, 102); // no follow-up
            w.Clock.Advance(299);
            Assert.Empty(used);
            w.Clock.Advance(1);
            Assert.Equal(Enumerable.Repeat(9001u, asked), used);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(SkillHelper.UseSkillEvent, l);
            SkillHelper.Reset();
        }
    }

    /// <summary>The check runs at every skill moment of the main player: a skill without a follow-up, or whose
    /// follow-up is still locked, makes nothing.</summary>
    [Theory]
    [InlineData(102)] // no follow-up
    [InlineData(101)] // a follow-up the player's level has not unlocked
    public void A_skill_with_no_follow_up_to_ask_makes_nothing(int skillId)
    {
        using var w = new AvatarWorld();
        SkillHelper.Reset();
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 1, level = 49 };
        SkillHelper.AddDoubleHit(101, 9001, 300);
        SkillHelper.AddPetSkill(new SkillHelper.PetSkillParam { petId = 7, petSkillId = 9001, unlockSkillCond = 2, unlockSkillParam = 50 });
        try
        {
            SkillHelper.CheckDoubleHitSkill(repo, skillId);
            var before = AllocationWindow.Begin();
            SkillHelper.CheckDoubleHitSkill(repo, skillId);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, made);
        }
        finally { SkillHelper.Reset(); }
    }

    [Fact]
    public void As_the_game_leaves_the_tables_no_skill_has_a_follow_up()
    {
        SkillHelper.Reset();
        SkillHelper.Init();
        Assert.True(SkillHelper.Initialised);
        Assert.False(SkillHelper.TryGetDoubleHit(101, out _));
        SkillHelper.Reset();
    }
}
