using System.Globalization;
using Config2;

namespace tq.game.model
{
    /// <summary>Item cooldown type codes.</summary>
    public static class CDType
    {
        public const int user_hp = 1, user_mp = 2, user_sp = 3, pet_mp = 4, pet_sp = 5, skill_item = 6, unknow1 = 7,
            unknow2 = 8, unknow3 = 9, attackSkill = 10, buff = 11, controlSkill = 12, fabaoSkill = 13, unknow4 = 14,
            unknow5 = 15, unknow6 = 16, unknow7 = 17, unknow8 = 18, unknow9 = 19, test = 20;
    }
}

namespace tq.game
{
    /// <summary>One running skill cooldown, in server milliseconds.</summary>
    public sealed class CDData
    {
        public double cdTime;
        public double startTime;
        public double cdEndTime;
    }

    /// <summary>
    /// The main player's skill and item cooldowns: per skill slot, per cooldown group and per item cooldown type.
    /// Skill times are server milliseconds, item times game milliseconds. Every started or refreshed skill
    /// cooldown is announced as "start.skill.cd" [location, start, end, length] for the scripts.
    /// </summary>
    public sealed class CDManager
    {
        public const string START_SKILL_CD = "start.skill.cd";
        /// <summary>Slack added to a cooldown the client starts itself, so a press at the very end is not refused by the server.</summary>
        public const int UseSlackMs = 200;

        private static CDManager? _instance;

        private Dictionary<int, CDData> _skillCD = new();
        private Dictionary<int, double> _skillCatCD = new();
        private Dictionary<int, int> _catCD = new();
        private Dictionary<int, int> _itemCD = new();
        private Dictionary<int, int> _commonCDDict = new();

        /// <summary>The one cooldown keeper.</summary>
        public static CDManager Instance => _instance ??= new CDManager();

        [StaticReset("tq.game.CDManager.ResetStatics")]
        internal static void ResetStatics() => _instance = null;

        private static SkillHooks Hooks => ClientRuntime.Current.Skills;
        private static double Now => Hooks.ServerNowMs();

        /// <summary>The configured time of a cooldown group (0 without a row), read once.</summary>
        public int GetCommonCD(int group)
        {
            if (_commonCDDict.TryGetValue(group, out var t)) return t;
            t = Hooks.CdTypeTime(group.ToString(CultureInfo.InvariantCulture)) ?? 0;
            _commonCDDict[group] = t;
            return t;
        }

        private int GroupTime(SkillInfo row) => row.cdId >= 1 ? GetCommonCD(row.cdId) : 0;

        private int Length(SkillInfo row) => Math.Max(GroupTime(row), row.cdtime);

        /// <summary>Whether the skill of that id is ready: neither its slot's nor its group's cooldown runs (false for an unknown skill).</summary>
        public bool checkSkillCD(int id)
        {
            if (Hooks.Skill(id) is not { } row) return false;
            var now = Now;
            if (_skillCD.TryGetValue(row.skillLocation, out var cd) && now < cd.cdEndTime) return false;
            if (row.cdId <= 0) return true;
            return !(_skillCatCD.TryGetValue(row.cdId, out var end) && now < end);
        }

        /// <summary>Starts the skill's cooldown (and its group's) now, with a short slack.</summary>
        public void useSkill(SkillConfig row) => useSkill(SkillInfo.Of(row));

        public void useSkill(SkillInfo row)
        {
            var now = Now;
            var g = GroupTime(row);
            if (g > 0) SetCommonCD(row.cdId, now + g);
            var l = Length(row) + UseSlackMs;
            SetSkillCD(row.skillLocation, now, now + l, l);
        }

        public void CheckNewSkillCD(ProtoCmd.stAddUserSkillPropertyUserCmd cmd) => CheckNewSkillCD((int)cmd.dwSkillID, (double)cmd.lastUseTime);

        /// <summary>A skill record from the server: its last use continues its cooldown, and its group's.</summary>
        public void CheckNewSkillCD(int id, double lastUseTime)
        {
            if (Hooks.Skill(id) is not { } row) return;
            var now = Now;
            if (_skillCD.TryGetValue(row.skillLocation, out var cd) && cd.cdEndTime > now)
            {
                SetSkillCD(row.skillLocation, cd.startTime, cd.cdEndTime, cd.cdTime);
                return;
            }
            var g = GroupTime(row);
            // the group blocks from the skill's last use, not from the moment the record arrives
            if (g > 0 && lastUseTime + g > now) SetCommonCD(row.cdId, lastUseTime + g);
            var l = Length(row) + UseSlackMs;
            if (now >= lastUseTime + l) return;
            SetSkillCD(row.skillLocation, lastUseTime, lastUseTime + l, l);
        }

        /// <summary>The server set a skill's last use: its cooldown runs from there, without the slack.</summary>
        public void ResetSkillCD(int id, double startTime)
        {
            if (Hooks.Skill(id) is not { } row) return;
            double l = Length(row);
            SetSkillCD(row.skillLocation, startTime, startTime + l, l);
        }

        /// <summary>Ends the cooldown of the skill of that id.</summary>
        public void clearSkillCD(int id)
        {
            if (Hooks.Skill(id) is { } row) _skillCD.Remove(row.skillLocation);
        }

        /// <summary>Drops the cooldown of the skill's slot.</summary>
        public void removeSkill(SkillConfig row) => _skillCD.Remove(row.skillLocation);

        public void removeSkill(SkillInfo row) => _skillCD.Remove(row.skillLocation);

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void initSkill(SkillConfig row, double cd) { }

        /// <summary>Announces every cooldown still running again (the skill panel was rebuilt).</summary>
        public void RefreshAllSkillCD()
        {
            if (_skillCD.Count == 0) return;
            var now = Now;
            foreach (var (loc, cd) in _skillCD.ToArray())
                if (cd.cdEndTime > now) SetSkillCD(loc, cd.startTime, cd.cdEndTime, cd.cdTime);
        }

        /// <summary>An item of this cooldown type was used.</summary>
        public void useBloodPool(int type) => _catCD[type] = Hooks.GameNowMs();

        /// <summary>An item was used: its own cooldown and its type's both start now.</summary>
        public void useItem(int id)
        {
            if (Hooks.Item(id) is not { } row) return;
            var now = Hooks.GameNowMs();
            _itemCD[id] = now;
            if (row.cdtype > 0) _catCD[row.cdtype] = now;
        }

        /// <summary>Whether the item of that id is ready: neither its own nor its type's cooldown runs (false for an unknown item).</summary>
        public bool checkItemCD(int id)
        {
            var now = Hooks.GameNowMs();
            if (Hooks.Item(id) is not { } row) return false;
            if (_itemCD.TryGetValue(id, out var last) && now - last < row.cdtime) return false;
            if (row.cdtype == 0 || !_catCD.TryGetValue(row.cdtype, out var typeLast)) return true;
            var t = Hooks.CdTypeTime(row.cdtype.ToString(CultureInfo.InvariantCulture)) ?? 0;
            return !(t > 0 && now - typeLast < t);
        }

        /// <summary>Forgets every skill, group, item and type cooldown.</summary>
        public void ClearAll()
        {
            _skillCD = new();
            _skillCatCD = new();
            _catCD = new();
            _itemCD = new();
            _commonCDDict = new();
        }

        /// <summary>The running cooldown of a skill slot, or null.</summary>
        public CDData? GetSkillCD(int location) => _skillCD.GetValueOrDefault(location);

        /// <summary>The share of a slot's cooldown still to run (1 just started, 0 over), for the buttons' masks.</summary>
        public float RemainingShare(int location)
        {
            if (!_skillCD.TryGetValue(location, out var cd) || cd.cdTime <= 0) return 0;
            var left = cd.cdEndTime - Now;
            return left <= 0 ? 0 : (float)Math.Min(1, left / cd.cdTime);
        }

        private void SetSkillCD(int location, double start, double end, double length)
        {
            if (!_skillCD.TryGetValue(location, out var cd)) _skillCD[location] = cd = new CDData();
            cd.startTime = start;
            cd.cdEndTime = end;
            cd.cdTime = length;
            // the announcement's array and boxes are made for its listeners only: the attack loop starts a cooldown at
            // every attack, and a session may have nobody listening
            if (EventDispatcher.IsHeard(START_SKILL_CD)) EventDispatcher.DispatchEvent(START_SKILL_CD, [location, start, end, length]);
        }

        private void SetCommonCD(int group, double end) => _skillCatCD[group] = end;
    }
}
