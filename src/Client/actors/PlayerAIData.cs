namespace tq.game.ai
{
    /// <summary>A request to the main player's behaviours: which kind, and at what target.</summary>
    public sealed class PlayerAIData
    {
        public int tp;
        public uint targetId;
        public int targetType;
    }
}
