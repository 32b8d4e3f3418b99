using System.Numerics;
using Config2;
using tq.game;
using tq.manager;
using tq.util;

namespace tq.scene.view
{
    /// <summary>The effect requests a skill show makes of the scene effects manager; tests record them instead.</summary>
    public interface IRoleFx
    {
        void AddPosFx(uint id, string name, float time);
        void AddRoleFx(uint id, string name, float time);
        void AddHurtFx(uint id, string name, float time);
        void AddXpFx(uint id, string name, float time);
        void AddWeaponFx(uint id, string name, float time);
        void AddHurtPosFx(uint id, string name, float time, SkillShowData? data);
        void AddFlyFx(uint attackerId, uint targetId, string name, float speed);
        void AddCurPosFx(Vector3 pos, string name, float time);
        /// <summary>The actor of a temporary id, player or monster, for facing a target.</summary>
        Vector3? PositionOf(uint tempId);
    }

    /// <summary>The effects seam of skill shows: the scene effects manager unless a test sets another.</summary>
    public static class RoleFx
    {
        private static IRoleFx current = new SceneFx();

        public static IRoleFx Current => current;

        public static void Use(IRoleFx fx) => current = fx ?? throw new ArgumentNullException(nameof(fx));

        [StaticReset("tq.scene.view.RoleFx.Reset")]
        public static void Reset() => current = new SceneFx();

        private sealed class SceneFx : IRoleFx
        {
            private static SceneFxManager M => SceneFxManager.Instance;
            public void AddPosFx(uint id, string name, float time) => M.AddPosFx(id, name, time);
            public void AddRoleFx(uint id, string name, float time) => M.AddRoleFx(id, name, time);
            public void AddHurtFx(uint id, string name, float time) => M.AddHurtFx(id, name, time);
            public void AddXpFx(uint id, string name, float time) => M.AddXpFx(id, name, time);
            public void AddWeaponFx(uint id, string name, float time) => M.AddWeaponFx(id, name, time);
            public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) => M.AddHurtPosFx(id, name, time, data);
            public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) => M.AddFlyFx(attackerId, targetId, name, speed);
            public void AddCurPosFx(Vector3 pos, string name, float time) => M.AddCurPosFx(pos, name, time);
            public Vector3? PositionOf(uint tempId) => M.GetRoleByTempId(tempId)?.gameObject?.Transform.Position;
        }
    }

    /// <summary>A skill show on an actor: the check, the facing, the attack animation and the routing of its effects.</summary>
    public partial class Role
    {
        public const string MainPlayerPlaySkillEvent = "MAIN_PLAYER_PLAY_SKILL";
        public const string DoubleRideNoSkillTip = "DOUBLE_RIDE_CAN_NOT_USE_SKILL_TIP";

        private static bool IsMainPlayerId(uint id) => id != 0 && DataRepository.Instance.isSelf(id);

        /// <summary>Shows skill <paramref name="data"/>: remembers it for its slot, faces the target, plays the attack.</summary>
        public virtual void PlaySkillShow(SkillShowData data)
        {
            curSkillShowData = data;
            var skill = data.CurrentSkillConfig;
            if (!CheckSkillCanPlay(data, skill)) return;
            AddSkill(skill, false, data);
            if (data.hasAktPos)
            {
                atkPos = new Vector3((float)data.xDes, trans.Position.Y, (float)data.yDes);
                setRotation(atkPos, trans.Position);
            }
            else if (!(DataRepository.Instance.getBossStatus(data.attackerId)?.cfg is { monsterface: 1 }))
                RotaToTarget(data.defencerId);
            PlaySkillAnim(skill!);
        }

        /// <summary>False without a skill row, for another actor's kind-7 skill, and for a double-ride passenger (with its tip).</summary>
        public bool CheckSkillCanPlay(SkillShowData data, SkillConfig? skill)
        {
            if (skill is null || OthersUltimate(skill, data.attackerId)) return false;
            if (RidesAsPassenger(data.attackerId))
            {
                EventDispatcher.DispatchEvent(DoubleRideNoSkillTip, null);
                return false;
            }
            return true;
        }

        private static bool OthersUltimate(SkillConfig skill, uint attackerId) => skill.kind == 7 && !IsMainPlayerId(attackerId);

        private bool RidesAsPassenger(uint attackerId) => this is Player { doubleRideState: 2 } && id == attackerId;

        /// <summary>
        /// A record for this actor's next show of <paramref name="skillId"/>, its fields as a new record's but for the
        /// three given. The slot's clip events and the current show read only the newest show of a slot, so the record
        /// of the last show in the skill's slot is renewed when this actor made it and the show will take the slot;
        /// a show that is turned away, one without a row and a slot holding another's record get a new one.
        /// </summary>
        public SkillShowData ShowRecord(uint skillId, uint attackerId, uint defencerId)
        {
            if (ClientRuntime.Current.Tables.Skill((int)skillId) is { } skill && !OthersUltimate(skill, attackerId) && !RidesAsPassenger(attackerId)
                && GetSkillDataBySkillPos(skill.skillPos) is SkillShowData kept && ReferenceEquals(kept.Owner, this))
                return kept.Renew(skillId, attackerId, defencerId);
            return TakeRecord().Renew(skillId, attackerId, defencerId);
        }

        /// <summary>Turns toward the actor of <paramref name="tempId"/>; false when there is none.</summary>
        public bool RotaToTarget(uint tempId)
        {
            if (RoleFx.Current.PositionOf(tempId) is not { } at) return false;
            setRotation(at, trans.Position);
            return true;
        }

        /// <summary>The attack of the skill's animator slot; the basic attack (slot 0) plays its effect at once.</summary>
        public virtual void PlaySkillAnim(SkillConfig skill)
        {
            var a = bodyAnim;
            if (a is null || !a.SceneObject.ActiveInHierarchy) return;
            _ready = false;
            updateStatus();
            BeginAttack();
            _run = _ready = _hurt = false;
            AttackAskedAt = ClientRuntime.Current.Core.RealtimeSinceStartup();
            updateStatus();
            a.SetInteger("attack", skill.skillPos);
            a.SetTrigger("attackState");
            if (skill.skillPos == 0) PlaySkillEffect(skill.skillid, IsMainPlayerId(id));
        }

        /// <summary>Plays skill <paramref name="skillId"/>'s effect; a negative id carries its level: -(id × 1000 + level).</summary>
        public void PlaySkillEffect(int skillId, bool isSelf)
        {
            SkillShowData data;
            if (curSkillShowData is SkillShowData cur && cur.skillId == (uint)Math.Abs((long)skillId)) data = cur;
            else
            {
                data = new SkillShowData { attackerId = id };
                if (skillId < 0)
                {
                    var v = -(long)skillId;
                    data.skillId = (uint)(v / 1000);
                    data.skillLevel = (int)(v % 1000);
                }
                else data.skillId = (uint)skillId;
            }
            PlaySkillEffect(data, (int)data.skillId, isSelf);
        }

        public void PlaySkillEffect(SkillShowData data, int skillId, bool isSelf)
        {
            if (!EffectCanPlay(data)) return;
            if (ClientRuntime.Current.Tables.SkillShow(skillId) is not { } row || IsNone(row.skillEffect)) return;
            // "only effects aimed at me": another player's effect on someone else is left out
            if (this is Player && !isSelf && ClientRuntime.Current.Skills.ShowAttackSelfEffect() && !IsMainPlayerId(data.defencerId)) return;
            RouteSkillEffect(row.guaRole, row.skillEffect!, row.effectTm, row.flyEffectSpeed, data);
            if (isSelf) TellSkillMoment(data);
        }

        // every skill moment of the main player tells it: the listeners read the values and keep no array (the
        // scripts' get a table of their own), so the array is the bus's and the boxes are kept ones. The defender
        // changes with each new target: heard by listeners that keep no value either (the scripts'), it goes in a box
        // written again for each moment, else in its own kept box
        private void TellSkillMoment(SkillShowData data)
        {
            if (s_telling || !EventDispatcher.HeardOnlyByReaders(MainPlayerPlaySkillEvent))
            {
                Tell(data, s_toldDefender.Of(data.defencerId));
                return;
            }
            // a moment told from a listener of this one is told in kept boxes: the lent one is still being read
            s_telling = true;
            try
            {
                s_lentDefender ??= 0u;
                System.Runtime.CompilerServices.Unsafe.Unbox<uint>(s_lentDefender) = data.defencerId;
                Tell(data, s_lentDefender);
            }
            finally { s_telling = false; }
        }

        private void Tell(SkillShowData data, object defender) =>
            EventDispatcher.DispatchEventLent(MainPlayerPlaySkillEvent,
                s_toldId.Of(id), SkillBox(data.skillId), s_toldAttacker.Of(data.attackerId), defender,
                SmallBox(data.attackType), SmallBox(data.skillLevel));

        [ThreadStatic, ProcessWide("a box the skill moment lends its listeners, written for each moment: nothing in it belongs to a session")] private static object? s_lentDefender;
        [ThreadStatic, ProcessWide("whether a skill moment is being told on this thread")] private static bool s_telling;

        /// <summary>The box of the id told last in one place of the event: a run of skills at one target tells the
        /// same ids, whose shared boxes (<see cref="Boxed.Id"/>) another id of the same low bits may have taken since.</summary>
        private struct ToldId
        {
            private uint _id;
            private object? _box;

            public object Of(uint id)
            {
                if (_box is null || _id != id) (_id, _box) = (id, Boxed.Id(id));
                return _box;
            }
        }

        // the main player's alone tell the event, on the main thread
        [ThreadStatic, ProcessWide("boxes of the last ids told: nothing in them belongs to a session")] private static ToldId s_toldId, s_toldAttacker, s_toldDefender;

        // boxes of the numbers a show hands on, made once each on this thread: the skill ids apart from the actors'
        // (whose boxes share slots by their low bits, where a skill's would keep turning an actor's out), and the
        // attack kinds and levels; each table holds what the skill rows and the player's levels give, a few dozen
        [ThreadStatic, ProcessWide("boxes of skill ids: nothing in them belongs to a session")] private static Dictionary<uint, object>? s_skillBoxes;
        [ThreadStatic, ProcessWide("boxes of attack kinds and levels: nothing in them belongs to a session")] private static Dictionary<int, object>? s_numberBoxes;

        private static object SkillBox(uint skillId) => KeptBox(ref s_skillBoxes, skillId);

        private static object SmallBox(int value) => KeptBox(ref s_numberBoxes, value);

        private static object KeptBox<T>(ref Dictionary<T, object>? boxes, T value) where T : struct
        {
            boxes ??= new();
            if (!boxes.TryGetValue(value, out var box)) boxes[value] = box = value;
            return box;
        }

        /// <summary>Requests a skill's effect by its binding kind (<paramref name="guaRole"/> of its show row).</summary>
        public void RouteSkillEffect(int guaRole, string name, float t, float flySpeed, SkillShowData data)
        {
            switch (guaRole)
            {
                case 0: RoleFx.Current.AddPosFx(data.attackerId, name, t); break;
                case 1: case 6: PlaySelfEffect(data.attackerId, name, t); break;
                case 3: PlayFlyEffect(data, null, name, flySpeed); break;
                case 4: PlayHurtPosEffect(data.defencerId, name, t, data); break;
                case 5: PlayXPEffect(data.attackerId, name, t); break;
                case 7: PlayWeaponEffect(data.attackerId, name, t); break;
                case 8:
                    atkPos = new Vector3((float)data.xDes, trans.Position.Y, (float)data.yDes);
                    PlayCurPosEffect(atkPos, name, t);
                    break;
            }
        }

        // ---- the effect requests, each handed on unchanged to the scene effects manager ----

        /// <summary>An effect on the body ("effectRoot") of the actor <paramref name="id"/>.</summary>
        public void PlaySelfEffect(uint id, string assetName, float t) => RoleFx.Current.AddRoleFx(id, assetName, t);

        /// <summary>An effect on the ultimate-skill bind point of the actor <paramref name="id"/>.</summary>
        public void PlayXPEffect(uint id, string assetName, float t) => RoleFx.Current.AddXpFx(id, assetName, t);

        /// <summary>An effect on the weapon of the actor <paramref name="id"/>.</summary>
        public void PlayWeaponEffect(uint id, string assetName, float t) => RoleFx.Current.AddWeaponFx(id, assetName, t);

        /// <summary>An effect where the skill hits: its ground point when the show has one, else at the actor <paramref name="id"/>.</summary>
        public void PlayHurtPosEffect(uint id, string assetName, float t, SkillShowData? data) => RoleFx.Current.AddHurtPosFx(id, assetName, t, data);

        /// <summary>A projectile from the show's attacker to its defender; <paramref name="t"/> is its speed (the show row is not read).</summary>
        public void PlayFlyEffect(SkillShowData data, SkillShowConfig? skillShowData, string assetName, float t)
        {
            ArgumentNullException.ThrowIfNull(data);
            RoleFx.Current.AddFlyFx(data.attackerId, data.defencerId, assetName, t);
        }

        /// <summary>An effect at a fixed world point.</summary>
        public void PlayCurPosEffect(Vector3 pos, string assetName, float t) => RoleFx.Current.AddCurPosFx(pos, assetName, t);

        /// <summary>The skill's own effect on its user.</summary>
        public void PlaySpecialEffect(uint playerId, int skillId)
        {
            if (ClientRuntime.Current.Tables.SkillShow(skillId) is not { } row || IsNone(row.selfEffectId)) return;
            var data = curSkillShowData is SkillShowData cur && cur.skillId == (uint)skillId ? cur : null;
            if (EffectCanPlay(data)) PlaySkillSelfEffect(playerId, row.selfEffectId!, row.selfEffectBind, row.selfTm);
        }

        public void PlaySkillSelfEffect(uint id, string assetName, int bindType, int t)
        {
            switch (bindType)
            {
                case 0: RoleFx.Current.AddPosFx(id, assetName, t); break;
                case 1: case 6: PlaySelfEffect(id, assetName, t); break;
                case 4: PlayHurtPosEffect(id, assetName, t, null); break;
                case 5: PlayXPEffect(id, assetName, t); break;
                case 7: PlayWeaponEffect(id, assetName, t); break;
            }
        }

        /// <summary>A monster's reaction to a shown hit (players show none of their own here).</summary>
        public virtual void PlaySkillHurt(SkillShowData data)
        {
            if (this is Player) return;
            PlaySkillHurt((int)data.skillId, data.attackerId);
        }

        public void PlayFlySkillHurt(SkillShowData data) => PlaySkillHurt(data);
    }
}
