namespace tq.scene.view
{
    /// <summary>The player actor as the registry knows it: the own player is the one whose id the repository owns.</summary>
    public partial class Player : Role
    {
        /// <summary>Whether the player is the main player.</summary>
        public bool isSelf => game.DataRepository.Instance.isSelf(id);

        protected override void OnCreate()
        {
            base.OnCreate();
            bodyHight = 2;
            _layer = isSelf ? scene.util.LayerConst.LAYER_SELF : scene.util.LayerConst.LAYER_PLAYER;
            setLayer(_layer);
            camShake ??= MainCamShake();
            ListenNodeEffectRefresh();
        }
    }
}
