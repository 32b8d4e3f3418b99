using System.Globalization;

namespace Config2.configutil
{
    /// <summary>Tuning values of the table "BasicConfig" by name, remembered for the life of the process.</summary>
    public static class BasicConfigUtil
    {
        private static Dictionary<string, string>? _cache;

        /// <summary>
        /// The value text of the row named key, or "" when there is none. Neither a missing row nor a row whose
        /// value is nil is remembered, so content that arrives later is seen.
        /// </summary>
        public static string getFuncDesc(string key)
        {
            if (_cache is not null && _cache.TryGetValue(key, out var kept)) return kept;
            var row = ConfigAsset2.Instance.GetById<BasicConfig>(key);
            _cache ??= new(StringComparer.Ordinal);
            if (row is null) return "";
            var val = row.val;
            if (val is null) return "";
            _cache[key] = val;
            return val;
        }

        /// <summary>Forgets every remembered value.</summary>
        public static void Clear() => _cache = null;

        /// <summary>Every field back to its first value, as at a process start.</summary>
        [StaticReset("Config2.configutil.BasicConfigUtil.ResetStatics")]
        internal static void ResetStatics()
        {
            _cache = default;
        }
}

    /// <summary>Cooldown times of the cooldown groups, as text.</summary>
    public static class CDTypeUtil
    {
        public static string getFuncDesc(string key)
        {
            var row = ConfigAsset2.Instance.GetById<CDTypeConfig>(key);
            return row is null ? "" : row.tm.ToString(CultureInfo.InvariantCulture);
        }
    }
}

namespace tq.util.config
{
    using Config2;

    public static class ItemConfigExt
    {
        public static string colorName(this ItemConfig obj) => obj.name!;
    }

    public static class SkillConfigExt
    {
        /// <summary>Whether the skill may hit an NPC of the rank: bits 3, 5 and 6 of its target set.</summary>
        public static bool canAttackBoss(this SkillConfig cfg, int rank) => rank switch
        {
            0 => (cfg.target & 8) != 0,
            1 => (cfg.target & 32) != 0,
            2 => (cfg.target & 64) != 0,
            _ => false,
        };

        /// <summary>The skill id part of a combined id (skill id * 1000 + level).</summary>
        public static uint idToDataId(uint id) => id / 1000;

        public static uint idToLevel(uint id) => id % 1000;
    }
}
