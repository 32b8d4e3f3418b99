using Realm.Engine.Scene;
using tq.scene.ctrl;

namespace tq.scene.view
{
    /// <summary>The node effects of a player's mount and dress items, shown or hidden by the quality level.</summary>
    public partial class Player
    {
        public const string RefreshNodeEffectEvent = "REFRESH_NODE_EFFECT_SHOW";

        /// <summary>The quality level's node-effect switches for the main player and for others (null: no row).</summary>
        public static (int Self, int Other)? NodeEffectSwitches()
        {
            try
            {
                return GameQualityCtrl.GetCfgByLevel(GameQualityCtrl.curQualityLevel) is { } row
                    ? (row.showSelfNodeEffect, row.showOtherNodeEffect) : null;
            }
            catch (InvalidOperationException) { return null; }
        }

        public double refreshNodeEffectShowListen = -1;

        private void ListenNodeEffectRefresh()
        {
            if (refreshNodeEffectShowListen < 0) refreshNodeEffectShowListen = EventDispatcher.AddEventListener(RefreshNodeEffectEvent, OnModeEffectShowRefresh);
        }

        private void StopNodeEffectRefresh()
        {
            if (refreshNodeEffectShowListen < 0) return;
            EventDispatcher.RemoveEventListener(RefreshNodeEffectEvent, refreshNodeEffectShowListen);
            refreshNodeEffectShowListen = -1;
        }

        /// <summary>The quality level changed what node effects show.</summary>
        public void OnModeEffectShowRefresh(object?[]? arg) => RefreshEffectNode();

        /// <summary>Where the switches come from; tests set their own.</summary>
        public Func<(int Self, int Other)?> NodeEffectRule = NodeEffectSwitches;

        /// <summary>Shows node effects when the level shows them for anyone and this player's own switch is 1.</summary>
        public void RefreshEffectNode()
        {
            if (NodeEffectRule() is not { } row) return;
            var mine = isSelf ? row.Self : row.Other;
            if ((row.Self != 0 || row.Other != 0) && mine == 1) ShowNodeEffect();
            else HideNodeEffect();
        }

        private IEnumerable<SceneObject?> NodeEffectModels() => [_horseBody, AvatarWingModel, AvatarMajorModel, AvatarMinorModel];

        /// <summary>Shows the node effects of the mount, wing and major and minor models.</summary>
        public void ShowNodeEffect()
        {
            foreach (var m in NodeEffectModels()) m?.GetComponent<ModelNodeCtrl>()?.ShowNodeEffect();
        }

        /// <summary>Hides the node effects of the mount, wing and major and minor models.</summary>
        public void HideNodeEffect()
        {
            foreach (var m in NodeEffectModels()) m?.GetComponent<ModelNodeCtrl>()?.HideNodeEffect();
        }
    }
}
