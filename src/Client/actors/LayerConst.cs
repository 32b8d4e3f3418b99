namespace tq.scene.util
{
    /// <summary>The render and physics layers the actors and the ground use.</summary>
    public static class LayerConst
    {
        public const int LAYER_GROUND = 13;
        public const int MASK_GROUND = 1 << LAYER_GROUND;
        public const int LAYER_TIMEMESH = 15;
        public const int MASK_TILEMESH = 1 << LAYER_TIMEMESH;
        public const int LAYER_NPC = 10;
        public const int LAYER_MONSTER = 11;
        public const int LAYER_PLAYER = 12;
        public const int LAYER_SELF = 20;
        /// <summary>Model node effects keep their own layer when an actor's layer is applied to its tree.</summary>
        public const int LAYER_NODE_EFFECT = 26;
    }
}

namespace tq.scene.view
{
    /// <summary>Names of actor events.</summary>
    public static class RoleEvent
    {
        public const string SHOWBOSSDEATHEVENT = "SHOW_BOSS_DEATH_EVENT";
    }
}
