namespace tq.scene.view
{
    /// <summary>
    /// A player model shown on an interface image: dressed through the same road, combined as an interface model
    /// (kept apart from the scene's combinations), without shadow, name or server state.
    /// </summary>
    public class RenderPlayer : Player
    {
        protected override void OnCreate()
        {
            base.OnCreate();
            isRenderPlayer = true;
        }

        /// <summary>Dresses the model from a model-data record.</summary>
        public void SetModelData(IPlayerModelData2? data)
        {
            if (data is null) return;
            updatePlayerModel(data);
        }
    }
}
