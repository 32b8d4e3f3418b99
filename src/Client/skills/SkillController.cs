using System.Numerics;
using System.Text;
using ProtoCmd;
using tq.game.evt;
using tq.game.model;
using tq.game.skill;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// Turns the server's combat reports into actor animation: the attacker's skill show for every attack, the
    /// defender's hurt for every hit result, and a monster's death facing its killer. It also owns the pools of
    /// the staged skill handlers (see <see cref="FrameUpdate"/>).
    /// </summary>
    public sealed partial class SkillController
    {
        private static SkillController? _instance;

        public Dictionary<string, int> runningSkills = new(StringComparer.Ordinal);
        public List<ISkillHandler?> runningSkillsArr = new();
        public Queue<ISkillHandler> skillHandlerPool = new();
        internal ISkillHandler? _curCollectHandler;
        internal ISkillHandler? _curSelfHandler;
        internal readonly Dictionary<int, Queue<ISkillHandler>> _skillPool = new();
        internal readonly Dictionary<int, Func<ISkillHandler>> _skillDict = new()
        {
            [1] = () => new NormalSkillHandler(), [2] = () => new NormalSkillHandler(), [3] = () => new NormalSkillHandler(),
            [4] = () => new NormalSkillHandler(), [8] = () => new NormalSkillHandler(), [7] = () => new CollectSkillHandler(),
        };
        public double attackResultListenId = -1, attackreturnListenId = -1, npcDeathListenId = -1, showNpcDeathListenId = -1;
        internal readonly Queue<ISkillHandler> _flyPool = new();
        internal readonly Dictionary<string, ISkillHandler> _attackDestToH = new(StringComparer.Ordinal);
        private readonly StringBuilder sb = new();

        private SkillController()
        {
            foreach (var tp in new[] { 1, 7, 4, 3, 8, 2 }) _skillPool[tp] = new Queue<ISkillHandler>();
            AddEventListener();
        }

        public static SkillController Instance => _instance ??= new SkillController();

        public static bool HasInstance => _instance is not null;

        [StaticReset("tq.game.SkillController.Dispose")]
        public static void Dispose()
        {
            _instance?.RemoveEventListener();
            _instance = null;
        }

        private static SkillHooks Hooks => ClientRuntime.Current.Skills;
        private static DataRepository Repo => DataRepository.Instance;

        private static bool Known(uint id) => Repo.getUser(id) is not null || Repo.getBossStatus(id) is not null;

        public void AddEventListener()
        {
            RemoveEventListener();
            attackreturnListenId = EventDispatcher.AddEventListener(SkillEventType.ATTACK_RETURN, onAttackReturn);
            attackResultListenId = EventDispatcher.AddEventListener(SkillEventType.ATTACK_RESULT, onAttackResult);
            npcDeathListenId = EventDispatcher.AddEventListener(SkillEventType.NPC_DEATH, onNpcDeath);
            showNpcDeathListenId = EventDispatcher.AddEventListener(SkillEventType.SHOW_NPC_DEATH_RESULT, showNpcDeath);
        }

        public void RemoveEventListener()
        {
            Remove(SkillEventType.ATTACK_RETURN, ref attackreturnListenId);
            Remove(SkillEventType.ATTACK_RESULT, ref attackResultListenId);
            Remove(SkillEventType.NPC_DEATH, ref npcDeathListenId);
            Remove(SkillEventType.SHOW_NPC_DEATH_RESULT, ref showNpcDeathListenId);
        }

        private static void Remove(string evt, ref double id)
        {
            if (id < 0) return;
            EventDispatcher.RemoveEventListener(evt, id);
            id = -1;
        }

        private static T? Arg<T>(object?[]? args) where T : class => args is { Length: > 0 } && args[0] is T t ? t : null;

        // the actors for the report being shown; nothing here keeps them past it
        private static ISkillRole? Player(uint id) => Hooks.Scene.getPlayer(id).Live;
        private static ISkillRole? Boss(uint id) => Hooks.Scene.getBoss(id).Live;

        // ---- attack reports ----

        private void onAttackReturn(object?[]? args)
        {
            if (Arg<stAttackMagicUserCmd>(args) is { } cmd) onAttackReturn(cmd);
        }

        public void onAttackReturn(stAttackMagicUserCmd cmd)
        {
            if (Boss(cmd.dwUserTempID) is { } attackerBoss)
            {
                if (!attackerBoss.show) return;
            }
            else if (Boss(cmd.dwDefenceTempID) is { show: false }) return;

            ISkillRole? attacker = Player(cmd.dwUserTempID);
            if (attacker is not null)
            {
                // the main player's own attacks were shown when they started; a cast the server made for it is shown here
                if (attacker.isSelf && cmd.useByServer == 0) return;
            }
            else attacker = Boss(cmd.dwUserTempID);
            if (attacker is null)
            {
                // an actor the world told of whose body is not made yet (bodies come in a few a frame) or not drawn
                // (over the players shown): its show is skipped without a word
                if (Known(cmd.dwUserTempID)) return;
                SkillLog.OnceOfId("attacker", cmd.dwUserTempID, "attack by an actor not in the scene:");
                return;
            }

            var px = (int)cmd.aPosX / 2;
            var py = (int)cmd.aPosY / 2;
            attacker.SetPos(PathUtil.pixel2Real(new Vector2(px, py)), 0);
            // a dead actor plays no show (its report may come after the death the client showed): it gets no record
            if (attacker.death) return;
            // the attacker keeps the record as its slot's show: it hands one back only where the show replaces it
            var ground = PathUtil.Logic2Real(new IntPoint((int)cmd.xDes, (int)cmd.yDes));
            var show = attacker.ShowRecord(cmd.wdMagicType, cmd.dwUserTempID, cmd.dwDefenceTempID);
            show.attackType = (int)cmd.byAttackType;
            show.skillLevel = (int)cmd.level;
            show.xDes = ground.X;
            show.yDes = ground.Y;
            attacker.PlaySkillShow(show);
        }

        // ---- hit results ----

        private void onAttackResult(object?[]? args)
        {
            if (Arg<stRTMagicUserCmd>(args) is { } cmd) OnSkillResult(cmd);
        }

        /// <summary>The outcome of one hit result: what was shown, or why nothing was.</summary>
        public enum ResultShown
        {
            Hurt, BossHurt, Predicted, NotAHit, NoDefender, Hidden, NoSkill,
        }

        public ResultShown OnSkillResult(stRTMagicUserCmd cmd)
        {
            var dataId = cmd.skillId / 1000;
            if (Repo.isSelf(cmd.dwSrcTempID))
            {
                if (cmd.skillId == 0) return ResultShown.NoSkill;
                // the attack loop showed these hurts when the attack was sent
                if (Hooks.Skill((int)dataId) is { } row && (row.injuredPrejudge == 1 || row.injuredtype == 2)) return ResultShown.Predicted;
            }
            if (cmd.byRetcode != RTMAGICRET.RTMAGIC_SUCCESS) return ResultShown.NotAHit;
            var defender = SceneFxManager().GetRoleByTempId(cmd.dwUserTempID);
            if (defender is null)
            {
                if (Known(cmd.dwUserTempID)) return ResultShown.NoDefender;
                SkillLog.OnceOfId("defender", cmd.dwUserTempID, "hit result for an actor not in the scene:");
                return ResultShown.NoDefender;
            }
            if (!defender.show) return ResultShown.Hidden;
            if (cmd.skillId == 0) return ResultShown.NoSkill;
            if (Hooks.Skill((int)dataId) is null) SkillLog.Once("skill", dataId, "hit result of an unknown skill:" + cmd.skillId);
            // the hurt's record is lent for the call (the actors read it and keep nothing); a hurt shown inside
            // another one's call gets a record of its own
            var lent = !_hurtLent;
            var data = lent ? _hurt.Renew(dataId, cmd.dwSrcTempID, cmd.dwUserTempID) : new SkillShowData().Renew(dataId, cmd.dwSrcTempID, cmd.dwUserTempID);
            _hurtLent = true;
            try
            {
                if (Boss(cmd.dwUserTempID) is { IsBossView: true } boss)
                {
                    boss.PlayBossSkillHurt(data);
                    return ResultShown.BossHurt;
                }
                defender.PlaySkillHurt(data);
                return ResultShown.Hurt;
            }
            finally
            {
                if (lent) _hurtLent = false;
            }
        }

        private readonly SkillShowData _hurt = new();
        private bool _hurtLent;

        private static tq.manager.SceneFxManager SceneFxManager() => tq.manager.SceneFxManager.Instance;

        // ---- deaths ----

        private void onNpcDeath(object?[]? args)
        {
            if (Arg<stNpcDeathUserCmd>(args) is { } cmd) onNpcDeath(cmd);
        }

        public void onNpcDeath(stNpcDeathUserCmd cmd)
        {
            var status = Repo.getBossStatus(cmd.dwNpcTempID);
            if (status is null)
            {
                LoggerHelper.Warning("boss not exist:" + cmd.dwNpcTempID);
                return;
            }
            status.status = BossStatus.STATUS_DIE;
            if (HandlerAt(0, cmd.dwNpcTempID, 0) is { } h) h.addBossDeath(cmd);
            else showNpcDeath(cmd);
        }

        private void showNpcDeath(object?[]? args)
        {
            if (Arg<stNpcDeathUserCmd>(args) is { } cmd) showNpcDeath(cmd);
        }

        public void showNpcDeath(stNpcDeathUserCmd cmd)
        {
            var status = Repo.getBossStatus(cmd.dwNpcTempID);
            if (status is null)
            {
                LoggerHelper.Warning("boss not exist:" + cmd.dwNpcTempID);
                return;
            }
            if (Boss(cmd.dwNpcTempID) is { } dying)
            {
                if ((Player(cmd.dwSrcTempID) ?? Boss(cmd.dwSrcTempID)) is { } killer)
                    dying.setRotation(killer.ServerPosVec3, dying.ServerPosVec3);
                dying.death = true;
            }
            ClientRuntime.Current.Game.OnBossDataChange(cmd.dwNpcTempID, status);
        }

        /// <summary>The key of a handler bound to an attack target: "type_id_skill".</summary>
        public string attackToId(int type, uint id, uint skillId)
        {
            sb.Clear();
            sb.Append(type).Append('_').Append(id).Append('_').Append(skillId);
            return sb.ToString();
        }

        // the handler bound under attackToId's key, looked up by the key's characters: a death makes no text
        private ISkillHandler? HandlerAt(int type, uint id, uint skillId)
        {
            if (_attackDestToH.Count == 0) return null;
            Span<char> key = stackalloc char[40];
            var n = 0;
            type.TryFormat(key, out var w, provider: System.Globalization.CultureInfo.InvariantCulture);
            n += w;
            key[n++] = '_';
            id.TryFormat(key[n..], out w, provider: System.Globalization.CultureInfo.InvariantCulture);
            n += w;
            key[n++] = '_';
            skillId.TryFormat(key[n..], out w, provider: System.Globalization.CultureInfo.InvariantCulture);
            n += w;
            return _attackDestToH.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key[..n], out var h) ? h : null;
        }

        public void NpcDeathCallback(uint tempId, Action callback)
        {
            if (HandlerAt(0, tempId, 0) is { } h) h.addBossDeathCallback(callback);
            else callback();
        }

        public bool canShowSkill(uint id) => Repo.isSelf(id);

        // ---- the staged handlers ----

        /// <summary>A handler of a type from its pool, or a new one; nothing for a type without a pool.</summary>
        public ISkillHandler? getHandler(int tp)
        {
            if (!_skillPool.TryGetValue(tp, out var q)) return null;
            if (q.Count > 0) return q.Dequeue();
            return _skillDict.TryGetValue(tp, out var make) ? make() : null;
        }

        public ISkillHandler CreateHandler() => skillHandlerPool.Count > 0 ? skillHandlerPool.Dequeue() : new NormalSkillHandler();

        public void ReleaseHandler(ISkillHandler h) => skillHandlerPool.Enqueue(h);

        public ISkillHandler getFlyHandler() => _flyPool.Count > 0 ? _flyPool.Dequeue() : new FlySkillHandler();

        /// <summary>Starts a handler on the timeline under its key; it runs until its frame step answers false.</summary>
        public void AddRunning(ISkillHandler h)
        {
            runningSkills[h.key] = runningSkillsArr.Count;
            runningSkillsArr.Add(h);
        }

        /// <summary>Advances the running handlers to the frame time; ended ones go back to their pools.</summary>
        public void FrameUpdate(double seconds)
        {
            var tm = (int)(seconds * 1000);
            for (var i = 0; i < runningSkillsArr.Count; i++)
            {
                var h = runningSkillsArr[i];
                if (h is null || h.onFrame(tm)) continue;
                runningSkillsArr[i] = null;
                runningSkills.Remove(h.key);
                disposeHandler(h);
            }
        }

        public void disposeHandler(ISkillHandler h)
        {
            if (ReferenceEquals(_curSelfHandler, h)) _curSelfHandler = null;
            h.Dispose();
            if (h.tp < 1) _flyPool.Enqueue(h);
            else
            {
                if (!_skillPool.TryGetValue(h.tp, out var q)) _skillPool[h.tp] = q = new Queue<ISkillHandler>();
                q.Enqueue(h);
            }
        }
    }
}
