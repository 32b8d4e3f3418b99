using Config2;

namespace tq.game
{
    /// <summary>The columns of a skill row the combat display reads.</summary>
    public sealed record SkillInfo(int skillid, int skillLocation, int cdId, int cdtime)
    {
        public int injuredPrejudge { get; init; }
        public int injuredtype { get; init; }
        public int kind { get; init; }
        public int cat { get; init; }
        public int distance { get; init; }
        public int moveSpeed { get; init; }
        public int moveType { get; init; }

        public static SkillInfo From(SkillConfig r) => new(r.skillid, r.skillLocation, r.cdId, r.cdtime)
        {
            injuredPrejudge = r.injuredPrejudge, injuredtype = r.injuredtype, kind = r.kind, cat = r.cat,
            distance = r.distance, moveSpeed = r.moveSpeed, moveType = r.moveType,
        };

        // the cooldowns and the strategies ask for a skill's columns at every attack: one record per row
        internal static SkillInfo? FromConfig(int id) => ClientRuntime.Current.Tables.Skill(id) is { } r ? Of(r) : null;

        /// <summary>The row's record, made at its first call and shared by every later one.</summary>
        internal static SkillInfo Of(SkillConfig r)
        {
            if (!ofRow.TryGetValue(r, out var info)) ofRow.AddOrUpdate(r, info = From(r));
            return info;
        }

        [ProcessWide("keyed by the table row itself: another boot's rows are other keys, and the records never change")]
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SkillConfig, SkillInfo> ofRow = new();
    }

    /// <summary>The columns of a skill's presentation row the display reads.</summary>
    public sealed record SkillShowInfo(int skillid)
    {
        public string selfEffectId { get; init; } = "";
        public string skillEffect { get; init; } = "";
        public string hitEffectId { get; init; } = "";
        public string flyId { get; init; } = "";
        public int selfTm { get; init; }
        public int flyTm { get; init; }
        public int effectTm { get; init; }
        public int flyDelayTm { get; init; }
        public int guaRole { get; init; }
        public int act { get; init; }

        public static SkillShowInfo From(SkillShowConfig r) => new(r.skillid)
        {
            selfEffectId = r.selfEffectId ?? "", skillEffect = r.skillEffect ?? "", hitEffectId = r.hitEffectId ?? "",
            flyId = r.flyId ?? "", selfTm = r.selfTm, flyTm = r.flyTm, effectTm = r.effectTm, flyDelayTm = r.flyDelayTm,
            guaRole = r.guaRole, act = r.act,
        };

        internal static SkillShowInfo? FromConfig(int id) => ClientRuntime.Current.Tables.SkillShow(id) is { } r ? From(r) : null;
    }

    /// <summary>An item's own cooldown and its cooldown type (0: none).</summary>
    public sealed record ItemCdInfo(int id, int cdtime, int cdtype)
    {
        internal static ItemCdInfo? FromConfig(int id) => ClientRuntime.Current.Tables.Item(id) is { } r ? new(id, r.cdtime, r.cdtype) : null;
    }

    internal static class CdTypes
    {
        internal static int? FromConfig(string key) =>
            ConfigAsset2.Instance.ready && ConfigAsset2.Instance.GetById<CDTypeConfig>(key) is { } r ? r.tm : null;
    }
}
