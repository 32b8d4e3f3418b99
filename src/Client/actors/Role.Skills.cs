using System.Numerics;
using Config2;
using Realm.Engine.Scene;
using tq.game;
using tq.res;

namespace tq.scene.view
{
    /// <summary>How a monster answers a hit.</summary>
    public enum HurtReaction
    {
        Hurt,
        KnockUp,
        Pull,
    }

    public partial class Role
    {
        /// <summary>The show data of the skill each animator slot is showing (the combat display's record).</summary>
        public Dictionary<int, object?> mDataBySkillPos => _dataBySkillPos ??= Spare.Take(ref Spare.SlotData);
        private Dictionary<int, object?>? _dataBySkillPos = Spare.Take(ref Spare.SlotData);
        // a record for the actor's next show of a slot that holds none of its own: made with the actor, and at its
        // keeping one of the records it made goes here for its next life
        private SkillShowData? _spareRecord = Spare.Record();
        /// <summary>The skill show now playing (the combat display's record).</summary>
        public object? curSkillShowData;

        // ---- skill tables ----

        public void AddSkill(SkillConfig? cfg, bool onlyAnim, object? data)
        {
            if (cfg is null) return;
            AddSkill(cfg.skillPos, cfg.skillid, onlyAnim, data);
        }

        public void AddSkill(int skillPos, int skillId, bool onlyAnim, object? data)
        {
            mSkillIdBySkillPos[skillPos] = skillId;
            mOnlyAnimBySkillPos[skillPos] = onlyAnim;
            mDataBySkillPos[skillPos] = data;
        }

        /// <summary>
        /// The slot tables and the show records of the actors destroyed on this thread, for the actors made after
        /// them. An actor takes its three tables and a record at its making, whose frame allocates anyway, rather than
        /// at its first show: in steady play no actor is destroyed (a monster's actor is kept for the next monster of
        /// its model, the players stay), so spares given back at a keeping were taken by the shows of the new players
        /// and of other kept actors, and a first show found none left about once a second. A kept actor keeps its
        /// tables, emptied, and a record it made, for its next lives. Only what the destroyed actor alone held is
        /// given back: the tables (nothing outside the actor reads them) and the records it made for its own shows (the
        /// effects and the attack messages copy what they need in the call; a record anyone else made is never taken).
        /// </summary>
        private static class Spare
        {
            public const int Most = 64;
            // a table's room when it is made: what its first entry gave it before (a fourth slot grows it as then)
            private const int Room = 3;
            [ThreadStatic, ProcessWide("the thread's emptied spares: nothing in them belongs to a session")] public static Stack<Dictionary<int, int>>? SkillIds;
            [ThreadStatic, ProcessWide("the thread's emptied spares: nothing in them belongs to a session")] public static Stack<Dictionary<int, bool>>? OnlyAnims;
            [ThreadStatic, ProcessWide("the thread's emptied spares: nothing in them belongs to a session")] public static Stack<Dictionary<int, object?>>? SlotData;
            [ThreadStatic, ProcessWide("the thread's emptied spares: nothing in them belongs to a session")] public static Stack<SkillShowData>? Records;

            public static Dictionary<int, T> Take<T>(ref Stack<Dictionary<int, T>>? spare) =>
                spare is not null && spare.TryPop(out var table) ? table : new(Room);

            public static void Give<T>(ref Stack<Dictionary<int, T>>? spare, Dictionary<int, T>? table)
            {
                if (table is null) return;
                table.Clear();
                spare ??= new();
                if (spare.Count < Most) spare.Push(table);
            }

            /// <summary>A record of no one's, for an actor to adopt at its show.</summary>
            public static SkillShowData Record() => Records is not null && Records.TryPop(out var kept) ? kept : new SkillShowData();

            public static void Give(SkillShowData? record)
            {
                if (record is null) return;
                Records ??= new();
                if (Records.Count < Most) Records.Push(record);
            }
        }

        /// <summary>A record this actor makes its own for a show: the one it keeps spare, else a spare of the thread's.</summary>
        private SkillShowData TakeRecord()
        {
            var record = _spareRecord ?? Spare.Record();
            _spareRecord = null;
            return record.Adopt(this);
        }

        /// <summary>Lets go of the records this actor made that its slots hold: the first kept spare for its next life
        /// when <paramref name="keepOne"/>, the others given to the actors made after it.</summary>
        private void LetGoOwnRecords(bool keepOne)
        {
            if (_dataBySkillPos is not { } slots) return;
            // over the pairs: the values' view would be made for a table that never showed it
            foreach (var (_, shown) in slots)
            {
                // a record sits in one slot only, but a released one has no owner and so is never given twice
                if (shown is not SkillShowData record || !ReferenceEquals(record.Owner, this)) continue;
                if (ReferenceEquals(curSkillShowData, record)) curSkillShowData = null;
                record.Release();
                if (keepOne && _spareRecord is null) _spareRecord = record;
                else Spare.Give(record);
            }
        }

        /// <summary>Gives the slot tables and the records this actor made to the actors made after it; it is being
        /// destroyed, and its slots read as a new actor's from now on.</summary>
        private void GiveBackSkillSlots()
        {
            LetGoOwnRecords(keepOne: false);
            Spare.Give(_spareRecord);
            _spareRecord = null;
            Spare.Give(ref Spare.SlotData, _dataBySkillPos);
            Spare.Give(ref Spare.SkillIds, _skillIdBySkillPos);
            Spare.Give(ref Spare.OnlyAnims, _onlyAnimBySkillPos);
            _dataBySkillPos = null;
            _skillIdBySkillPos = null;
            _onlyAnimBySkillPos = null;
        }

        // the fields of this file, as a new actor has them: the slots read as a new actor's, in the tables the actor
        // keeps emptied for its next life, with one of its records kept spare
        private void ResetSkillFields()
        {
            LetGoOwnRecords(keepOne: true);
            _dataBySkillPos?.Clear();
            _skillIdBySkillPos?.Clear();
            _onlyAnimBySkillPos?.Clear();
            curSkillShowData = null;
        }

        public int GetSkillIdBySkillPos(int skillPos) => _skillIdBySkillPos?.GetValueOrDefault(skillPos) ?? 0;

        public bool GetSkillOnlyAnim(int skillPos) => _onlyAnimBySkillPos?.GetValueOrDefault(skillPos) ?? false;

        public object? GetSkillDataBySkillPos(int skillPos) => _dataBySkillPos?.GetValueOrDefault(skillPos);

        public void SkillEffect_Push(int skillId, SceneObject obj)
        {
            if (!mSkillEffects.TryGetValue(skillId, out var list)) mSkillEffects[skillId] = list = new List<SceneObject>();
            list.Add(obj);
        }

        public List<SceneObject>? SkillEffect_Pop(int skillId) => _skillEffects?.GetValueOrDefault(skillId);

        /// <summary>Turns the actor toward another actor of the scene; false when there is none.</summary>
        public bool RotaToTarget(Role? target)
        {
            if (target is null || !target.trans.IsAlive()) return false;
            setRotation(target.trans.Position, trans.Position);
            return true;
        }

        // ---- hurt reactions ----

        /// <summary>
        /// The reaction a hit calls for: ranked monsters (bosses, elites) only flinch; a knock-up or pull skill moves
        /// the monster only when the main player (or nobody in particular) dealt it.
        /// </summary>
        public static HurtReaction ChooseHurt(int rank, int injuredType, uint attackerId, uint mainPlayerId)
        {
            if (rank != 0) return HurtReaction.Hurt;
            var r = injuredType switch { 1 => HurtReaction.KnockUp, 2 => HurtReaction.Pull, _ => HurtReaction.Hurt };
            if (r != HurtReaction.Hurt && attackerId != 0 && attackerId != mainPlayerId) return HurtReaction.Hurt;
            return r;
        }

        /// <summary>Sets the flags of a reaction; a knock-up or pull already running is not started again.</summary>
        public void ApplyHurt(HurtReaction reaction)
        {
            switch (reaction)
            {
                case HurtReaction.KnockUp:
                    if (_fukong) return;
                    _moveData = null;
                    _run = false;
                    _fukong = true;
                    break;
                case HurtReaction.Pull:
                    if (_grip) return;
                    _moveData = null;
                    _run = false;
                    _grip = true;
                    break;
                default:
                    _walk = false;
                    _hurt = true;
                    break;
            }
            updateStatus();
        }

        /// <summary>
        /// A monster's reaction to a hit by <paramref name="skillId"/> from <paramref name="attackerId"/>, from the
        /// skill rows and the monster's own row; then the skill's hit effect on it.
        /// </summary>
        public virtual void PlaySkillHurt(int skillId, uint attackerId)
        {
            var tables = ClientRuntime.Current.Tables;
            if (tables.Skill(skillId) is not { } skill || tables.SkillShow(skillId) is not { } show || IsNone(show.hitEffectId)) return;
            if (game.DataRepository.Instance.getBossStatus(id) is not { cfg: { } row }) return;
            var main = game.DataRepository.Instance.mainPlayerData.userData?.dwUserTempID ?? 0;
            ApplyHurt(ChooseHurt(row.rank, skill.injuredtype, attackerId, main));
            if (EffectCanPlay(null)) PlayHurtEffect(id, show.hitEffectId!, 1000);
        }

        private static bool IsNone(string? effect) => string.IsNullOrEmpty(effect) || effect == "0";

        // ---- effects ----

        // the scene's effects manager finds the actor by its id and places the effect on it
        public void PlayHurtEffect(uint target, string assetName, int t) => RoleFx.Current.AddHurtFx(target, assetName, t);

        public void PlayPosEffect(uint target, string assetName, int t) => RoleFx.Current.AddPosFx(target, assetName, t);

        /// <summary>Places an effect the effects manager loaded, by the skill's binding kind.</summary>
        public void BindSkillFx(SceneObject? fx, int skillID)
        {
            if (fx is null || ClientRuntime.Current.Tables.SkillShow(skillID) is not { } show) return;
            BindSkillFxAs(fx, show.guaRole);
        }

        public void BindSkillFxAs(SceneObject fx, int guaRole)
        {
            switch (guaRole)
            {
                case 1: BindSkillOnBody(fx); break;
                case 5: BindSkillOnXpBind(fx); break;
                case 7: BindSkillOnWeapon(fx); break;
                default: BindSkillOnPos(fx); break;
            }
        }

        public void BindSkillOnBody(SceneObject? fx)
        {
            if (fx is null || !effectRoot.IsAlive()) return;
            fx.Transform.SetParent(effectRoot, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
        }

        public void BindSkillOnPos(SceneObject? fx)
        {
            if (fx is null) return;
            fx.Transform.LocalPosition = transPos;
            fx.Transform.LocalRotation = transQua;
        }

        public virtual void BindSkillOnWeapon(SceneObject? fx) => BindOn(fx, getRoleData()?.weapon1Bind);

        public virtual void BindSkillOnWeaponEffect(SceneObject? fx) => BindOn(fx, getRoleData()?.weapon1EffectBind);

        private static void BindOn(SceneObject? fx, Transform? bind)
        {
            if (fx is null || bind is null) return;
            fx.Transform.SetParent(bind, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
        }

        public void onShowFlySkill(int skillId, float scale) { }
    }
}
