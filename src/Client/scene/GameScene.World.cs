namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>Walks to a cell of any map along the way points.</summary>
        public MapRoute route { get; private set; } = null!;

        /// <summary>The current map's trigger boxes, safe areas, doors and gates.</summary>
        public MapObjectLayer mapObjects { get; } = new();

        private void InstallWorld()
        {
            SceneComponents.Register(obj!.Engine.Components);
            route = new MapRoute();
            obj!.AddComponent<MapObjectWatch>();
            InstallCamera();
        }

        /// <summary>A map's grid is in: its objects are built over it.</summary>
        private void OnGridLoaded() => mapObjects.Build((int)(_info?.mapid ?? 0), finder);

        private void DisposeWorld()
        {
            route?.Dispose();
            DestroyAllCamEffect();
            HideHeadLight();
            ShowTile(false);
            mapObjects.Clear();
        }
    }
}
