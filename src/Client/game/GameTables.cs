using System.Globalization;
using System.Numerics;
using Config2;
using Config2.configutil;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// The configuration rows and tuning values the processors read, through the configuration facade. Tests may
    /// replace the lookups; <see cref="Reset"/> puts the facade back.
    /// </summary>
    public sealed class GameTables
    {
        public Func<int, MapConfig?> Map = null!;
        public Func<int, NpcConfig?> Npc = null!;
        public Func<int, SkillConfig?> Skill = null!;
        public Func<int, SkillShowConfig?> SkillShow = null!;
        /// <summary>The effect an actor shows while it carries a user state (its row's "selfEffectId"); empty for none.</summary>
        public Func<int, string> StateEffect = null!;
        public Func<int, CareerConfig?> Career = null!;
        public Func<int, ItemConfig?> Item = null!;
        public Func<string, string> Tuning = null!;

        private readonly HashSet<string> warned = new(StringComparer.Ordinal);

        public GameTables() => Reset();

        public void Reset()
        {
            Map = id => Facade<MapConfig>(id);
            Npc = id => Facade<NpcConfig>(id);
            Skill = id => Facade<SkillConfig>(id);
            SkillShow = id => Facade<SkillShowConfig>(id);
            StateEffect = id => Facade<SkillStateIdConfig>(id)?.selfEffectId ?? "";
            Career = id => Facade<CareerConfig>(id);
            Item = id => Facade<ItemConfig>(id);
            Tuning = key => ConfigAsset2.Instance.ready ? BasicConfigUtil.getFuncDesc(key) : "";
            lock (warned) warned.Clear();
        }

        private static T? Facade<T>(int id) where T : class, IConfigObj, new() =>
            ConfigAsset2.Instance.ready ? ConfigAsset2.Instance.GetById<T>(id) : null;

        /// <summary>A tuning value as an integer; a missing or unreadable row gives the default, warned once per key.</summary>
        public int TuningInt(string key, int fallback)
        {
            var text = Tuning(key);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            bool first;
            lock (warned) first = warned.Add(key);
            if (first) LoggerHelper.Warning("tuning \"" + key + "\" missing or not a number (\"" + text + "\"), using " + fallback, false);
            return fallback;
        }
    }

    /// <summary>
    /// What the processors ask of the scene, the actors and the walker. Each entry holds a stand-in until the
    /// scene installs the real one; <see cref="Reset"/> puts the stand-ins back.
    /// </summary>
    public sealed class GameHooks
    {
        /// <summary>The engine's active scene name.</summary>
        public Func<string> ActiveSceneName = () => "";
        public Action ClearDynamicStopInfo = () => { };
        /// <summary>Whether the main player's actor exists.</summary>
        public Func<bool> HasMainPlayer = () => false;
        /// <summary>Whether a player's or a monster's actor exists.</summary>
        public Func<uint, bool> HasPlayer = _ => false;
        public Func<uint, bool> HasBoss = _ => false;
        /// <summary>Puts the main player at a world position (a server correction).</summary>
        public Action<Vector3> ResetMainPlayerPos = _ => { };
        /// <summary>Places the main player's actor directly (second rider of a shared mount).</summary>
        public Action<Vector3> PlaceMainPlayer = _ => { };
        public Action ResetMoveTo = () => { };
        /// <summary>Lets the main player's walker take a changed walking speed at once.</summary>
        public Action CheckChangeSpeed = () => { };
        /// <summary>Where item tips go: the interface's throttled tip queue.</summary>
        public Action<string> ShowTipsOneByOne = MessageBox.ShowTipsOneByOne;
        public Action<uint, MoveData> OnUserMove = (_, _) => { };
        public Action<uint, MoveData, bool> OnBossMove = (_, _, _) => { };
        public Action<uint, int> TurnBoss = (_, _) => { };
        public Action<uint> OnUserRemove = _ => { };
        public Action<uint> OnBossRemove = _ => { };
        public Action<uint, object> OnBossDataChange = (_, _) => { };
        /// <summary>Puts a monster's or user boss's actor at a ground point (world x, z) that its status moved to.</summary>
        public Action<uint, Vector2> PlaceBoss = (_, _) => { };
        /// <summary>Refreshes the head display of a user boss's player actor.</summary>
        public Action<uint> RefreshUserBossHead = _ => { };
        /// <summary>Actor positions as world (x, z); zero without an actor.</summary>
        public Func<Vector2> MainUserPos = () => Vector2.Zero;
        public Func<uint, Vector2> UserPos = _ => Vector2.Zero;
        public Func<uint, Vector2> BossPos = _ => Vector2.Zero;
        public Func<uint, Vector3?> UserServerPos = _ => null;
        /// <summary>The scene's PK test of another player; without one the repository's own PK-mode rule answers.</summary>
        public Func<uint, bool>? IsEnemyByPk;
        public Action<object?> ShowSelectTarget = ShowSelectTargetQueued;
        public Action<uint> ClearSkillCD = _ => { };
        public Action ClearAllCD = () => { };
        /// <summary>Empties the player controller's lists of shown, hidden and grouped players (a reconnect).</summary>
        public Action ClearAllGroupList = () => { };
        public Action<string, int> ShowTips = (_, _) => { };

        // the selection's change reaches its listeners at the next drain; queued with its one value, without an array
        // of its own (the scripts' listener, the interface's target frame, reads the repository)
        private static void ShowSelectTargetQueued(object? target) =>
            EventDispatcher.DispatchEventMainThreadOne(UIEventType.SET_SELECT_ATTACK_TARGET, target);

        public void Reset()
        {
            ActiveSceneName = () => "";
            ClearDynamicStopInfo = () => { };
            HasMainPlayer = () => false;
            HasPlayer = _ => false;
            HasBoss = _ => false;
            ResetMainPlayerPos = _ => { };
            PlaceMainPlayer = _ => { };
            ResetMoveTo = () => { };
            CheckChangeSpeed = () => { };
            ShowTipsOneByOne = MessageBox.ShowTipsOneByOne;
            OnUserMove = (_, _) => { };
            OnBossMove = (_, _, _) => { };
            TurnBoss = (_, _) => { };
            OnUserRemove = _ => { };
            OnBossRemove = _ => { };
            OnBossDataChange = (_, _) => { };
            PlaceBoss = (_, _) => { };
            RefreshUserBossHead = _ => { };
            MainUserPos = () => Vector2.Zero;
            UserPos = _ => Vector2.Zero;
            BossPos = _ => Vector2.Zero;
            UserServerPos = _ => null;
            IsEnemyByPk = null;
            ShowSelectTarget = ShowSelectTargetQueued;
            ClearSkillCD = _ => { };
            ClearAllCD = () => { };
            ClearAllGroupList = () => { };
            ShowTips = (_, _) => { };
        }
    }
}
