using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game
{
    /// <summary>What the on-player effects ask of the player actors.</summary>
    public interface IPlayerEffects
    {
        bool HasPlayer(uint id);
        /// <summary>Shows the tribulation effect on that player's actor, or clears it.</summary>
        void ShowDujie(uint id, bool show);
        /// <summary>Shows or hides the main player's shadow object; nothing without a main actor.</summary>
        void ShowMainShadow(bool show);
    }

    /// <summary>
    /// On-player effects: the tribulation effect (the main player's hides the interface and the stick while it
    /// plays; another player's ends by itself), the shadow switch and the X-ray keyword of a model's materials.
    /// </summary>
    public sealed partial class PlayerController
    {
        public const string SHOW_DUJIE = "ui.show.playermain.dujie", PLAYER_LIGHT_ON_OFF = "PLAYER_LIGHT_ON_OFF";
        public const string XRAY_KEYWORD = "X_RAY";
        /// <summary>How long another player's tribulation effect stays at most.</summary>
        public const int OTHER_DUJIE_MS = 10_000;

        private bool mInDujie;
        private readonly List<Action> _dujieEnds = new();

        /// <summary>The player actors the effects land on: the scene's unless a test sets others.</summary>
        public IPlayerEffects playerEffects = new RolePlayerEffects();

        public bool InDujie => mInDujie;

        private double showdujieEffectListenId = -1, setPlayerLightListenId = -1;

        private void InitEffects()
        {
            showdujieEffectListenId = Listen(SHOW_DUJIE, showdujieEffectListenId, a =>
            {
                if (Id(a, 0) is { } id && a!.Length > 1 && a[1] is bool show) showDujieEffect(id, show);
            });
            setPlayerLightListenId = Listen(PLAYER_LIGHT_ON_OFF, setPlayerLightListenId, a => { if (a is { Length: > 0 } && a[0] is bool on) setPlayerlight(on); });
        }

        private void DisposeEffects()
        {
            Unlisten(SHOW_DUJIE, ref showdujieEffectListenId);
            Unlisten(PLAYER_LIGHT_ON_OFF, ref setPlayerLightListenId);
            foreach (var end in _dujieEnds) TimerManager2.DelTimer(end);
            _dujieEnds.Clear();
        }

        public void showDujieEffect(uint id, bool show)
        {
            if (!Repo.isSelf(id))
            {
                if (!playerEffects.HasPlayer(id)) return;
                playerEffects.ShowDujie(id, show);
                Action? end = null;
                end = () =>
                {
                    _dujieEnds.Remove(end!);
                    if (playerEffects.HasPlayer(id)) playerEffects.ShowDujie(id, false);
                };
                _dujieEnds.Add(end);
                TimerManager2.AddTimer(OTHER_DUJIE_MS, 0, end);
                return;
            }
            if (show)
            {
                mInDujie = true;
                playerEffects.ShowDujie(id, true);
                EventDispatcher.DispatchEvent(UIEventType.UI_SHOW_ALL, [false, null]);
                EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [false]);
                EventDispatcher.DispatchEvent(UIEventType.SHOW_HIDE_YAOGAN, [false]);
                return;
            }
            if (!mInDujie) return;
            mInDujie = false;
            playerEffects.ShowDujie(id, false);
            EventDispatcher.DispatchEvent(UIEventType.UI_SHOW_ALL, [true, null]);
            // what the start hid comes back with the dialogs: without these the main view and the joystick stayed away
            EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_SHOW, [true]);
            EventDispatcher.DispatchEvent(UIEventType.SHOW_HIDE_YAOGAN, [true]);
        }

        /// <summary>The main player's shadow: hidden while the light is on.</summary>
        public void setPlayerlight(bool on) => playerEffects.ShowMainShadow(!on);

        /// <summary>Switches the X-ray keyword on every renderer below the object, each on a material of its own.</summary>
        public static void UseXRayMat(SceneObject? obj, bool isXRay)
        {
            if (obj is null || obj.IsDestroyed) return;
            foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            {
                if (tq.render.OwnMaterials.Of(r) is not { } own) continue;
                if (isXRay) own.EnableKeyword(XRAY_KEYWORD);
                else own.DisableKeyword(XRAY_KEYWORD);
            }
        }
    }
}
