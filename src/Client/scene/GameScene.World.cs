namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>The current map's trigger boxes, safe areas, doors and gates.</summary>
        public MapObjectLayer mapObjects { get; } = new();

        private void InstallWorld()
        {
            SceneComponents.Register(obj!.Engine.Components);
            InstallCamera();
        }

        /// <summary>A map's grid is in: its objects are built over it.</summary>
        private void OnGridLoaded() => mapObjects.Build((int)(_info?.mapid ?? 0), finder);

        private void DisposeWorld()
        {
            DestroyAllCamEffect();
            HideHeadLight();
            ShowTile(false);
            mapObjects.Clear();
        }
    }
}
