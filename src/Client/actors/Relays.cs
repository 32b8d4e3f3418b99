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
        public Action<string?>? onPlayFx;
        public Action<int, int>? onEnterSkill;
        public Action? startFukong;
        public Action<string?>? onShake;
        public bool bind;

        public void OnStartFukong() => startFukong?.Invoke();
        public void OnShake(object? a) => onShake?.Invoke(scene.ctrl.RelayArgs.Text(a));
        public void OnEnterSkill(object? a)
        {
            if (onEnterSkill is not null && scene.ctrl.RelayArgs.Int(this, "OnEnterSkill", a) is { } v) onEnterSkill(v, 0);
        }
        /// <summary>Monster skill effects are played by timed calls instead.</summary>
        public void OnPlayFx(object? a) { }
        public void OnClick() => EventDispatcher.DispatchEvent(ClickEvent, [id]);
        public void ResetBind() => bind = false;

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
