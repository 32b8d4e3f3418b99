using tq.game;
using tq.game.ai;
using tq.scene.view;

/// <summary>
/// Which skill of the main player a pet's skill follows (a double hit), after what delay, and whether the pet's
/// skill is unlocked yet. No table of the game fills the rows: as the content stands no skill has a follow-up.
/// </summary>
public static class SkillHelper
{
    public const string UseSkillEvent = "skill.use.skill", AddAutoFightEvent = "skill.add.autofight";

    /// <summary>An unlock rule of a pet's skill: condition 0 always, 1 pet level, 2 player level, 3 pet star.</summary>
    public sealed class PetSkillParam
    {
        public int petId, petSkillId, unlockSkillCond, unlockSkillParam;

        public bool check(DataRepository repo) => unlockSkillCond switch
        {
            0 => true,
            1 => repo.getPetDataByPetId(petId) is { } pet && (long)pet.level >= unlockSkillParam,
            2 => (int)(repo.mainPlayerData.userData?.level ?? 0) >= unlockSkillParam,
            3 => repo.getPetDataByPetId(petId) is { } pet && (long)pet.star >= unlockSkillParam,
            _ => false,
        };
    }

    private static bool sInit_DoubleHit;
    private static Dictionary<int, int> sDicDoubleHit = new();
    private static Dictionary<int, int> sDicPetSkillByPetId = new();
    private static Dictionary<int, int> sDicPetIdByPetSkillId = new();
    private static Dictionary<int, int> sDicDoubleHitDelayTime = new();
    private static Dictionary<int, bool> sDicSecondHit = new();
    private static Dictionary<int, PetSkillParam> sDicPetBySkillId = new();

    [StaticReset("SkillHelper.Reset")]
    public static void Reset()
    {
        sInit_DoubleHit = false;
        sDicDoubleHit = new();
        sDicPetSkillByPetId = new();
        sDicPetIdByPetSkillId = new();
        sDicDoubleHitDelayTime = new();
        sDicSecondHit = new();
        sDicPetBySkillId = new();
    }

    public static bool Initialised => sInit_DoubleHit;

    public static void Init() => Init_DoubleHit();

    public static void Init_DoubleHit()
    {
        if (!sInit_DoubleHit) sInit_DoubleHit = true;
    }

    /// <summary>Lists <paramref name="followUp"/> after <paramref name="first"/> (the rows come from wherever the game keeps them).</summary>
    public static void AddDoubleHit(int first, int followUp, int delayMs)
    {
        sDicDoubleHit[first] = followUp;
        sDicDoubleHitDelayTime[first] = delayMs;
        sDicSecondHit[followUp] = true;
    }

    /// <summary>Lists a pet's skill with its unlock rule.</summary>
    public static void AddPetSkill(PetSkillParam rule, bool main = false)
    {
        ArgumentNullException.ThrowIfNull(rule);
        sDicPetBySkillId[rule.petSkillId] = rule;
        sDicPetIdByPetSkillId[rule.petSkillId] = rule.petId;
        if (main) sDicPetSkillByPetId[rule.petId] = rule.petSkillId;
    }

    public static bool TryGetDoubleHit(int skillId, out int followUp) => sDicDoubleHit.TryGetValue(skillId, out followUp);

    public static int GetDoubleHitDelayTime(int skillId) => sDicDoubleHitDelayTime.GetValueOrDefault(skillId);

    public static bool CheckDoubleHit_SecondId(int skillId) => sDicSecondHit.ContainsKey(skillId);

    public static bool TryGetPetMainSkillByPetId(int petId, out int skillId) => sDicPetSkillByPetId.TryGetValue(petId, out skillId);

    public static bool TryGetPetIdByPetSkillId(int skillId, out int petId) => sDicPetIdByPetSkillId.TryGetValue(skillId, out petId);

    public static bool CheckPetSkillUnlock(DataRepository repo, int skillId) =>
        sDicPetBySkillId.TryGetValue(skillId, out var rule) && rule.check(repo);

    /// <summary>When skill <paramref name="skillId"/> has an unlocked follow-up, asks for it after its delay.</summary>
    public static void CheckDoubleHitSkill(DataRepository repo, int skillId)
    {
        if (!TryGetDoubleHit(skillId, out var followUp) || !CheckPetSkillUnlock(repo, followUp)) return;
        AskFollowUp(repo, followUp, GetDoubleHitDelayTime(skillId));
    }

    // apart from the check: the closure's captures would be made at the check's entry, at every skill moment of the
    // main player, though most skills have no follow-up
    private static void AskFollowUp(DataRepository repo, int followUp, int delayMs)
    {
        AvatarManager.GetInstance().Clock.After(delayMs, () =>
        {
            if (repo.getSkill(unchecked((uint)followUp)) is not { } owned) return;
            var auto = ((owned.cfg?.enemyType ?? 0) & 4) != 0 && repo.aiType == PlayerAIType.AUTO_ATTACK;
            EventDispatcher.DispatchEvent(auto ? AddAutoFightEvent : UseSkillEvent, [unchecked((uint)followUp)]);
        });
    }
}
