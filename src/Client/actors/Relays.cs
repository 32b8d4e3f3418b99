using System.Globalization;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.ctrl
{
    /// <summary>
    /// The animation-event relay of a player body: the body's clip events arrive here by name and go on to the
    /// callbacks the actor installs when it takes the body.
    /// </summary>
    public class RoleCtrl : Behaviour
    {
        public const string ClickEvent = "player.click.user";

        public uint id;
        public Action<string?>? onPreFx;
        public Action<int>? onSelfFx;
        public Action<string?>? onRoleFx, onPlayFx, onEndFx, onAtkEnd;
        public Action<int>? onGrip;
        public Action? stand, onStartJump2, skillEnd, onRun, onStartAssault;
        public Action<string?>? onShake, onAttack;
        public Action? endXp;

        public void OnPreFx(object? a) => onPreFx?.Invoke(RelayArgs.Text(a));
        public void OnSelfFx(object? a) { if (onSelfFx is not null && RelayArgs.Int(this, "OnSelfFx", a) is { } v) onSelfFx(v); }
        public void OnRoleFx(object? a) => onRoleFx?.Invoke(RelayArgs.Text(a));
        public virtual void OnPlayFx(object? a) => onPlayFx?.Invoke(RelayArgs.Text(a));
        public virtual void OnEndFx(object? a) => onEndFx?.Invoke(RelayArgs.Text(a));
        public void OnAtkEnd(object? a) => onAtkEnd?.Invoke(RelayArgs.Text(a));
        public void OnGrip(object? a) { if (onGrip is not null && RelayArgs.Int(this, "OnGrip", a) is { } v) onGrip(v); }
        public virtual void OnStartJump2() => onStartJump2?.Invoke();
        public virtual void SkillEnd() => skillEnd?.Invoke();
        public void OnStand() => stand?.Invoke();
        public virtual void OnRun() => onRun?.Invoke();
        public virtual void OnStartAssault() => onStartAssault?.Invoke();
        public virtual void OnShake(object? a) => onShake?.Invoke(RelayArgs.Text(a));
        public void OnAttack(object? a) => onAttack?.Invoke(RelayArgs.Text(a));
        public virtual void EndXp() => endXp?.Invoke();

        public virtual void OnClick() => EventDispatcher.DispatchEvent(ClickEvent, [id]);

        public void ClearAllAction()
        {
            onPreFx = onRoleFx = onPlayFx = onEndFx = onAtkEnd = onShake = onAttack = null;
            onSelfFx = onGrip = null;
            stand = onStartJump2 = skillEnd = onRun = onStartAssault = endXp = null;
        }
    }

    /// <summary>The relay of bodies shown in the interface: its own callbacks take the place of eight base ones.</summary>
    public sealed class DisplayRoleCtrl : RoleCtrl
    {
        public new Action<int>? onPlayFx;
        public new Action<string?>? onEndFx;
        public new Action? onStartJump2, skillEnd, onRun, onStartAssault;
        public new Action<string?>? onShake;
        public new Action? endXp;

        public override void OnPlayFx(object? a) { if (onPlayFx is not null && RelayArgs.Int(this, "OnPlayFx", a) is { } v) onPlayFx(v); }
        public override void OnEndFx(object? a) => onEndFx?.Invoke(RelayArgs.Text(a));
        public override void OnStartJump2() => onStartJump2?.Invoke();
        public override void SkillEnd() => skillEnd?.Invoke();
        public override void OnRun() => onRun?.Invoke();
        public override void OnStartAssault() => onStartAssault?.Invoke();
        public override void OnShake(object? a) => onShake?.Invoke(RelayArgs.Text(a));
        public override void EndXp() => endXp?.Invoke();
        public override void OnClick() { }
    }

    /// <summary>Event arguments as the relays read them; a bad one is logged with the actor's id and dropped.</summary>
    internal static class RelayArgs
    {
        public static string? Text(object? a) => a switch
        {
            null => null,
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => a.ToString(),
        };

        public static int? Int(Component relay, string ev, object? a)
        {
            switch (a)
            {
                case int i: return i;
                case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
                case float f when f is >= int.MinValue and <= int.MaxValue: return (int)f;
                case double d when d is >= int.MinValue and <= int.MaxValue: return (int)d;
                case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v): return v;
            }
            var id = relay switch { RoleCtrl r => r.id, tq.view.MonsterCtrl m => m.id, tq.view.NpcCtrl n => n.id, _ => 0u };
            LoggerHelper.Warning("animation event " + ev + " on " + relay.SceneObject.Name + " (actor " + id + ") has no whole-number argument: \"" + a + "\"", false);
            return null;
        }
    }
}

namespace tq.view
{
    /// <summary>The relay on monster bodies: knock-up, shake and skill-moment events; a tap selects the monster.</summary>
    public sealed class MonsterCtrl : Behaviour
    {
        public const string ClickEvent = "player.click.boss";

        public uint id;
        public Action<int, int>? onEnterSkill;
        /// <summary>The monster wearing the body, which its knock-up and shake events reach: set by the monster when
        /// it puts the body on (a reference, not delegates made anew for each body a respawn puts on).</summary>
        public tq.scene.view.Boss? monster;
        public bool bind;

        public void OnStartFukong() => monster?.startFukong();
        public void OnShake(object? a) => monster?.OnShake(scene.ctrl.RelayArgs.Text(a));
        public void OnEnterSkill(object? a)
        {
            if (onEnterSkill is not null && scene.ctrl.RelayArgs.Int(this, "OnEnterSkill", a) is { } v) onEnterSkill(v, 0);
        }
        /// <summary>Monster skill effects are played by timed calls instead.</summary>
        public void OnPlayFx(object? a) { }
        public void OnClick()
        {
            if (!Spare) EventDispatcher.DispatchEvent(ClickEvent, [id]);
        }

        public void ResetBind() => bind = false;

        /// <summary>
        /// Left on a body its monster gave back, for the next monster wearing it: it reaches no monster until one
        /// binds it again, and an actor of another kind that takes the body puts its own relay in its place.
        /// </summary>
        internal bool Spare { get; private set; }

        /// <summary>A monster puts on the body: its events reach that monster.</summary>
        internal void Bind(tq.scene.view.Boss wearer)
        {
            Spare = false;
            bind = false;
            id = wearer.id;
            monster = wearer;
        }

        /// <summary>The body goes back to its pool: nothing of the monster that wore it is held.</summary>
        internal void LetGo()
        {
            Spare = true;
            bind = false;
            id = 0;
            monster = null;
            onEnterSkill = null;
        }

        protected override void Update()
        {
            if (!bind) bind = true;
        }
    }

    /// <summary>The relay on NPC bodies: a tap asks to walk up and talk.</summary>
    public sealed class NpcCtrl : Behaviour
    {
        public const string TalkEvent = "player.change.ai";
        /// <summary>The walking behaviour kind of a talk request.</summary>
        public const int TalkAi = 4;

        public uint id;
        public int type;

        public void OnClick() => EventDispatcher.DispatchEvent(TalkEvent, [new game.ai.PlayerAIData { tp = TalkAi, targetId = id, targetType = type }]);
    }
}

namespace tq.scene.ctrl
{
    /// <summary>A skill state of an animator: entering it tells who listens which skill (and sub-skill) it plays.</summary>
    public sealed class SkillState : Realm.Engine.Animation.StateMachineBehaviour
    {
        public const string Kind = "tq.scene.ctrl.SkillState";

        private int _skillIndex;
        public int skillIndex { get => _skillIndex; set => _skillIndex = value; }
        public int skillSubIndex;
        public Action<int>? onEnter;
        public Action<int, int>? onEnter2;

        public override void OnStateEnter(Realm.Engine.Animation.Animator animator, Realm.Engine.Animation.AnimatorStateInfo state, int layer)
        {
            onEnter?.Invoke(skillIndex);
            onEnter2?.Invoke(skillIndex, skillSubIndex);
        }
    }

    /// <summary>While its state runs the animator culls by this state's mode; leaving it puts the animator's own back.</summary>
    public sealed class AnimCullingModeCtrl : Realm.Engine.Animation.StateMachineBehaviour
    {
        public const string Kind = "tq.scene.ctrl.AnimCullingModeCtrl";

        public Realm.Engine.Animation.AnimatorCullingMode mode = Realm.Engine.Animation.AnimatorCullingMode.CullUpdateTransforms;
        public Realm.Engine.Animation.AnimatorCullingMode mOldMode = Realm.Engine.Animation.AnimatorCullingMode.CullUpdateTransforms;

        public override void OnStateEnter(Realm.Engine.Animation.Animator animator, Realm.Engine.Animation.AnimatorStateInfo state, int layer)
        {
            mOldMode = animator.CullingMode;
            animator.CullingMode = mode;
        }

        public override void OnStateExit(Realm.Engine.Animation.Animator animator, Realm.Engine.Animation.AnimatorStateInfo state, int layer) =>
            animator.CullingMode = mOldMode;
    }

    /// <summary>A marker an idle state carries; entering it does nothing.</summary>
    public sealed class AnimCtrl : Realm.Engine.Animation.StateMachineBehaviour
    {
        public const string Kind = "tq.scene.ctrl.AnimCtrl";

        [ProcessWide("the hash of the empty name, computed once and never changed")]
        public static readonly int HASH_IDLE = Realm.Engine.Animation.Animator.StringToHash("");

        public bool idle;
    }

    /// <summary>The state behaviours the actors' animator controllers name, with the values each state gives them.</summary>
    public static class ActorStateBehaviours
    {
        public static void Register(Realm.Engine.Engine engine)
        {
            var kinds = Realm.Engine.Animation.StateBehaviourKinds.Of(engine);
            if (kinds.IsKnown(SkillState.Kind)) return;
            kinds.Register(SkillState.Kind, f => new SkillState { skillIndex = Int(f, "skillIndex"), skillSubIndex = Int(f, "skillSubIndex") });
            kinds.Register(AnimCullingModeCtrl.Kind, f => new AnimCullingModeCtrl
            {
                mode = f.ContainsKey("mode") ? (Realm.Engine.Animation.AnimatorCullingMode)Int(f, "mode") : Realm.Engine.Animation.AnimatorCullingMode.CullUpdateTransforms,
            });
            kinds.Register(AnimCtrl.Kind, f => new AnimCtrl { idle = f.TryGetValue("idle", out var v) && v is true });
        }

        private static int Int(IReadOnlyDictionary<string, object> fields, string name) => fields.TryGetValue(name, out var v) ? v switch
        {
            int i => i,
            long l => checked((int)l),
            double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
            _ => throw new InvalidDataException("state behaviour field \"" + name + "\" is not a whole number: " + v),
        } : 0;
    }
}
