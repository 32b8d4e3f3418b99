namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>Walks to a cell of any map along the way points.</summary>
        public MapRoute route { get; private set; } = null!;

        private void InstallWorld()
        {
            route = new MapRoute();
        }

        private void DisposeWorld()
        {
            route?.Dispose();
        }
    }
}
